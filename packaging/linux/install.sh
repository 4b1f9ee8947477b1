#!/bin/sh
# Installs Throng for this user from the folder this script is in: the program goes to
# ~/.local/lib/throng, a `throng` command to ~/.local/bin, the menu entry and its icon under the
# XDG data home (~/.local/share unless XDG_DATA_HOME says otherwise). Running it again replaces
# the installed copy. `./install.sh --uninstall` removes all of that again; the game's data folder
# (progress, settings, logs) is left alone either way.
set -eu

here=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd -P)
case "${XDG_DATA_HOME:-}" in
    /*) data_home=$XDG_DATA_HOME ;;
    *) data_home=$HOME/.local/share ;;
esac
app=$HOME/.local/lib/throng
bin=$HOME/.local/bin
entry=$data_home/applications/throng.desktop
icon=$data_home/icons/hicolor/256x256/apps/throng.png

refresh_menus() {
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database -q "$data_home/applications" 2>/dev/null || true
    fi
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$entry" "$icon"
    if [ -L "$bin/throng" ]; then
        rm -f "$bin/throng"
    fi
    rm -rf "$app"
    refresh_menus
    echo "Throng removed (its data folder stays where it is)."
    exit 0
elif [ $# -gt 0 ]; then
    echo "usage: $0 [--uninstall]" >&2
    exit 2
fi

if [ ! -x "$here/Throng" ] || [ ! -d "$here/content" ]; then
    echo "install.sh: run it from the unpacked Throng folder (Throng and content/ beside it)." >&2
    exit 1
fi

mkdir -p "$HOME/.local/lib" "$bin" "$(dirname "$entry")" "$(dirname "$icon")"
if [ "$here" != "$(cd "$app" 2>/dev/null && pwd -P)" ]; then
    # Copied next to the old copy first, so a failed copy leaves the old one working.
    rm -rf "$app.new"
    cp -R "$here" "$app.new"
    rm -rf "$app"
    mv "$app.new" "$app"
fi
ln -sfn "$app/Throng" "$bin/throng"
cp "$here/throng.png" "$icon"
# The desktop entry names the installed program and icon by their full paths; a path with a
# space is quoted, as desktop entries ask.
sed_escape() { printf '%s' "$1" | sed 's/[&|\\]/\\&/g'; }
sed -e "s|^Exec=.*|Exec=\"$(sed_escape "$app")/Throng\"|" -e "s|^Icon=.*|Icon=$(sed_escape "$icon")|" "$here/throng.desktop" >"$entry"
refresh_menus

echo "Throng installed in $app."
echo "Start it from your desktop's menu (Games), or as 'throng' in a terminal."
case ":$PATH:" in
    *":$bin:"*) ;;
    *) echo "($bin is not on your PATH: add it, or start $app/Throng.)" ;;
esac
