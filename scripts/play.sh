#!/usr/bin/env bash
# Builds and runs the game in a window; any arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build src/App/App.csproj -c Release --no-restore --verbosity quiet -nologo
exec dotnet src/App/bin/Release/net10.0/torvane.dll "$@"
