#!/bin/sh
# Adds Forgerun to the applications menu of this user: the desktop entry, pointing at the game
# in this folder, and the icon. Run it again after moving the folder; delete
# ~/.local/share/applications/forgerun.desktop to take it out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
mkdir -p "$apps"
# Paths with spaces are quoted, as the desktop entry format asks.
sed -e "s|^Exec=.*|Exec=\"$here/forgerun\"|" -e "s|^TryExec=.*|TryExec=$here/forgerun|" -e "s|^Icon=.*|Icon=$here/forgerun.png|" \
  "$here/forgerun.desktop" > "$apps/forgerun.desktop"
chmod 644 "$apps/forgerun.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Forgerun is in your applications menu ($apps/forgerun.desktop)."
