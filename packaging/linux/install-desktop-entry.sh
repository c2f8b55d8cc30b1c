#!/bin/sh
# Adds Apogee to the desktop's application menu for this user: the icon goes to
# ~/.local/share/icons, the menu entry to ~/.local/share/applications, pointing at the
# `apogee` next to this script. Run it again after moving the folder; remove both files to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/icons/hicolor/256x256/apps" "$data/applications"
cp "$here/apogee.png" "$data/icons/hicolor/256x256/apps/apogee.png"
sed -e "s|^Exec=.*|Exec=\"$here/apogee\"|" -e "s|^TryExec=.*|TryExec=$here/apogee|" "$here/apogee.desktop" >"$data/applications/apogee.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Apogee is in the application menu ($data/applications/apogee.desktop)."
