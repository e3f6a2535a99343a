#!/usr/bin/env bash
# Makes crossroll_VERSION_amd64.deb from the staged linux-x64 release (scripts/release.sh calls it):
#   /usr/lib/crossroll (the program, raylib, the service settings, the font), /usr/bin/crossroll, the desktop entry,
#   the hicolor icons, the AppStream metainfo, and the copyright and changelog Debian asks for.
# The dependencies are found, not guessed: what ldd says the program and raylib link, and what they open while a
# window runs for a few frames (raylib opens X11, GL and sound libraries itself, which ldd cannot see), each file
# traced to its Debian package with dpkg -S. Sound libraries are recommended only: without them the game plays silent.
# Needs dpkg-deb, ldd, a display or Xvfb for the window run.
# Usage: packaging/make-deb.sh STAGE VERSION STAMP OUT.deb   (STAMP: seconds since 1970, the files' time)
set -euo pipefail
stage=$(cd "$1" && pwd) version=$2 stamp=$3 out=$4
here=$(cd "$(dirname "$0")" && pwd)
metainfo=org.crossroll.Crossroll.metainfo.xml
root=$(mktemp -d)
scratch=$(mktemp -d)
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$root" "$scratch"; }
trap cleanup EXIT

# The libraries: linked ones first, then the ones opened during a window run.
ldconfig=$(command -v ldconfig || echo /sbin/ldconfig)
libs=()
while read -r path; do libs+=("$path"); done < <(ldd "$stage/crossroll" "$stage/libraylib.so" | sed -n 's/.*=> \(\/[^ ]*\) .*/\1/p')
if [ -z "${DISPLAY:-}" ]; then
    command -v Xvfb >/dev/null 2>&1 || { echo "make-deb.sh: needs a display or Xvfb to see what the program opens" >&2; exit 1; }
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$scratch/display" >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do [ -s "$scratch/display" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -n 1 "$scratch/display" | tr -dc '0-9')"
fi
mkdir -p "$scratch/home"
LD_DEBUG=files LD_DEBUG_OUTPUT="$scratch/ld" HOME="$scratch/home" "$stage/crossroll" --frames 30 --data-dir "$scratch/data" >/dev/null 2>&1 || true
ours=$(printf '%s' "$stage" | sed 's/[].[^$*\/]/\\&/g')
for so in $(cat "$scratch"/ld.* | sed -n -E "s/.*file=([^ ]+) \[0\];  (needed|dynamically loaded) by $ours\/(crossroll|libraylib\.so) .*/\1/p" | sort -u); do
    case "$so" in
        /*) [ -f "$so" ] && libs+=("$so") ;;
        *) p=$("$ldconfig" -p | sed -n "s/^[[:space:]]*$so (.*) => //p" | head -n 1); [ -n "$p" ] && libs+=("$p") ;;
    esac
done
# A run that opened no window would leave raylib's libraries out.
printf '%s\n' "${libs[@]}" | grep -q '/libX11\.so' && printf '%s\n' "${libs[@]}" | grep -q '/libGL' \
    || { echo "make-deb.sh: the traced run opened no window (no X11 or GL library loaded); cannot tell what raylib needs" >&2; exit 1; }
depends=() recommends=()
for lib in $(printf '%s\n' "${libs[@]}" | sort -u); do
    case "$lib" in "$stage"/*) continue ;; esac
    pkg=$(dpkg -S "$lib" 2>/dev/null || dpkg -S "$(readlink -f "$lib")" 2>/dev/null || true)
    pkg=${pkg%%:*}
    [ -n "$pkg" ] || { echo "make-deb.sh: no Debian package owns $lib" >&2; exit 1; }
    case "$pkg" in libasound2|libpulse0) recommends+=("$pkg") ;; *) depends+=("$pkg") ;; esac
done
# The newest C library symbol version either file needs sets the lowest libc6.
glibc=$(objdump -T "$stage/crossroll" "$stage/libraylib.so" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -V | tail -n 1)
mapfile -t depends < <(printf '%s\n' "${depends[@]}" | sort -u | sed "s/^libc6\$/libc6 (>= $glibc)/")
mapfile -t recommends < <(printf '%s\n' "${recommends[@]}" | sort -u | sed '/^$/d')
join() { local IFS=,; echo "$*" | sed 's/,/, /g'; }

lib=$root/usr/lib/crossroll
mkdir -p "$lib" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/metainfo" "$root/usr/share/doc/crossroll" "$root/DEBIAN"
install -m 755 "$stage/crossroll" "$lib/crossroll"
install -m 644 "$stage/libraylib.so" "$stage/services.defaults.json" "$stage/Inter-Bold.ttf" "$lib/"
# Debian ships libraries without their symbol tables (the game needs only the dynamic ones).
strip --strip-unneeded "$lib/libraylib.so"
ln -s ../lib/crossroll/crossroll "$root/usr/bin/crossroll"
install -m 644 "$here/crossroll.desktop" "$root/usr/share/applications/crossroll.desktop"
for s in 48 128 256; do install -D -m 644 "$stage/icons/crossroll-$s.png" "$root/usr/share/icons/hicolor/${s}x${s}/apps/crossroll.png"; done
install -m 644 "$stage/$metainfo" "$root/usr/share/metainfo/$metainfo"

# The manual page: the program's own --help, so it never lists other options than the program takes.
mkdir -p "$root/usr/share/man/man6"
{
    echo ".TH CROSSROLL 6 \"$(date -u -d "@$stamp" +%F)\" \"crossroll $version\" \"Games\""
    echo ".SH NAME"
    echo "crossroll \\- one-button arcade game: roll the ball, match the colours"
    echo ".SH SYNOPSIS"
    echo ".B crossroll"
    echo "[\\fIoptions\\fR]"
    echo ".SH DESCRIPTION"
    echo "A ball rolls by itself along an endless road of right-angled junctions. Tap (click, Space, Enter, Up or a"
    echo "pad's A) to swing the arrow at the next junction onto the exit whose block matches the ball's colour."
    echo "Escape pauses; F11 switches full screen."
    echo ".SH OPTIONS"
    echo ".nf"
    "$stage/crossroll" --help | sed -n '/^Options:/,$p' | tail -n +2 | sed -e 's/\\/\\e/g' -e "s/^[.']/\\\\\&&/"
    echo ".fi"
    echo ".SH FILES"
    echo "Preferences and recorded runs: \\fI\$XDG_DATA_HOME/crossroll\\fR, else \\fI~/.local/share/crossroll\\fR."
    echo "Service settings override: \\fI\$XDG_CONFIG_HOME/crossroll/services.json\\fR, else \\fI~/.config/crossroll/services.json\\fR."
    echo ".SH SEE ALSO"
    echo "/usr/share/doc/crossroll/"
} | gzip -n -9 > "$root/usr/share/man/man6/crossroll.6.gz"
chmod 644 "$root/usr/share/man/man6/crossroll.6.gz"

date_rfc=$(date -u -R -d "@$stamp")
maintainer="The Crossroll authors <authors@crossroll.example>"
printf 'crossroll (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$version" "$version" "$maintainer" "$date_rfc" \
    | gzip -n -9 > "$root/usr/share/doc/crossroll/changelog.gz"
chmod 644 "$root/usr/share/doc/crossroll/changelog.gz"
{
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: Crossroll"
    echo
    echo "Files: *"
    echo "Copyright: 2026 the Crossroll authors"
    echo "License: Expat"
    echo
    echo "Files: usr/lib/crossroll/libraylib.so"
    echo "Copyright: Ramon Santamaria (@raysan5)"
    echo "License: Zlib"
    echo
    echo "Files: usr/lib/crossroll/Inter-Bold.ttf"
    echo "Copyright: 2020 The Inter Project Authors (https://github.com/rsms/inter)"
    echo "License: OFL-1.1"
    echo
    echo "License: Expat"
    echo " The program's code, and the .NET runtime, Raylib-cs and System.CommandLine compiled into it, are under the"
    echo " MIT (Expat) licence. The full text of every licence is in THIRD-PARTY-NOTICES.md and LICENSE, shipped in"
    echo " this folder."
    echo
    echo "License: Zlib"
    echo " See THIRD-PARTY-NOTICES.md in this folder."
    echo
    echo "License: OFL-1.1"
    echo " See THIRD-PARTY-NOTICES.md in this folder."
} > "$root/usr/share/doc/crossroll/copyright"
install -m 644 "$stage/LICENSE" "$stage/THIRD-PARTY-NOTICES.md" "$root/usr/share/doc/crossroll/"
gzip -n -9 "$root/usr/share/doc/crossroll/THIRD-PARTY-NOTICES.md"
chmod 644 "$root/usr/share/doc/crossroll/copyright"

size=$(du -sk --exclude=DEBIAN "$root" | cut -f1)
{
    echo "Package: crossroll"
    echo "Version: $version"
    echo "Architecture: amd64"
    echo "Maintainer: $maintainer"
    echo "Installed-Size: $size"
    echo "Depends: $(join "${depends[@]}")"
    [ ${#recommends[@]} -gt 0 ] && echo "Recommends: $(join "${recommends[@]}")"
    # Debian's games section means /usr/games; the program is /usr/bin/crossroll, so the general section.
    echo "Section: misc"
    echo "Priority: optional"
    echo "Homepage: https://crossroll.example/"
    echo "Description: one-button arcade game: roll the ball, match the colours"
    echo " A ball rolls by itself along an endless road of right-angled junctions."
    echo " Every junction has two exits, each marked by a coloured block, and an"
    echo " arrow that shows which way the ball will go. Tap to swing the arrow onto"
    echo " the exit whose block matches the ball's colour. 50 levels; mouse,"
    echo " keyboard, touch and game pads; reduced motion and colour marks."
} > "$root/DEBIAN/control"
find "$root" -type d -exec chmod 755 {} +
find "$root" -exec touch -h -d "@$stamp" {} +
SOURCE_DATE_EPOCH=$stamp dpkg-deb --root-owner-group -Zxz --build "$root" "$out" >/dev/null
echo "make-deb.sh: $out (Depends: $(join "${depends[@]}"); Recommends: $(join "${recommends[@]}"))"
