#!/bin/sh
# Installs Crossroll for the current user: the program under ~/.local/lib/crossroll with its command in
# ~/.local/bin, a menu entry, and the icon in the hicolor theme. `./install.sh --uninstall` removes them again
# and leaves the player's preferences and settings alone.
#
# What it installed is listed in a manifest beside the program; uninstalling removes only what the manifest lists
# and still matches it. A file it did not install is never replaced (unless --force) nor removed. Every file is
# first copied to a fresh name made exclusively in its own folder, and only when all are in place are they renamed
# over the old ones, so a link planted beside them is never written through and a failure leaves no half install.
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
program_files="crossroll libraylib.so services.defaults.json Inter-Bold.ttf"
manifest="$lib_dir/.installed"
nl='
'

say() { printf '%s\n' "$*"; }
fail() { printf 'install.sh: %s\n' "$*" >&2; exit 1; }

case "$HOME$data_home" in
    *"$nl"*) fail "a line break in the home or data folder's name is not supported; nothing was changed." ;;
esac

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps_dir" 2>/dev/null || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$icons_dir" 2>/dev/null || true; fi
}

# A file's fingerprint, as the manifest keeps it: its CRC and length (cksum is everywhere).
sum_of() { cksum < "$1" | { read -r crc len _; printf '%s:%s' "$crc" "$len"; }; }
# The same for a link's target, so every manifest field but the path is free of spaces.
link_sum() { printf '%s' "$(readlink "$1")" | cksum | { read -r crc len _; printf '%s:%s' "$crc" "$len"; }; }

# Whether the manifest lists this path with what now stands there: "file SUM PATH" or "link SUM PATH".
listed() {
    [ -f "$manifest" ] && [ ! -L "$manifest" ] || return 1
    while IFS= read -r entry; do
        kind=${entry%% *}; rest=${entry#* }; what=${rest%% *}; path=${rest#* }
        [ "$path" = "$1" ] || continue
        case "$kind" in
            link) [ -L "$path" ] && [ "$(link_sum "$path")" = "$what" ] && return 0 ;;
            file) [ -f "$path" ] && [ ! -L "$path" ] && [ "$(sum_of "$path")" = "$what" ] && return 0 ;;
        esac
        return 1
    done < "$manifest"
    return 1
}

# An install by an older install.sh, which kept no manifest: its command is a link to the program here.
legacy() {
    [ ! -e "$manifest" ] && [ -L "$bin_dir/crossroll" ] && [ "$(readlink "$bin_dir/crossroll")" = "$lib_dir/crossroll" ]
}

# ---- install ----

why=""
staged=""     # "TEMP<tab>TARGET" lines, renamed into place once all are made
made_dirs=""  # folders this run created, removed again on failure
tab=$(printf '\t')

cleanup() {
    printf '%s' "$staged" | while IFS="$tab" read -r tmp _; do [ -n "$tmp" ] && rm -f "$tmp"; done
    printf '%s' "$made_dirs" | while IFS= read -r d; do [ -n "$d" ] && rmdir "$d" 2>/dev/null || true; done
}

# mkdir -p, remembering the folders it makes, the newest and deepest first (the order the cleanup removes them in).
make_dir() {
    missing=""
    d=$1
    while [ ! -d "$d" ]; do missing="$missing$d$nl"; d=$(dirname "$d"); done
    mkdir -p "$1" 2>/dev/null || return 1
    made_dirs="$missing$made_dirs"
}

# Copies SRC to a fresh, exclusively made name in TARGET's folder, with MODE; the rename comes later.
stage() {
    src=$1 target=$2 mode=$3
    dir=$(dirname "$target")
    make_dir "$dir" || { why="cannot make $dir"; return 1; }
    tmp=$(mktemp "$dir/.crossroll-new.XXXXXX" 2>/dev/null) || { why="cannot write in $dir"; return 1; }
    staged="$staged$tmp$tab$target$nl"
    cat "$src" > "$tmp" 2>/dev/null && chmod "$mode" "$tmp" || { why="cannot write $target"; return 1; }
}

# The command: a link made at a fresh name (ln refuses a name that exists), then renamed over the old one.
stage_link() {
    target=$1 points_to=$2
    dir=$(dirname "$target")
    make_dir "$dir" || { why="cannot make $dir"; return 1; }
    tmp=$(mktemp "$dir/.crossroll-new.XXXXXX" 2>/dev/null) || { why="cannot write in $dir"; return 1; }
    staged="$staged$tmp$tab$target$nl"
    rm -f "$tmp" && ln -s "$points_to" "$tmp" || { why="cannot make the link $target"; return 1; }
}

# The value of Exec for a path, by the Desktop Entry rules: a quoted argument with \, ", ` and $ escaped, % doubled
# (a field code otherwise), then the string's own escaping doubles every backslash.
exec_value() {
    printf '%s' "$1" | sed -e 's/%/%%/g' -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' | { IFS= read -r v || [ -n "$v" ]; printf '"%s"' "$v"; }
}

# The menu entry: the shipped one with Exec naming the program by its full path (so it starts even where
# ~/.local/bin is not on PATH); the path is written as data, never put into a sed program.
write_entry() {
    exec_line="Exec=$(exec_value "$bin_dir/crossroll")"
    while IFS= read -r line || [ -n "$line" ]; do
        case "$line" in
            Exec=*) printf '%s\n' "$exec_line" ;;
            *) printf '%s\n' "$line" ;;
        esac
    done < "$here/crossroll.desktop"
}

install_all() {
    force=$1
    for f in $program_files crossroll.desktop; do
        [ -f "$here/$f" ] || fail "$f is missing next to install.sh; unpack the whole archive first."
    done
    for s in $sizes; do [ -f "$here/icons/crossroll-$s.png" ] || fail "icons/crossroll-$s.png is missing next to install.sh; unpack the whole archive first."; done

    # Everything it would replace must be its own (or the user says --force): checked before anything changes.
    targets="$bin_dir/crossroll$nl$apps_dir/crossroll.desktop$nl$metainfo_dir/$metainfo"
    for s in $sizes; do targets="$targets$nl$icons_dir/${s}x${s}/apps/crossroll.png"; done
    for f in $program_files; do targets="$targets$nl$lib_dir/$f"; done
    old_install=no
    legacy && old_install=yes
    foreign=""
    while IFS= read -r t; do
        [ -e "$t" ] || [ -L "$t" ] || continue
        if [ -d "$t" ] && [ ! -L "$t" ]; then fail "$t is a folder; move it away first. Nothing was changed."; fi
        listed "$t" && continue
        [ "$old_install" = yes ] && continue
        [ -z "$foreign" ] && foreign=$t
    done <<EOF
$targets
EOF
    if [ -n "$foreign" ] && [ "$force" != yes ]; then
        fail "$foreign is not what this installer put there; move it away, or run ./install.sh --force to replace it. Nothing was changed."
    fi

    trap 'cleanup' EXIT
    trap 'exit 1' INT TERM HUP
    ok=yes
    {
        for f in $program_files; do
            mode=644; [ "$f" = crossroll ] && mode=755
            stage "$here/$f" "$lib_dir/$f" "$mode" || { ok=no; break; }
        done
        [ "$ok" = yes ] && for f in README.md LICENSE THIRD-PARTY-NOTICES.md; do
            [ -f "$here/$f" ] || continue
            stage "$here/$f" "$lib_dir/$f" 644 || { ok=no; break; }
        done
        [ "$ok" = yes ] && for s in $sizes; do
            stage "$here/icons/crossroll-$s.png" "$icons_dir/${s}x${s}/apps/crossroll.png" 644 || { ok=no; break; }
        done
        # What software centres show about the game.
        [ "$ok" = yes ] && [ -f "$here/$metainfo" ] && { stage "$here/$metainfo" "$metainfo_dir/$metainfo" 644 || ok=no; }
        if [ "$ok" = yes ]; then
            entry=$(mktemp "${TMPDIR:-/tmp}/crossroll-entry.XXXXXX") && write_entry > "$entry" \
                && stage "$entry" "$apps_dir/crossroll.desktop" 644 || ok=no
            rm -f "${entry:-}"
        fi
        [ "$ok" = yes ] && { stage_link "$bin_dir/crossroll" "$lib_dir/crossroll" || ok=no; }
    } || ok=no
    [ "$ok" = yes ] || fail "could not install: ${why:-a file could not be staged}; nothing was changed."

    # All is staged: rename each over its target (a rename replaces a link, never writes through it), listing it.
    list=$(mktemp "$lib_dir/.crossroll-new.XXXXXX") || fail "cannot write in $lib_dir; nothing was changed."
    staged="$staged$list$tab$manifest$nl"
    while IFS="$tab" read -r tmp target; do
        [ -n "$tmp" ] || continue
        [ "$target" = "$manifest" ] && continue
        if [ -L "$tmp" ]; then say "link $(link_sum "$tmp") $target"; else say "file $(sum_of "$tmp") $target"; fi
    done > "$list" <<EOF
$staged
EOF
    while IFS="$tab" read -r tmp target; do
        [ -n "$tmp" ] || continue
        mv -f "$tmp" "$target" || fail "could not put $target in place; run ./install.sh again."
    done <<EOF
$staged
EOF
    staged=""
    made_dirs=""
    trap - EXIT INT TERM HUP
    refresh

    say "Crossroll $("$lib_dir/crossroll" --version | cut -d' ' -f2) is installed: $bin_dir/crossroll, and Crossroll in the menu."
    case ":$PATH:" in
        *":$bin_dir:"*) ;;
        *) say "Note: $bin_dir is not on your PATH; add it to start crossroll from a terminal." ;;
    esac
}

# ---- uninstall ----

uninstall() {
    if legacy; then
        # An older install: its command links here and the program is ours; the entry is ours if it names it.
        rm -f "$bin_dir/crossroll"
        if [ -f "$apps_dir/crossroll.desktop" ] && grep -qxF "Exec=\"$bin_dir/crossroll\"" "$apps_dir/crossroll.desktop"; then
            rm -f "$apps_dir/crossroll.desktop" "$metainfo_dir/$metainfo"
            for s in $sizes; do rm -f "$icons_dir/${s}x${s}/apps/crossroll.png"; done
        fi
        for f in $program_files README.md LICENSE THIRD-PARTY-NOTICES.md; do rm -f "$lib_dir/$f"; done
        rmdir "$lib_dir" 2>/dev/null || true
    elif [ -f "$manifest" ] && [ ! -L "$manifest" ]; then
        kept=""
        while IFS= read -r entry; do
            path=${entry#* }; path=${path#* }
            [ -n "$path" ] || continue
            if listed "$path"; then rm -f "$path"
            elif [ -e "$path" ] || [ -L "$path" ]; then kept="$kept $path"
            fi
        done < "$manifest"
        rm -f "$manifest"
        rmdir "$lib_dir" 2>/dev/null || true
        [ -z "$kept" ] || say "Left in place, changed since the install:$kept"
    else
        fail "Crossroll is not installed here (no record of an install in $lib_dir); nothing was removed."
    fi
    refresh
    say "Crossroll is uninstalled. Your progress and settings are kept in ${XDG_DATA_HOME:-~/.local/share}/crossroll and ${XDG_CONFIG_HOME:-~/.config}/crossroll; delete those folders to forget them."
}

usage="usage: ./install.sh [--force | --uninstall]"
case "${1:-}" in
    "") install_all no ;;
    --force) install_all yes ;;
    --uninstall) uninstall ;;
    -h|--help) say "$usage"; say "Installs Crossroll for this user under ~/.local (--force replaces files it did not install), or removes it." ;;
    *) printf "install.sh: unknown option '%s'\n%s\n" "$1" "$usage" >&2; exit 2 ;;
esac
