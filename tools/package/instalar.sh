#!/bin/sh
# Adds Garagem to the desktop's application menu, pointing at this folder (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/garagem.png" "$icons/garagem.png"
sed "s|^Exec=.*|Exec=\"$here/garagem\"|" "$here/garagem.desktop" >"$apps/garagem.desktop"
chmod +x "$apps/garagem.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Garagem está no menu de aplicativos ($apps/garagem.desktop)."
