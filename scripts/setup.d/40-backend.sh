# The backend tests' peer: Parse Server from npm on PostgreSQL, both on loopback.
apt_need postgresql
no_system_service postgresql postgresql
# This machine kind ships Node.js 20 with npm; fall back to Debian's only where they are missing.
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
  apt_need nodejs npm
fi
command -v runuser >/dev/null 2>&1 || apt_need util-linux
