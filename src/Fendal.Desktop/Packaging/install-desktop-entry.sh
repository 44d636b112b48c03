#!/bin/sh
# Puts Fendal in the desktop's menu: writes its entry, pointing at this folder, to ~/.local/share/applications.
set -eu
folder=$(cd "$(dirname "$0")" && pwd)
target=${XDG_DATA_HOME:-$HOME/.local/share}/applications
mkdir -p "$target"
sed "s|@FOLDER@|$folder|g" "$folder/fendal.desktop" > "$target/fendal.desktop"
chmod +x "$folder/Fendal"
echo "Fendal is in the menu: $target/fendal.desktop"
