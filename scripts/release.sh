#!/usr/bin/env bash
# Builds the releases a player downloads, into dist/:
#   crossroll-VERSION-linux-x64.tar.gz   native (NativeAOT) program, runs without .NET; install.sh inside
#   crossroll_VERSION_amd64.deb          the same program as a Debian package (packaging/make-deb.sh)
#   crossroll-VERSION-win-x64.zip        self-contained; CI runs it under Wine (scripts/windows-check.sh)
#   crossroll-VERSION-win-x64-setup.exe  its per-user installer (packaging/crossroll.nsi, needs makensis)
#   crossroll-VERSION-osx-arm64.tar.gz   self-contained Crossroll.app (packaging/make-app.sh), built but not run here
# Warnings are errors. Needs the .NET SDK and a C toolchain (clang or gcc) for the native link.
# --linux-only skips the other two.
set -euo pipefail
cd "$(dirname "$0")/.."

others=true
for a in "$@"; do
    case "$a" in
        --linux-only) others=false ;;
        *) echo "usage: scripts/release.sh [--linux-only]" >&2; exit 2 ;;
    esac
done

project=src/Crossroll.Desktop
metainfo=org.crossroll.Crossroll.metainfo.xml
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$project/Crossroll.Desktop.csproj" | head -n 1)
[ -n "$version" ] || { echo "release.sh: no <Version> in $project/Crossroll.Desktop.csproj" >&2; exit 1; }
if ! command -v clang >/dev/null 2>&1 && ! command -v gcc >/dev/null 2>&1; then
    echo "release.sh: the native build links with clang or gcc; install one (Debian: apt-get install clang or gcc)." >&2
    exit 1
fi
cc=$(command -v clang || command -v gcc)
if [ "$("$cc" -print-file-name=libz.so)" = "libz.so" ]; then
    echo "release.sh: the native build links the system's zlib; install it (Debian: apt-get install zlib1g-dev)." >&2
    exit 1
fi

work=build/release
rm -rf "$work"
mkdir -p "$work" dist
# Archives hold files in name order with fixed owners and the commit's time, so one commit packs the same way.
stamp=$(git log -1 --format=%ct 2>/dev/null || date +%s)

common_files() { # $1: staging folder, $2: publish folder
    cp "$2/services.defaults.json" "$2/Inter-Bold.ttf" README.md LICENSE THIRD-PARTY-NOTICES.md "$1/"
}

pack_tar() { # $1: folder name under $work
    tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$1" | gzip -n -9 > "dist/$1.tar.gz"
    echo "release.sh: dist/$1.tar.gz"
}

publish() { # $1: runtime, rest: extra properties
    local rid=$1; shift
    dotnet publish "$project" -c Release -r "$rid" -warnaserror -nologo -v quiet -o "$work/publish-$rid" "$@"
}

# linux-x64: one native executable named crossroll, raylib beside it. It links the system's zlib (zlib1g) rather
# than a copy of its own, as Debian asks of a package.
publish linux-x64 -p:PublishAot=true -p:UseSystemZlib=true
name="crossroll-$version-linux-x64"
stage="$work/$name"
mkdir -p "$stage/icons"
cp "$work/publish-linux-x64/Crossroll.Desktop" "$stage/crossroll"
cp "$work/publish-linux-x64/libraylib.so" "$stage/"
common_files "$stage" "$work/publish-linux-x64"
cp packaging/crossroll.desktop packaging/install.sh "$stage/"
chmod 755 "$stage/crossroll" "$stage/install.sh"
# The icon is drawn by the game's own code; the release build writes it out (PNGs here, .ico and .icns for the others).
"$stage/crossroll" --write-icons "$work/icons"
cp "$work"/icons/crossroll-*.png "$stage/icons/"
# What software centres show: the metainfo with this release's version and the commit's date.
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$stamp" +%F)/" packaging/$metainfo > "$stage/$metainfo"
pack_tar "$name"
# The same program as a Debian package, installed under /usr.
if command -v dpkg-deb >/dev/null 2>&1; then
    bash packaging/make-deb.sh "$stage" "$version" "$stamp" "dist/crossroll_${version}_amd64.deb"
else
    echo "release.sh: no dpkg-deb here, so no .deb" >&2
fi

if $others; then
    # Self-contained single files, trimmed (the libraries are trim- and AOT-safe); the native raylib stays beside.
    single=(--self-contained -p:PublishSingleFile=true -p:PublishTrimmed=true -p:DebugType=none)

    publish win-x64 "${single[@]}"
    name="crossroll-$version-win-x64"
    stage="$work/$name"
    mkdir -p "$stage"
    cp "$work/publish-win-x64/Crossroll.Desktop.exe" "$stage/crossroll.exe"
    cp "$work/publish-win-x64/raylib.dll" "$stage/"
    common_files "$stage" "$work/publish-win-x64"
    mkdir -p "$stage/icons"
    cp "$work"/icons/crossroll-*.png "$work/icons/crossroll.ico" "$stage/icons/"
    if command -v zip >/dev/null 2>&1; then
        rm -f "dist/$name.zip"
        (cd "$work" && find "$name" -exec touch -h -d "@$stamp" {} + && find "$name" -type f | LC_ALL=C sort | zip -X -q -9 "../../dist/$name.zip" -@)
        echo "release.sh: dist/$name.zip"
    else
        pack_tar "$name"
    fi
    # The installer: a per-user install with a Start-menu entry and an uninstaller (packaging/crossroll.nsi).
    if command -v makensis >/dev/null 2>&1; then
        makensis -V2 -DVERSION="$version" -DSOURCE="$PWD/$stage" -DOUTFILE="$PWD/dist/$name-setup.exe" packaging/crossroll.nsi >/dev/null
        echo "release.sh: dist/$name-setup.exe"
    else
        echo "release.sh: no makensis here (Debian: apt-get install nsis), so no Windows installer" >&2
    fi

    publish osx-arm64 "${single[@]}"
    name="crossroll-$version-osx-arm64"
    stage="$work/$name"
    mkdir -p "$stage"
    # A Crossroll.app bundle (packaging/make-app.sh), the notices beside it.
    bash packaging/make-app.sh "$work/publish-osx-arm64" "$work/icons" "$version" "$stage"
    cp README.md LICENSE THIRD-PARTY-NOTICES.md "$stage/"
    pack_tar "$name"
fi
