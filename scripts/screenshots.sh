#!/usr/bin/env bash
# Makes the README's gallery in docs/screenshots/ from the game's own --screenshot: the start screen, play with a
# junction near, the death beat, the game-over card, a level clear with its confetti and the settings, each at a
# portrait (540x960) and a landscape (1280x720) window. Seeded, with a fixed frame time, so each picture is the
# same frame every time. Needs a display: under none it starts its own Xvfb (as root it installs it where absent).
set -euo pipefail
cd "$(dirname "$0")/.."

out=docs/screenshots
game=src/Crossroll.Desktop/bin/Release/net10.0/Crossroll.Desktop.dll
dotnet build src/Crossroll.Desktop -c Release -warnaserror -v quiet -nologo >/dev/null

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
    fi
    dfile=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do [ -s "$dfile" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -n 1 "$dfile" | tr -dc '0-9')"
    rm -f "$dfile"
fi

# shot NAME SIZE FRAMES [game options...]: frame FRAMES of a fresh run, with a data folder of its own.
shot() {
    local name=$1 size=$2 frames=$3
    shift 3
    local data
    data=$(mktemp -d)
    dotnet "$game" --size "$size" --frames "$frames" --fps 0 --dt 0.016666668 --seed 7001 --data-dir "$data" \
        --screenshot "$out/$name-$size.png" "$@" 2>/dev/null
    rm -rf "$data"
}

mkdir -p "$out"
for size in 540x960 1280x720; do
    shot start "$size" 30
    # With seed 7001 the ball nears its second junction at frame 160; with --autoplay 0 it turns wrong there and
    # breaks at frame 215, and the game-over card stands from frame 260; a right-turning run clears level 1 at 297.
    shot play "$size" 160 --autoplay 1
    shot death "$size" 236 --autoplay 0
    shot gameover "$size" 300 --autoplay 0
    shot clear "$size" 335 --autoplay 1
done

# The settings need a press on the gear: the game runs at its pace while xdotool clicks where the gear stands.
if command -v xdotool >/dev/null 2>&1; then
    for size in 540x960 1280x720; do
        w=${size%x*}; h=${size#*x}
        # The canvas's scale: the portrait reference 540x960, or 840 units high in landscape (see Canvas).
        gx=$(awk -v w="$w" -v h="$h" 'BEGIN { ref = (w > h) ? 840 : 960; s = (w / 540 < h / ref) ? w / 540 : h / ref; printf "%d", w - 54 * s }')
        gy=$(awk -v w="$w" -v h="$h" 'BEGIN { ref = (w > h) ? 840 : 960; s = (w / 540 < h / ref) ? w / 540 : h / ref; printf "%d", 62 * s }')
        data=$(mktemp -d)
        dotnet "$game" --size "$size" --frames 200 --seed 7001 --data-dir "$data" --screenshot "$out/settings-$size.png" 2>/dev/null &
        pid=$!
        # The window as the server placed it; the gear in its own coordinates.
        wid=$(timeout 20 xdotool search --sync --onlyvisible --pid "$pid" 2>/dev/null | head -n 1 || true)
        sleep 1
        if [ -n "$wid" ]; then xdotool mousemove --window "$wid" "$gx" "$gy" click 1 || true; fi
        wait "$pid" || true
        rm -rf "$data"
    done
else
    echo "screenshots.sh: xdotool not installed; the settings pictures are left as they were." >&2
fi
ls -1 "$out"
