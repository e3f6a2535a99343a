#!/bin/sh
# Installs Crossroll for the current user: the program under ~/.local/lib/crossroll with its command in
# ~/.local/bin, a menu entry, and the icon in the hicolor theme. `./install.sh --uninstall` removes them again
# and leaves the player's preferences and settings alone.
set -eu

here=$(cd "$(dirname "$0")" && pwd)

# XDG rules: an unset, empty or relative value means the default.
data_home=${XDG_DATA_HOME:-}
case "$data_home" in /*) ;; *) data_home="$HOME/.local/share" ;; esac

bin_dir="$HOME/.local/bin"
lib_dir="$HOME/.local/lib/crossroll"
apps_dir="$data_home/applications"
icons_dir="$data_home/icons/hicolor"
metainfo_dir="$data_home/metainfo"
metainfo=org.crossroll.Crossroll.metainfo.xml
sizes="48 128 256"

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps_dir" 2>/dev/null || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$icons_dir" 2>/dev/null || true; fi
}

uninstall() {
    rm -f "$bin_dir/crossroll" "$apps_dir/crossroll.desktop" "$metainfo_dir/$metainfo"
    for s in $sizes; do rm -f "$icons_dir/${s}x${s}/apps/crossroll.png"; done
    rm -rf "$lib_dir"
    refresh
    echo "Crossroll is uninstalled. Your progress and settings are kept in ${XDG_DATA_HOME:-~/.local/share}/crossroll and ${XDG_CONFIG_HOME:-~/.config}/crossroll; delete those folders to forget them."
}

install_all() {
    for f in crossroll libraylib.so services.defaults.json Inter-Bold.ttf crossroll.desktop; do
        [ -f "$here/$f" ] || { echo "install.sh: $f is missing next to install.sh; unpack the whole archive first." >&2; exit 1; }
    done

    mkdir -p "$lib_dir" "$bin_dir" "$apps_dir"
    # A new copy beside the old, then a rename: a running game keeps its files.
    for f in crossroll libraylib.so services.defaults.json Inter-Bold.ttf; do
        cp "$here/$f" "$lib_dir/.$f.new"
        mv -f "$lib_dir/.$f.new" "$lib_dir/$f"
    done
    chmod 755 "$lib_dir/crossroll"
    for f in README.md LICENSE THIRD-PARTY-NOTICES.md; do [ -f "$here/$f" ] && cp "$here/$f" "$lib_dir/$f"; done
    # The command is a link: the program finds its library and settings next to the file the link points to.
    ln -sfn "$lib_dir/crossroll" "$bin_dir/crossroll"

    for s in $sizes; do
        mkdir -p "$icons_dir/${s}x${s}/apps"
        cp "$here/icons/crossroll-$s.png" "$icons_dir/${s}x${s}/apps/crossroll.png"
    done

    # What software centres show about the game.
    if [ -f "$here/$metainfo" ]; then mkdir -p "$metainfo_dir" && cp "$here/$metainfo" "$metainfo_dir/$metainfo"; fi

    # The menu entry names the program by its full path, so it starts even where ~/.local/bin is not on PATH.
    exec_path=$(printf '%s' "$bin_dir/crossroll" | sed 's/[\\"`$]/\\&/g')
    sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/crossroll.desktop" > "$apps_dir/crossroll.desktop"
    refresh

    echo "Crossroll $("$lib_dir/crossroll" --version | cut -d' ' -f2) is installed: $bin_dir/crossroll, and Crossroll in the menu."
    case ":$PATH:" in
        *":$bin_dir:"*) ;;
        *) echo "Note: $bin_dir is not on your PATH; add it to start crossroll from a terminal." ;;
    esac
}

case "${1:-}" in
    "") install_all ;;
    --uninstall) uninstall ;;
    -h|--help) echo "usage: ./install.sh [--uninstall]"; echo "Installs Crossroll for this user under ~/.local, or removes it." ;;
    *) echo "install.sh: unknown option '$1'" >&2; echo "usage: ./install.sh [--uninstall]" >&2; exit 2 ;;
esac
