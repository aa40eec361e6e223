#!/usr/bin/env bash
# The window's pictures in README (docs/images/drag-to-delete.png, anchored-chair.png, fan-animation.png,
# window-japanese.png), each from a host script run in the window of the living room. From the repository root,
# with a built app:
#   docs/images/window-shots.sh src/ARPreview/bin/Release/net10.0/arpreview.dll OUTDIR [NAME...]
# (NAMEs: take only those.) Each script first levels the phone (it starts 15 degrees down), places the model 1.6 m
# ahead lowered onto the floor by the asset id's offset (placed from a level phone it stands upright), then tilts
# the phone down onto it. The phone moves at 0.02 m and turns at most 1.5 degrees a frame, slower than tracking is
# lost at the window's 60 frames a second. A 540 x 960 display's phone (its body, 564 x 1032) sits at 12, 12 in its
# 948 x 1056 window; the strips show it at 505 or 500 pixels high.
set -euo pipefail
dll=$(readlink -f "$1"); out=$(mkdir -p "$2" && readlink -f "$2"); shift 2
names=("$@")
[ ${#names[@]} -gt 0 ] || names=(drag-to-delete anchored-chair fan-animation window-japanese)
level='frames 10
device turn 0 -15 10
frames 10'
run() { # NAME SCRIPT [OPTION...]: runs the script in the window, in OUTDIR
  local name=$1 script=$2; shift 2
  printf '%s\n' "$script" > "$out/$name.script"
  (cd "$out" && xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "$dll" run --room living-room "$@" --script "$out/$name.script" > "$out/$name.log" 2>&1)
}
phone() { convert "$out/$1" -crop 564x1032+12+12 +repage -resize "x$2" +repage "$out/$3"; }
for name in "${names[@]}"; do
  case $name in
  drag-to-delete)
    # the chair held by its foot and moved a little (the planes show while it is dragged), over the bin (armed),
    # released there (gone)
    run "$name" "$level
send WorldARController SetSelectedAsset chair:-0.875
frames 20
device turn 0 38 26
frames 60
touch down 0 270 445
touch move 0 300 420 20
frames 10
screenshot drag-1.png
frames 3
touch move 0 275 130 30
frames 40
screenshot drag-2.png
frames 3
touch up 0
frames 20
screenshot drag-3.png
frames 3"
    for i in 1 2 3; do phone "drag-$i.png" 505 "drag-$i-phone.png"; done
    convert "$out"/drag-{1,2,3}-phone.png +append +repage -alpha off -strip "$out/$name.png" ;;
  anchored-chair)
    # the chair where it was placed as the phone walks round it, then hidden while tracking is lost
    run "$name" "$level
send WorldARController SetSelectedAsset chair:-0.875
frames 20
device turn 0 35 24
frames 60
screenshot anchored-1.png
frames 3
device move 0.7 0 0.3 40
device turn -25 0 17
frames 30
screenshot anchored-2.png
frames 3
tracking lost
frames 10
screenshot anchored-3.png
frames 3"
    for i in 1 2 3; do phone "anchored-$i.png" 500 "anchored-$i-phone.png"; done
    convert "$out"/anchored-{1,2,3}-phone.png +append +repage -alpha off -strip "$out/$name.png" ;;
  fan-animation)
    # photos a quarter second apart of the fan, placed from 0.9 m lower down, at twice the phone's size, cropped
    run "$name" "$level
device move 0 -0.9 0 45
frames 10
send WorldARController SetSelectedAsset fan:-0.3125
frames 60
device turn 0 13 10
frames 30
send PhotoGraph TakePhoto fan-1.png
seconds 0.25
send PhotoGraph TakePhoto fan-2.png
seconds 0.25
send PhotoGraph TakePhoto fan-3.png
seconds 0.25
send PhotoGraph TakePhoto fan-4.png
frames 10" --size 1080x1920
    for i in 1 2 3 4; do convert "$out/fan-$i.png" -crop 560x500+275+625 +repage -resize x235 +repage "$out/fan-$i-crop.png"; done
    convert "$out"/fan-{1,2,3,4}-crop.png +append +repage -alpha off -strip "$out/$name.png" ;;
  window-japanese)
    # the whole window, the app's texts in Japanese: a chair placed and the delete tip shown
    run "$name" "$level
send WorldARController SetSelectedAsset chair:-0.875
frames 20
device turn 0 30 20
send WorldARController ShowDeleteTip
frames 40
screenshot window.png
frames 3" --language Japanese
    convert "$out/window.png" -resize 70% +repage -alpha off -strip "$out/$name.png" ;;
  *) echo "no picture $name" >&2; exit 2 ;;
  esac
done
