#!/usr/bin/env bash
# Sets up the machine, builds everything and runs every test project; the last line is the total.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
bash scripts/setup.sh || { echo "setup failed"; exit 1; }
# One build of everything: the player, the tools and every test project.
for proj in src/Player/Player.csproj src/Gallery/Gallery.csproj tools/*/*.csproj bench/*/*.csproj tests/*/*.csproj; do
  [ -e "$proj" ] || continue
  dotnet build "$proj" -c Debug -nologo -v q -clp:ErrorsOnly || { echo "build failed: $proj"; echo "0 passed, 1 failed"; exit 1; }
done
passed=0; failed=0; rc=0
logdir="$(mktemp -d)"
for proj in tests/*/*.csproj; do
  name="$(basename "$proj" .csproj)"
  out="$logdir/$name.log"
  dotnet test "$proj" --no-build -nologo -v q 2>&1 | tee "$out" | grep -E '^\s*(Failed|Passed|Skipped) |error|Error Message|Assert' | head -200
  line="$(grep -E '(Passed|Failed)!\s+-\s+Failed:' "$out" | tail -1)"
  if [ -z "$line" ]; then
    echo "$name: no result line (crashed?)"; tail -30 "$out"; failed=$((failed+1)); rc=1; continue
  fi
  echo "$name: $line"
  p=$(echo "$line" | sed -E 's/.*Passed:\s*([0-9]+).*/\1/'); f=$(echo "$line" | sed -E 's/.*Failed:\s*([0-9]+).*/\1/')
  passed=$((passed+p)); failed=$((failed+f))
  [ "$f" -eq 0 ] || rc=1
done
echo "$passed passed, $failed failed"
exit $rc
