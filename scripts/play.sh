#!/usr/bin/env bash
# Builds the game and plays it in a window; options go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Crossroll -c Release -v quiet -nologo >/dev/null
exec dotnet src/Crossroll/bin/Release/net10.0/Crossroll.dll "$@"
