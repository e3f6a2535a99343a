#!/usr/bin/env bash
# Builds and runs every test. As root it installs what the window tests need where it is absent (Xvfb,
# desktop-file-utils, xdotool, x11-utils, openbox).
set -euo pipefail
cd "$(dirname "$0")/.."

# What the window tests need: Xvfb, desktop-file-validate,
# xdotool (real key and mouse events into the window), x11-utils (xwininfo, xprop: the window's size from outside),
# openbox (a window manager, on a display of a test's own: resizes by hand).
missing=()
command -v Xvfb >/dev/null 2>&1 || missing+=(xvfb xauth)
command -v desktop-file-validate >/dev/null 2>&1 || missing+=(desktop-file-utils)
command -v xdotool >/dev/null 2>&1 || missing+=(xdotool)
command -v xwininfo >/dev/null 2>&1 || missing+=(x11-utils)
command -v openbox >/dev/null 2>&1 || missing+=(openbox)
if [ ${#missing[@]} -gt 0 ]; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
    else
        echo "test.sh: not installed: ${missing[*]}; the tests that need them will be skipped or fail." >&2
    fi
fi

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; }
trap cleanup EXIT

if command -v Xvfb >/dev/null 2>&1; then
    # A display of our own, so the tests never depend on the caller's; Xvfb picks a free number and writes it once ready.
    dfile=$(mktemp)
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$dfile" >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 100); do [ -s "$dfile" ] && break; sleep 0.1; done
    n=$(head -n 1 "$dfile" | tr -dc '0-9')
    rm -f "$dfile"
    if [ -n "$n" ]; then
        export DISPLAY=":$n"
    else
        echo "test.sh: Xvfb did not start; the window test will be skipped." >&2
        unset DISPLAY
    fi
fi

dotnet build Crossroll.slnx -c Release -warnaserror
dotnet test Crossroll.slnx -c Release --no-build "$@"
