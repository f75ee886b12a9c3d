#!/bin/sh
# Draws the application icon with the game's own renderer at the usual sizes, into
# packaging/icons/hicolor/NxN/apps/vorlith.png. Needs a display (or xvfb-run in front).
set -e
here=$(cd "$(dirname "$0")" && pwd)
game=${VORLITH:-"dotnet run -c Release --project $here/../src/Vorlith.Desktop --"}
data=$(mktemp -d)
for n in 16 24 32 48 64 128 256 512; do
    out="$here/icons/hicolor/${n}x${n}/apps/vorlith.png"
    mkdir -p "$(dirname "$out")"
    # A busy X server now and then refuses a new window: try again before giving up.
    $game --scene icon --size "${n}x${n}" --frames 3 --data-dir "$data" --screenshot "$out" > /dev/null 2>&1 \
        || $game --scene icon --size "${n}x${n}" --frames 3 --data-dir "$data" --screenshot "$out" > /dev/null 2>&1 \
        || $game --scene icon --size "${n}x${n}" --frames 3 --data-dir "$data" --screenshot "$out" > /dev/null
done
rm -rf "$data"
