#!/usr/bin/env bash
# Sets up the machine and runs the game in its window on the sample content, with a small loopback
# content server offering the sample update (stopped when the game quits). Arguments go to the player;
# relative paths in them are taken from where this was started. With no display (a headless machine), the
# game runs under a virtual one: it still draws, and --screenshot still writes what it drew. There, as nobody
# can see or close the window, a run without a frame count plays the first 1200 frames (the update, the
# launch and the start of the sample battle), writes the last to out/run/screenshot.png and ends.
set -euo pipefail
caller="$PWD"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
rate="${TQ_CDN_RATE:-20000}"
[[ "$rate" =~ ^[0-9]+$ ]] || { echo "TQ_CDN_RATE must be a whole number of bytes a second, not '$rate'" >&2; exit 2; }
bash scripts/setup.sh
mkdir -p out/run
for proj in src/Player/Player.csproj tools/ContentServer/ContentServer.csproj; do
  log="out/run/build-$(basename "$proj" .csproj).log"
  dotnet build "$proj" -nologo -v q -clp:ErrorsOnly >"$log" 2>&1 \
    || { echo "build failed: $proj" >&2; grep -E ': error ' "$log" | sort -u | head -20 >&2; exit 1; }
done
out="$root/src/Player/bin/Debug/net10.0"
player=(dotnet "$out/Player.dll")
help=0; frames=""; shot=0
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
  case "${args[i]}" in
    --help|-h) help=1 ;;
    --frames) frames="${args[i+1]:-}" ;;
    --screenshot) shot=1 ;;
  esac
done
if [ $help -eq 1 ]; then "${player[@]}" --help; exit $?; fi

portfile="$(mktemp)"; serverlog="$(mktemp)"
dotnet tools/ContentServer/bin/Debug/net10.0/ContentServer.dll --root "$out/cdn" --port-file "$portfile" \
  --bytes-per-second "$rate" --parent $$ >/dev/null 2>"$serverlog" &
server=$!
trap 'kill $server 2>/dev/null || true; rm -f "$portfile" "$serverlog"' EXIT
for _ in $(seq 300); do
  [ -s "$portfile" ] && break
  if ! kill -0 $server 2>/dev/null; then
    echo "The content server did not start: $(head -1 "$serverlog")" >&2; exit 1
  fi
  sleep 0.1
done
[ -s "$portfile" ] || { echo "The content server did not start within 30 s." >&2; exit 1; }
port="$(cat "$portfile")"
player+=(--set "launch.version_url=http://127.0.0.1:$port/version.json" "$@")
cd "$caller"
if [ -z "${DISPLAY:-}" ]; then
  echo "No display here: running the game under a virtual display (Xvfb)."
  if [ -z "$frames" ] || [ "$frames" = "0" ]; then
    player+=(--frames 1200)
    [ $shot -eq 1 ] || player+=(--screenshot "$root/out/run/screenshot.png")
    echo "Nobody can see or close the window there: playing 1200 frames, then quitting."
  fi
  xvfb-run -a -n $((200 + RANDOM % 700)) -s "-screen 0 1280x1024x24" "${player[@]}"
else
  "${player[@]}"
fi
