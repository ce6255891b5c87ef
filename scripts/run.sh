#!/usr/bin/env bash
# Sets up the machine and runs the game in its window on the sample content.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
bash scripts/setup.sh
dotnet build src/Player/Player.csproj -nologo -v q -clp:ErrorsOnly
exec dotnet src/Player/bin/Debug/net10.0/Player.dll "$@"
