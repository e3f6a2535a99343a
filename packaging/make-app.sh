#!/usr/bin/env bash
# Makes Crossroll.app, the macOS application bundle (scripts/release.sh calls it):
#   Contents/Info.plist                  from packaging/Info.plist with the version
#   Contents/MacOS/crossroll             the program, with raylib, the service settings and the font beside it
#   Contents/Resources/crossroll.icns    the icon, drawn by the game's code (--write-icons)
# Usage: packaging/make-app.sh PUBLISH ICONS VERSION OUT   (PUBLISH: the osx-arm64 publish folder; OUT: the folder
# that receives Crossroll.app)
set -euo pipefail
publish=$1 icons=$2 version=$3 out=$4
here=$(cd "$(dirname "$0")" && pwd)
case "$version" in *[!0-9A-Za-z.+-]*|"") echo "make-app.sh: not a version: $version" >&2; exit 2 ;; esac
app="$out/Crossroll.app/Contents"
rm -rf "$out/Crossroll.app"
mkdir -p "$app/MacOS" "$app/Resources"
sed "s/@VERSION@/$version/g" "$here/Info.plist" > "$app/Info.plist"
printf 'APPL????' > "$app/PkgInfo"
cp "$publish/Crossroll.Desktop" "$app/MacOS/crossroll"
chmod 755 "$app/MacOS/crossroll"
cp "$publish/libraylib.dylib" "$publish/services.defaults.json" "$publish/Inter-Bold.ttf" "$app/MacOS/"
cp "$icons/crossroll.icns" "$app/Resources/crossroll.icns"
