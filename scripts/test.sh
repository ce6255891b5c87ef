#!/usr/bin/env bash
# Sets up the machine, builds everything once and runs every test project (or only the projects given); each
# failed test is shown with its message and the first lines of its stack, the logs stay in out/test/, and the
# last line is the total.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
logdir="$root/out/test"
rm -rf "$logdir"; mkdir -p "$logdir/build"
bash scripts/setup.sh || { echo "setup failed"; echo "0 passed, 1 failed"; exit 1; }
# One build: the solution (the player, the gallery, the tools, the benchmarks and every test project), or the
# projects given, one by one. Only errors are shown.
if [ $# -gt 0 ]; then projects=("$@"); builds=("$@")
else projects=(tests/*/*.csproj); builds=(TQ.slnx)
fi
for proj in "${builds[@]}"; do
  [ -e "$proj" ] || continue
  log="$logdir/build/$(basename "${proj%.*}").log"
  if ! dotnet build "$proj" -c Debug -nologo -v q -clp:ErrorsOnly >"$log" 2>&1; then
    echo "build failed: $proj"; grep -E ': error ' "$log" | sort -u | head -20
    echo "0 passed, 1 failed"; exit 1
  fi
done
passed=0; failed=0; rc=0
for proj in "${projects[@]}"; do
  name="$(basename "$proj" .csproj)"
  log="$logdir/$name.log"
  dotnet test "$proj" --no-build -nologo -v q --logger "trx;LogFileName=$name.trx" --results-directory "$logdir" >"$log" 2>&1
  line="$(grep -E '(Passed|Failed)!\s+-\s+Failed:' "$log" | tail -1)"
  if [ -z "$line" ]; then
    echo "$name: no result line (crashed?), log in out/test/$name.log:"; tail -30 "$log"; failed=$((failed+1)); rc=1; continue
  fi
  p=$(echo "$line" | sed -E 's/.*Passed:\s*([0-9]+).*/\1/'); f=$(echo "$line" | sed -E 's/.*Failed:\s*([0-9]+).*/\1/')
  echo "$name: $(echo "$line" | sed -E 's/^\s*//; s/, Duration.*//')"
  if [ "$f" -ne 0 ]; then
    python3 scripts/test_failures.py "$logdir/$name.trx"
    echo "  (log in out/test/$name.log)"
    rc=1
  fi
  passed=$((passed+p)); failed=$((failed+f))
done
echo "$passed passed, $failed failed"
exit $rc
