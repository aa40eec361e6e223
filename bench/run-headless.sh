#!/usr/bin/env bash
# Whole-process timing of the app run headless on the heavy host script (bench/heavy.script):
# frames per second over FRAMES frames (default 10 000), peak memory, and start-up to the end of the first frame.
#   bench/run-headless.sh            FRAMES=20000 bench/run-headless.sh          LOG=1 bench/run-headless.sh
# The AR log goes to standard error as the app writes it (every tracked model logs a line a frame); it is sent
# to a file here and its lines counted. LOG=1 also writes the --log file. The app is built once into OUT.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(dirname "$here")
frames=${FRAMES:-10000}
runs=${STARTS:-5}
out=${OUT:-$(mktemp -d /tmp/arpreview-run.XXXXXX)}
mkdir -p "$out"
dotnet build "$root/src/ARPreview/ARPreview.csproj" -c Release -o "$out/app" -nologo -v q -clp:NoSummary >/dev/null
app="$out/app/arpreview"

# Start-up: process start to the end of the first frame (the run then ends, so exit is included).
starts=()
for ((i = 0; i < runs; i++)); do
    /usr/bin/time -f "%e" -o "$out/start.time" "$app" run --headless --frames 1 2>/dev/null
    starts+=("$(cat "$out/start.time")")
done
start=$(printf '%s\n' "${starts[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')

extra=()
if [[ "${LOG:-0}" == 1 ]]; then extra=(--log "$out/ar.log"); fi
/usr/bin/time -v -o "$out/heavy.time" "$app" run --headless --script "$here/heavy.script" --frames "$frames" "${extra[@]}" 2>"$out/stderr.txt"
wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {print $2}' "$out/heavy.time" | awk -F: '{s=0; for (i=1;i<=NF;i++) s=s*60+$i; print s}')
rss=$(awk -F': ' '/Maximum resident set size/ {print $2}' "$out/heavy.time")
lines=$(wc -l <"$out/stderr.txt")

awk -v f="$frames" -v w="$wall" -v s="$start" -v r="$rss" -v n="$(nproc)" -v l="$lines" 'BEGIN {
    run = w - s; if (run <= 0) run = w;
    printf "cores %d\nframes %d in %.2f s (start-up %.2f s of it)\n", n, f, w, s;
    printf "frames per second %.0f (%.3f ms a frame, start-up excluded)\n", f / run, run * 1000 / f;
    printf "peak memory %.1f MB\nstart-up to the end of the first frame %.2f s (median of the start runs)\n", r / 1024, s;
    printf "log lines on standard error %d\n", l }'
echo "details: $out"
