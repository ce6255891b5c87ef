# The Go toolchain and the Go KCP library for the KCP interop peer the KCP tests build.
apt_need golang-go golang-github-xtaci-kcp-dev
