#!/usr/bin/env bash
# Builds the game and plays it in a window; options go to the game (try --help).
set -euo pipefail
cd "$(dirname "$0")/.."
# Quiet when the build is fine; the whole build output when it is not.
if ! out=$(dotnet build src/Crossroll.Desktop -c Release -v quiet -nologo 2>&1); then echo "$out" >&2; exit 1; fi
exec dotnet src/Crossroll.Desktop/bin/Release/net10.0/Crossroll.Desktop.dll "$@"
