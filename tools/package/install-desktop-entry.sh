#!/bin/sh
# Adds Kestrelbane to the desktop's application menu for this user, with its icon (run it from the
# unpacked folder); `install-desktop-entry.sh --remove` takes the entry and the icons away again.
# Everything goes under $XDG_DATA_HOME (default ~/.local/share): applications/kestrelbane.desktop and
# icons/hicolor/SIZExSIZE/apps/kestrelbane.png.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry=$data/applications/kestrelbane.desktop

refresh() {
    # Menus pick up new entries and icons by themselves; these make it immediate where they exist.
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" 2>/dev/null || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi
}

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry"
    for icon in "$data"/icons/hicolor/*/apps/kestrelbane.png; do
        [ -e "$icon" ] && rm -f "$icon"
    done
    refresh
    echo "removed $entry and the icons"
    exit 0
fi
[ $# -eq 0 ] || { echo "usage: $0 [--remove]" >&2; exit 2; }

for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$data/icons/hicolor/$size/apps"
    cp "$dir/kestrelbane.png" "$data/icons/hicolor/$size/apps/kestrelbane.png"
done
mkdir -p "$data/applications"
# The program's path, quoted for the entry's Exec line (\, ", ` and $ escaped) and for sed (\, | and &).
exec_path=$(printf '%s' "$here/Kestrelbane" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/[\\|&]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/kestrelbane.desktop" > "$entry"
refresh
echo "added $entry"
