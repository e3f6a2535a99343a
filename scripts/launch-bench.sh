#!/usr/bin/env bash
# Launch speed of the release against the floor: publishes the game (as scripts/release.sh does) and the bare
# raylib window the same way (NativeAOT), then runs the bench's launch mode on the current DISPLAY.
# Options go to the bench (for example --runs 21).
set -euo pipefail
cd "$(dirname "$0")/.."
: "${DISPLAY:?launch-bench.sh needs a display; for example Xvfb :13 & DISPLAY=:13 scripts/launch-bench.sh}"
out=build/launch
dotnet publish src/Crossroll.Desktop -c Release -r linux-x64 -p:PublishAot=true -warnaserror -nologo -v quiet -o "$out/game"
dotnet publish bench/Crossroll.BareWindow -c Release -r linux-x64 -p:PublishAot=true -warnaserror -nologo -v quiet -o "$out/bare"
dotnet build bench/Crossroll.Bench -c Release -warnaserror -nologo -v quiet
dotnet bench/Crossroll.Bench/bin/Release/net10.0/Crossroll.Bench.dll launch --game "$out/game/Crossroll.Desktop" --bare "$out/bare/Crossroll.BareWindow" "$@"
