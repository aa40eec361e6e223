#!/usr/bin/env bash
# The living room and the office with six sample models placed (docs/images/living-room-after.png, office-after.png).
# From the repository root, with a built app:
#   docs/images/room-look.sh src/ARPreview/bin/Release/net10.0/arpreview.dll OUTDIR
# Each room's script (room-look-ROOM.script beside this file) places the models, selects one and saves the window's
# screenshot; the picture is the phone's display cut out of it (a 960 x 540 display in landscape sits at 48, 148 in
# its 1416 x 860 window). The "before" pictures are the same scripts run on a build of 91cfdc4 (the tree before the
# room's materials and light) with its own sample bundles and the fan of 96c602f (--bundles), the office given as
# assets/rooms/office.json (its reader leaves out what it does not know); that window is 1416 x 588, the display at 48, 24.
set -euo pipefail
dll=$(readlink -f "$1"); out=$(mkdir -p "$2" && readlink -f "$2")
here=$(dirname "$(readlink -f "$0")")
for room in living-room office; do
  (cd "$out" && xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" run --size 960x540 --room "$room" \
    --script "$here/room-look-$room.script" > "$room.log" 2>&1)
  convert "$out/room-look.png" -crop 960x540+48+148 +repage -alpha off -strip "$out/$room-after.png"
  rm "$out/room-look.png"
done
echo "$out/living-room-after.png $out/office-after.png"
