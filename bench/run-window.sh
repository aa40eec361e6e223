#!/usr/bin/env bash
# Whole-process timing of the app in its window on the heavy host script (bench/heavy.script), under Xvfb when
# there is no display: frames per second over FRAMES frames (default 3 000; the window runs at most 60 a second),
# peak memory, and start-up to the end of the first drawn frame. The X server starts once, before any timing.
#   bench/run-window.sh      FRAMES=10000 bench/run-window.sh      SIZE=1080x2340 bench/run-window.sh
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
if [[ -z "${DISPLAY:-}" ]]; then
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi
root=$(dirname "$here")
frames=${FRAMES:-3000}
runs=${STARTS:-5}
size=${SIZE:-540x960}
out=${OUT:-$(mktemp -d /tmp/arpreview-window.XXXXXX)}
mkdir -p "$out"
dotnet build "$root/src/ARPreview/ARPreview.csproj" -c Release -o "$out/app" -nologo -v q -clp:NoSummary >/dev/null
app="$out/app/arpreview"

# Start-up: process start to the end of the first drawn frame (the window then closes, so that is included).
starts=()
for ((i = 0; i < runs; i++)); do
    /usr/bin/time -f "%e" -o "$out/start.time" "$app" run --size "$size" --frames 1 2>/dev/null
    starts+=("$(cat "$out/start.time")")
done
start=$(printf '%s\n' "${starts[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')

/usr/bin/time -v -o "$out/heavy.time" "$app" run --size "$size" --script "$here/heavy.script" --frames "$frames" 2>"$out/stderr.txt"
wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$out/heavy.time" | awk -F: '{s=0; for (i=1;i<=NF;i++) s=s*60+$i; print s}')
rss=$(awk -F': ' '/Maximum resident set size/ {print $2}' "$out/heavy.time")
gl=$(glxinfo -B 2>/dev/null | awk -F': ' '/OpenGL renderer/ {print $2}' || true)

awk -v f="$frames" -v w="$wall" -v s="$start" -v r="$rss" -v n="$(nproc)" -v g="${gl:-unknown}" -v z="$size" 'BEGIN {
    run = w - s; if (run <= 0) run = w;
    printf "cores %d, GL %s, display %s\nframes %d in %.2f s (start-up %.2f s of it)\n", n, g, z, f, w, s;
    printf "frames per second %.1f (%.2f ms a frame, start-up excluded; the window waits for 60 a second)\n", f / run, run * 1000 / f;
    printf "peak memory %.1f MB\nstart-up to the end of the first drawn frame %.2f s (median of the start runs)\n", r / 1024, s }'
echo "details: $out"
