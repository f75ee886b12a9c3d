#!/bin/sh
# Publishes a self-contained linux-x64 build and installs it for the current user:
# the game in ~/.local/opt/vorlith, a vorlith command in ~/.local/bin, the launcher in
# ~/.local/share/applications and the icons in ~/.local/share/icons/hicolor.
set -e
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-"$HOME/.local"}
opt="$prefix/opt/vorlith"

dotnet publish "$here/../src/Vorlith.Desktop" -c Release -r linux-x64 --self-contained true -o "$opt"

mkdir -p "$prefix/bin"
ln -sf "$opt/vorlith" "$prefix/bin/vorlith"

apps="$prefix/share/applications"
mkdir -p "$apps"
# The launcher names the installed executable by its full path: ~/.local/bin is not always on PATH.
sed "s|^Exec=vorlith|Exec=$opt/vorlith|" "$here/vorlith.desktop" > "$apps/vorlith.desktop"

for dir in "$here"/icons/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$prefix/share/icons/hicolor/$size/apps"
    cp "$dir/vorlith.png" "$prefix/share/icons/hicolor/$size/apps/vorlith.png"
done

command -v update-desktop-database > /dev/null && update-desktop-database "$apps" || true
command -v gtk-update-icon-cache > /dev/null && gtk-update-icon-cache -q "$prefix/share/icons/hicolor" 2> /dev/null || true
echo "installed: $opt/vorlith (launcher: $apps/vorlith.desktop)"
