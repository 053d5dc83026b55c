#!/usr/bin/env bash
# The fixed-clock export of 10 photos (a 42 s video, a 40 s AAC track) against the video's length,
# beside what ffmpeg alone needs for the same video. One run, round robin, median of RUNS (3):
#   floor      the encoder alone re-encoding the program's own video (x264 ultrafast + AAC)
#   crossfade  an ffmpeg script: the photos scaled once, crossfaded at 60 fps, the same encoder
#   none       PhotoReel, Simple Fade, no effect
#   dissolve   PhotoReel, Water Dissolve, no effect
#   fire-text  PhotoReel, Simple Fade with the fire effect and a text
#   hd fire    PhotoReel at --size 1080x1920 with the fire effect
# Each row: median wall time, its ratio to the video's length, the CPU use (% of what the pinned
# cores offer), the program's peak memory, and the dropped and repeated frames of its last run.
# CPUS=0-7 pins every run; LP_NUM_THREADS passes through to llvmpipe; LIVE=1 adds the live export.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
cpus="${CPUS:-0-7}"
runs="${RUNS:-3}"
ncpu=$(taskset -c "$cpus" nproc)
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
# Ten photos: the demo's six and four more, all made by the program.
dotnet "$app" --fixed-clock --quit-after 0.1 --log "$work/demo.log" >/dev/null
demo="$(ls -d "${XDG_CACHE_HOME:-$HOME/.cache}"/photoreel/demo/photos-*/ | tail -1)"
photos=("$demo"demo-{1..6}.jpg "$demo"demo-{1..4}.jpg)
wav="$(ls "${XDG_CACHE_HOME:-$HOME/.cache}"/photoreel/demo/*.wav | head -1)"
track="$work/track.m4a"
ffmpeg -loglevel error -y -i "$wav" -t 40 -c:a aac -b:a 160k "$track"
fire=(--press fire@0.1)
text=(--press textButton@0.12 --keys "Summer@0.15" --press ok@0.18)
x264=(-c:v libx264 -preset ultrafast -pix_fmt yuv420p -b:v 11819520 -g 60 -c:a aac -b:a 192k)

# One timed run: wall seconds, CPU %, peak RSS of the program in MB (0 for ffmpeg rows).
timed() { # $1: label, rest: command
    local label="$1"; shift
    local peak=0 rss pid t0 t1
    t0=$(date +%s.%N)
    /usr/bin/time -f "%P" -o "$work/$label.time" taskset -c "$cpus" "$@" >/dev/null 2>>"$work/$label.err" &
    pid=$!
    while kill -0 "$pid" 2>/dev/null; do
        for p in $(pgrep -f "PhotoReel.dll.*--log $work/$label" 2>/dev/null); do
            rss=$(awk '/VmHWM/ {print $2}' "/proc/$p/status" 2>/dev/null || echo 0)
            [ "${rss:-0}" -gt "$peak" ] && peak=$rss
        done
        sleep 0.2
    done
    wait "$pid" || { echo "$label failed:"; tail -5 "$work/$label.err"; exit 1; }
    t1=$(date +%s.%N)
    echo "$(echo "$t1 - $t0" | bc) $(tr -d '%' < "$work/$label.time") $((peak / 1024))" >> "$work/$label.runs"
}
export_run() { # $1: label, rest: program options
    local label="$1"; shift
    rm -rf "$work/root-$label"
    timed "$label" dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root-$label" --music "$track" --log "$work/$label.log" "$@" "${photos[@]}"
}
crossfade() {
    # Each photo decoded and scaled once, then held by the loop filter: 340 frames of 5.67 s each.
    local inputs=() chain="" prev i
    for i in "${!photos[@]}"; do inputs+=(-i "${photos[$i]}"); done
    for i in "${!photos[@]}"; do
        chain+="[$i:v]scale=720:1280:force_original_aspect_ratio=decrease,pad=720:1280:(ow-iw)/2:(oh-ih)/2,setsar=1,format=yuv420p,loop=loop=339:size=1:start=0,setpts=N/60/TB[p$i];"
    done
    prev="p0"
    for i in $(seq 1 $((${#photos[@]} - 1))); do
        chain+="[$prev][p$i]xfade=transition=fade:duration=1.67:offset=$((i * 4))[x$i];"
        prev="x$i"
    done
    rm -f "$work/crossfade.mp4"
    timed crossfade ffmpeg -loglevel error -y "${inputs[@]}" -i "$track" -filter_complex "${chain%;}" -map "[$prev]" -map "${#photos[@]}:a" -r 60 -t 42 "${x264[@]}" "$work/crossfade.mp4"
}

# A build without --size (an older one, for a before/after table) leaves the Full HD row out.
hd=0
dotnet "$app" --help | grep -q -- "--size" && hd=1
# The floor re-encodes a video the program made: make one first.
export_run source
source_video="$(ls "$work"/root-source/Kestova/Videos/*.mp4 | head -1)"
video=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$source_video")
echo "load before: $(cut -d' ' -f1-3 /proc/loadavg)"
for r in $(seq "$runs"); do
    timed floor ffmpeg -loglevel error -y -i "$source_video" "${x264[@]}" "$work/floor.mp4"
    crossfade
    export_run none
    export_run dissolve --theme "Water Dissolve"
    export_run fire-text "${fire[@]}" "${text[@]}"
    [ "$hd" = 1 ] && export_run hd-fire --size 1080x1920 "${fire[@]}"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
printf "%-10s %8s %7s %9s %9s  %s\n" run "wall s" ratio "cpu %" "peak MB" "frames"
for label in floor crossfade none dissolve fire-text hd-fire; do
    [ -f "$work/$label.runs" ] || continue
    wall=$(cut -d' ' -f1 "$work/$label.runs" | median)
    cpu=$(cut -d' ' -f2 "$work/$label.runs" | median)
    mem=$(cut -d' ' -f3 "$work/$label.runs" | sort -n | tail -1)
    frames=$(grep -h "frames written" "$work/$label.log" 2>/dev/null | sed 's/^Recorder: //' || true)
    printf "%-10s %8.2f %7.3f %6.0f/%d %9s  %s\n" "$label" "$wall" "$(echo "scale=3; $wall / $video" | bc)" "$cpu" "$((ncpu * 100))" "$mem" "${frames:--}"
done
echo "video: $video s, $ncpu cores ($cpus), LP_NUM_THREADS=${LP_NUM_THREADS:-default}"
if [ "${LIVE:-0}" = 1 ]; then
    echo "live export (real clock, window shown):"
    rm -rf "$work/root-live"
    taskset -c "$cpus" dotnet "$app" --export --no-share --storage-root "$work/root-live" --music "$track" --log "$work/live.log" "${photos[@]}" >/dev/null 2>&1
    grep -h "frames written" "$work/live.log" | sed 's/^/  /'
fi
