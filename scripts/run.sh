#!/usr/bin/env bash
# Sets up the machine and runs the game in its window on the sample content, with a small loopback
# content server offering the sample update (stopped when the game quits). Arguments go to the player;
# relative paths in them are taken from where this was started. With no display (a headless machine), the
# game runs under a virtual one: it still draws, and --screenshot still writes what it drew.
set -euo pipefail
caller="$PWD"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
bash scripts/setup.sh
dotnet build src/Player/Player.csproj -nologo -v q -clp:ErrorsOnly
dotnet build tools/ContentServer/ContentServer.csproj -nologo -v q -clp:ErrorsOnly
out="$root/src/Player/bin/Debug/net10.0"
portfile="$(mktemp)"
dotnet tools/ContentServer/bin/Debug/net10.0/ContentServer.dll --root "$out/cdn" --port-file "$portfile" \
  --bytes-per-second "${TQ_CDN_RATE:-20000}" --parent $$ >/dev/null &
server=$!
trap 'kill $server 2>/dev/null || true; rm -f "$portfile"' EXIT
for _ in $(seq 100); do [ -s "$portfile" ] && break; sleep 0.1; done
port="$(cat "$portfile")"
player=(dotnet "$out/Player.dll" --set "launch.version_url=http://127.0.0.1:$port/version.json" "$@")
cd "$caller"
if [ -z "${DISPLAY:-}" ]; then
  echo "No display here: running the game under a virtual display (Xvfb)."
  xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x1024x24" "${player[@]}"
else
  "${player[@]}"
fi
