#!/usr/bin/env bash
# The fixed-clock export of 10 photos (a 42 s video) against the video's length, median of 3,
# beside the same run with the frames drawn and read back but not encoded, and the encoder
# alone on the same number of frames (bench/encode). Also Save video in the window (rendered on
# the scene clock like the rest) and, for comparison, the old real-time screen recording's
# dropped and repeated frames. CPUS=0-7 pins the runs.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
cpus="${CPUS:-0-7}"
runs="${RUNS:-3}"
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
# Ten photos: the demo's six and four more, all made by the program.
dotnet "$app" --fixed-clock --quit-after 0.1 --log "$work/demo.log" >/dev/null
demo="$(ls -d "${XDG_CACHE_HOME:-$HOME/.cache}"/photoreel/demo/photos-*/ | tail -1)"
photos=("$demo"demo-{1..6}.jpg "$demo"demo-{1..4}.jpg)
track="$(ls "${XDG_CACHE_HOME:-$HOME/.cache}"/photoreel/demo/*.wav | head -1)"
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
run_export() { # $1: label, rest: env
    local label="$1"; shift
    for i in $(seq "$runs"); do
        rm -rf "$work/root"
        local t0 t1
        t0=$(date +%s.%N)
        env "$@" taskset -c "$cpus" dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root" --music "$track" --log "$work/$label$i.log" "${photos[@]}" >/dev/null
        t1=$(date +%s.%N)
        echo "$t1 - $t0" | bc
    done | median
}
full="$(run_export full PHOTOREEL_X=1)"
draw="$(run_export draw PHOTOREEL_BENCH_RECORDER=discard)"
video=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$(ls "$work"/root/Kestova/Videos/*.mp4 2>/dev/null | head -1)" 2>/dev/null || echo 42)
rm -rf "$work/root"
env taskset -c "$cpus" dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root" --music "$track" --log "$work/last.log" "${photos[@]}" >/dev/null
video=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$(ls "$work"/root/Kestova/Videos/*.mp4 | head -1)")
echo "fixed-clock export of 10 photos: ${full} s for a ${video} s video: ratio $(echo "scale=3; $full / $video" | bc)"
echo "  same run, drawn and read back, not encoded: ${draw} s"
grep -h "frames written" "$work/last.log" | sed 's/^/  /'
echo "encoder alone, 2520 frames:"
bash "$here/bench/encode/run.sh" --repeat 1 --only default 2>/dev/null | tail -3 | sed "s/^/  /" || true
echo "Save video in the window (rendered on the scene clock):"
rm -rf "$work/root"
taskset -c "$cpus" dotnet "$app" --export --no-share --storage-root "$work/root" --music "$track" --log "$work/live.log" "${photos[@]}" 2>"$work/live.err" >/dev/null
grep -h "frames written" "$work/live.log" | sed 's/^/  /'
grep -h "^Rendered" "$work/live.err" | sed 's/^/  /'
echo "the old real-time screen recording of the window, for comparison only:"
rm -rf "$work/root"
PHOTOREEL_BENCH_EXPORT=realtime taskset -c "$cpus" dotnet "$app" --export --no-share --storage-root "$work/root" --music "$track" --log "$work/realtime.log" "${photos[@]}" >/dev/null 2>&1
grep -h "frames written" "$work/realtime.log" | sed 's/^/  /'
