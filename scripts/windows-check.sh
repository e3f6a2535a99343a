#!/usr/bin/env bash
# Runs the Windows release under Wine, as a player on Windows would, and holds it to the Linux release of the same
# commit (both from dist/, made by scripts/release.sh):
#   --version; a seeded headless run whose trace equals the Linux release's; a window screenshot of one fixed frame
#   compared with the Linux release's; on a 1366x768 screen the window of both builds fits whole, keeping its shape.
# Then the installer: installed silently (/S) for this user, listed under installed programs with a Start-menu entry,
# the installed program answers --version and keeps its data in %APPDATA%\Crossroll; uninstalled silently, its files,
# entry and listing are gone and the data stays.
# Needs wine64 (Debian: apt-get install wine64), Xvfb and python3 (the picture comparison). CI runs it.
set -euo pipefail
cd "$(dirname "$0")/.."

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Crossroll.Desktop/Crossroll.Desktop.csproj | head -n 1)
wine=""
for c in wine64 /usr/lib/wine/wine64 wine; do command -v "$c" >/dev/null 2>&1 && { wine=$(command -v "$c"); break; }; done
[ -n "$wine" ] || { echo "windows-check: wine64 is not installed (Debian: apt-get install wine64)" >&2; exit 1; }
wineserver=""
for c in wineserver /usr/lib/wine/wineserver64 /usr/lib/wine/wineserver; do command -v "$c" >/dev/null 2>&1 && { wineserver=$(command -v "$c"); break; }; done
[ -n "$wineserver" ] || { echo "windows-check: no wineserver found beside wine" >&2; exit 1; }

scratch=$(mktemp -d)
xvfb_pids=()
# No Mono or Gecko download prompts, and no menu entries on the host desktop for what the installer adds.
# A crash ends the program instead of waiting in Wine's debugger, which would hang the check.
export WINEPREFIX="$scratch/prefix" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml=;winemenubuilder.exe=d;winedbg.exe=d"
cleanup() {
    # Only this prefix's server; it would otherwise linger for a few seconds after the last program.
    [ -d "$WINEPREFIX" ] && "$wineserver" -k >/dev/null 2>&1 || true
    for p in "${xvfb_pids[@]}"; do kill "$p" 2>/dev/null || true; done
    rm -rf "$scratch"
}
trap cleanup EXIT

display() { # $1: WxH; sets $shown to the display's name once it is up (not in a subshell, so cleanup knows the pid)
    local f; f=$(mktemp -p "$scratch")
    Xvfb -displayfd 3 -screen 0 "$1x24" -nolisten tcp 3>"$f" >/dev/null 2>&1 &
    xvfb_pids+=($!)
    for _ in $(seq 1 100); do [ -s "$f" ] && break; sleep 0.1; done
    [ -s "$f" ] || { echo "windows-check: Xvfb did not start" >&2; exit 1; }
    shown=":$(head -n 1 "$f" | tr -dc '0-9')"
}

unzip -q "dist/crossroll-$version-win-x64.zip" -d "$scratch"
tar -xzf "dist/crossroll-$version-linux-x64.tar.gz" -C "$scratch"
win="$scratch/crossroll-$version-win-x64/crossroll.exe"
linux="$scratch/crossroll-$version-linux-x64/crossroll"
# Sound goes nowhere on both, so neither waits on a sound card.
mkdir -p "$scratch/home"
printf 'pcm.!default { type null }\n' > "$scratch/home/.asoundrc"
# Every run has a time limit, so a program that hangs fails the check instead of holding up CI.
quiet() { env HOME="$scratch/home" XDG_RUNTIME_DIR="$scratch/home" timeout -k 10 300 "$@" 2> >(grep -v -e '^ALSA lib' -e 'AUDIO: Failed' -e 'No sound device' >&2); }

display 1920x1080; big=$shown
display 1366x768; small=$shown
# Wine reads the screen when the prefix is made; made without a display it would take a 1024x768 screen for good.
t0=$(date +%s)
DISPLAY=$big quiet "$wine" wineboot -i >/dev/null 2>&1 || true
echo "windows-check: Wine prefix made in $(( $(date +%s) - t0 )) s"

line=$(quiet "$wine" "$win" --version | tr -d '\r')
echo "windows: $line"
case "$line" in "crossroll $version (commit "*")") ;; *) echo "windows-check: unexpected --version line: $line" >&2; exit 1 ;; esac

trace() { # $1: trace file, rest: the program
    local out=$1; shift
    rm -rf "$scratch/data"
    quiet "$@" --headless --seed 7 --autoplay 0.9 --frames 100000 --trace "$out" --data-dir "$scratch/data" >/dev/null
}
trace "$scratch/windows.jsonl" "$wine" "$win"
trace "$scratch/linux.jsonl" "$linux"
cmp -s "$scratch/windows.jsonl" "$scratch/linux.jsonl" || { echo "windows-check: the Windows build played seed 7 differently from the Linux build" >&2; exit 1; }
echo "windows trace = linux trace: $(md5sum < "$scratch/windows.jsonl" | cut -d' ' -f1)"

shot() { # $1: display, $2: picture (its run's trace beside it, .jsonl), rest: the program
    local d=$1 out=$2; shift 2
    rm -rf "$scratch/data"
    DISPLAY=$d quiet "$@" --seed 7 --autoplay --frames 240 --dt 0.016666668 --screenshot "$out" --trace "${out%.png}.jsonl" --data-dir "$scratch/data" >/dev/null && return
    local rc=$?
    # Under Wine the window run has been seen to die once under heavy load (a page fault, not reproduced in a quiet
    # run): say so loudly and give it one more go; a second failure fails the check.
    echo "windows-check: WARNING: the run for $(basename "$out") exited with $rc; running it once more" >&2
    rm -rf "$scratch/data"
    DISPLAY=$d quiet "$@" --seed 7 --autoplay --frames 240 --dt 0.016666668 --screenshot "$out" --trace "${out%.png}.jsonl" --data-dir "$scratch/data" >/dev/null
}
mkdir -p "${CROSSROLL_SHOTS:-$scratch/shots}"
shots=${CROSSROLL_SHOTS:-$scratch/shots}
fail=0
shot "$big" "$shots/windows.png" "$wine" "$win"
shot "$big" "$shots/linux.png" "$linux"
shot "$small" "$shots/windows-1366x768.png" "$wine" "$win"
shot "$small" "$shots/linux-1366x768.png" "$linux"

python3 - "$shots" <<'EOF' || fail=1
import struct, sys, zlib

def read(path):
    """An 8-bit RGB or RGBA PNG, as (width, height, rows of RGBA bytes)."""
    data = open(path, 'rb').read()
    assert data[:8] == b'\x89PNG\r\n\x1a\n', path
    at, idat = 8, b''
    while at < len(data):
        n, kind = struct.unpack('>I4s', data[at:at + 8])
        body = data[at + 8:at + 8 + n]
        if kind == b'IHDR':
            w, h, depth, colour = struct.unpack('>IIBB', body[:10])
            assert depth == 8 and colour in (2, 6), (path, depth, colour)
        elif kind == b'IDAT':
            idat += body
        at += 12 + n
    bpp = 4 if colour == 6 else 3
    raw, stride, rows, prev = zlib.decompress(idat), w * bpp, [], bytearray(w * bpp)
    for y in range(h):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b, c = prev[i], prev[i - bpp] if i >= bpp else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line) if bpp == 4 else bytes(v for px in range(w) for v in (*line[px * 3:px * 3 + 3], 255)))
        prev = line
    return w, h, rows

shots = sys.argv[1]
fail = False
w1, h1, a = read(f'{shots}/windows.png')
w2, h2, b = read(f'{shots}/linux.png')
if (w1, h1) != (w2, h2):
    print(f'windows-check: the Windows frame is {w1}x{h1}, the Linux one {w2}x{h2}', file=sys.stderr); sys.exit(1)
differ, worst = 0, 0
for ra, rb in zip(a, b):
    if ra == rb: continue
    for px in range(w1):
        d = max(abs(ra[px * 4 + k] - rb[px * 4 + k]) for k in range(3))
        if d: differ += 1; worst = max(worst, d)
share = differ / (w1 * h1)
print(f'windows frame vs linux frame ({w1}x{h1}): {differ} pixels differ ({share:.4%}), largest channel difference {worst}')
# The same GL driver draws both, so the frames are expected to be the same; allow driver rounding, never other text.
if share > 0.001 or worst > 24:
    print('windows-check: the Windows frame does not match the Linux frame', file=sys.stderr); fail = True
for name in ('windows', 'linux'):
    w, h, _ = read(f'{shots}/{name}-1366x768.png')
    shape = (w / h) / (540 / 960)
    print(f'{name} on a 1366x768 screen: a {w}x{h} window (shape {shape:.4f} of 540x960)')
    if w > 1366 or h > 768 or abs(shape - 1) > 0.01:
        print(f'windows-check: the {name} window does not fit a 1366x768 screen whole, keeping its shape', file=sys.stderr); fail = True
sys.exit(1 if fail else 0)
EOF
# Frames that differ say whether the runs played differently (where their traces part, and any pause with what
# asked for it) or played alike and were drawn differently.
if [ "$fail" != 0 ]; then
    if cmp -s "$shots/windows.jsonl" "$shots/linux.jsonl"; then
        echo "windows-check: both window runs played alike (equal traces): the frames were drawn differently" >&2
    else
        echo "windows-check: the window runs played differently; their traces from where they part (< windows, > linux):" >&2
        diff "$shots/windows.jsonl" "$shots/linux.jsonl" | head -n 12 >&2 || true
        grep -H '"ev":"pause"' "$shots/windows.jsonl" "$shots/linux.jsonl" >&2 || true
    fi
fi

# The installer, as a player runs it: silently, for this user only.
setup="dist/crossroll-$version-win-x64-setup.exe"
[ -f "$setup" ] || { echo "windows-check: no $setup (release.sh makes it with makensis)" >&2; exit 1; }
user_dir="$WINEPREFIX/drive_c/users/$(id -un)"
installed="$user_dir/AppData/Local/Programs/Crossroll"
entry="$user_dir/AppData/Roaming/Microsoft/Windows/Start Menu/Programs/Crossroll.lnk"
data="$user_dir/AppData/Roaming/Crossroll"
key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\Crossroll'
DISPLAY=$big quiet "$wine" "$setup" /S
"$wineserver" -w
for f in crossroll.exe raylib.dll services.defaults.json Inter-Bold.ttf crossroll.ico uninstall.exe; do
    [ -f "$installed/$f" ] || { echo "windows-check: the installer did not put $f in $installed" >&2; exit 1; }
done
[ -f "$entry" ] || { echo "windows-check: no Start-menu entry" >&2; exit 1; }
quiet "$wine" reg query "$key" /v UninstallString >/dev/null || { echo "windows-check: the uninstaller is not listed under installed programs" >&2; exit 1; }
line=$(quiet "$wine" "$installed/crossroll.exe" --version | tr -d '\r')
echo "installed on windows: $line"
case "$line" in "crossroll $version (commit "*")") ;; *) echo "windows-check: unexpected --version line: $line" >&2; exit 1 ;; esac
# A run without --data-dir keeps its preferences where Windows players expect them.
quiet "$wine" "$installed/crossroll.exe" --headless --seed 7 --autoplay --frames 600 >/dev/null
[ -f "$data/prefs.json" ] || { echo "windows-check: no preferences in %APPDATA%\\Crossroll" >&2; exit 1; }
quiet "$wine" "$installed/uninstall.exe" /S
# The uninstaller goes on from a copy of itself; wait for it.
"$wineserver" -w
[ ! -e "$installed" ] || { echo "windows-check: uninstalling left $(ls "$installed")" >&2; exit 1; }
[ ! -e "$entry" ] || { echo "windows-check: uninstalling left the Start-menu entry" >&2; exit 1; }
! quiet "$wine" reg query "$key" >/dev/null 2>&1 || { echo "windows-check: uninstalling left the installed-programs entry" >&2; exit 1; }
[ -f "$data/prefs.json" ] || { echo "windows-check: uninstalling took the player's data" >&2; exit 1; }
echo "windows installer: installed, ran, uninstalled silently; files gone, data kept"
exit $fail
