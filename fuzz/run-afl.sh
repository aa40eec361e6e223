#!/usr/bin/env bash
# Coverage-guided fuzzing of one parser with AFL++ and SharpFuzz. See README.md.
#   fuzz/run-afl.sh TARGET [SECONDS] [extra afl-fuzz options...]
set -euo pipefail
target=${1:?usage: run-afl.sh language|room|device [SECONDS]}
seconds=${2:-600}
shift $(( $# >= 2 ? 2 : 1 ))
here=$(cd "$(dirname "$0")" && pwd)
out="$here/out/$target"
findings="$here/findings/$target"
sharpfuzz=${SHARPFUZZ:-/tmp/sharpfuzz/sharpfuzz}

command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 2; }
[ -x "$sharpfuzz" ] || dotnet tool install --tool-path "$(dirname "$sharpfuzz")" SharpFuzz.CommandLine --version 2.3.0

# A fresh build each time: an assembly can be instrumented only once.
rm -rf "$out"
dotnet publish "$here/ARPreview.Fuzz/ARPreview.Fuzz.csproj" -c Release -o "$out" --nologo -v quiet
for assembly in ARPreview.Module.dll ARPreview.ArPlatform.dll ARPreview.Engine.dll arpreview.dll; do
  "$sharpfuzz" "$out/$assembly"
done

case "$target" in
  language) dicts=(-x "$here/dictionaries/language.dict") ;;
  room|device) dicts=(-x "$here/dictionaries/json.dict") ;;
  bundle|model|manifest) dicts=(-x "$here/dictionaries/json.dict" -x "$here/dictionaries/gltf.dict") ;;
  script) dicts=(-x "$here/dictionaries/script.dict") ;;
  *) dicts=() ;;
esac

mkdir -p "$findings"
# -t: a single input taking longer than 2 s counts as a hang. -m none: the runtime reserves far more address
# space than it uses; memory is bounded by the parsers' own caps, which the hang and crash checks exercise.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
export DOTNET_TieredPGO=0
# SEEDS=DIR starts from another folder, for example the seeds together with an earlier campaign's queue.
resume="-i ${SEEDS:-$here/seeds/$target}"
[ -d "$findings/default/queue" ] && resume="-i -"
afl-fuzz $resume -o "$findings" -t 2000 -m none "${dicts[@]}" -V "$seconds" "$@" -- "$out/arpreview-fuzz" "$target"

echo "--- $target: $(grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|slowest_exec_ms|bitmap_cvg)' "$findings/default/fuzzer_stats" | tr -s ' ' | tr '\n' ' ')"
