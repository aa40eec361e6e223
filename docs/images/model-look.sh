#!/usr/bin/env bash
# Close-up photos of sample models, one run each, and the two strips made of them (docs/images/samples-*.png and
# models-*.png). From the repository root, with a built app:
#   docs/images/model-look.sh src/ARPreview/bin/Release/net10.0/arpreview.dll assets/bundles OUTDIR [NAME...]
# (NAMEs: retake only those photos; the strips are made again from what OUTDIR holds.)
# Each run first brings the phone (1.4 m above the floor at start, looking level) to its place, then places the
# model 1.6 m ahead, lowered onto the floor by the asset id's offset (its drop over 1.6 m; placed from a level
# phone it stands upright), then tilts the phone down onto the model's middle and takes the photo. The phone does not move once
# the model is there, so that nothing the model does to the phone's movement changes the picture. Photos are
# taken at twice the phone's size (the table and the sofa in landscape, to fit) and cropped round the model.
# The "before" strips are this script run with a build of the tree before the light model (91cfdc4) on a folder
# of its own sample bundles and today's lantern, radio, fern and spheres bundles (its reader drops what it does
# not know).
set -euo pipefail
dll=$(readlink -f "$1"); bundles=$(readlink -f "$2"); out=$(mkdir -p "$3" && readlink -f "$3"); shift 3
# name: phone move (x y z, metres) | tilt down after placing (degrees) | display size | crop of the photo (WxH+X+Y)
declare -A SHOT=(
  [lamp]="0 0 0|21|1080x1920|560x1460+260+0"
  [table]="0 0 0|30|1920x1080|1000x760+460+160"
  [chair]="0 0 0|29|1080x1920|520x940+290+320"
  [sofa]="0 0 0|32|1920x1080|1300x720+310+180"
  [lantern]="0 -0.8 0|12|1080x1920|420x620+330+600"
  [radio]="0 -0.9 0|13|1080x1920|480x340+300+770"
  [fern]="0 -0.7 0|14|1080x1920|720x560+150+680"
  [spheres]="0 -0.8 0|4|1080x1920|1020x1020+30+420"
)
names=("$@")
[ ${#names[@]} -gt 0 ] || names=("${!SHOT[@]}")
for name in "${names[@]}"; do
  IFS='|' read -r move tilt size crop <<< "${SHOT[$name]}"
  # the phone's height above the floor, over 1.6 m
  offset=$(awk -v m="$move" 'BEGIN { split(m, d, " "); printf "%.4f", -(1.4 + d[2]) / 1.6 }')
  cat > "$out/$name.script" <<SCRIPT
frames 10
device move $move 20
frames 10
send WorldARController SetSelectedAsset $name:$offset:1
frames 60
device turn 0 $tilt 10
frames 30
send PhotoGraph TakePhoto $out/$name-photo.png
frames 3
SCRIPT
  xvfb-run -a -s "-screen 0 2400x2400x24" dotnet "$dll" run --size "$size" --room living-room --bundles "$bundles" --script "$out/$name.script" > "$out/$name.log" 2>&1
done
cd "$out"
for name in "${!SHOT[@]}"; do
  IFS='|' read -r _ _ _ crop <<< "${SHOT[$name]}"
  convert "$name-photo.png" -crop "$crop" +repage -resize x360 +repage "$name.png"
done
# strip INPUTS... OUTPUT: the inputs side by side with a white margin.
strip() { convert "${@:1:$#-1}" -bordercolor white -border 2 +append +repage "${!#}"; }
strip lamp.png table.png chair.png sofa.png samples.png
strip lantern.png radio.png fern.png spheres.png models.png
echo "$out/samples.png $out/models.png"
