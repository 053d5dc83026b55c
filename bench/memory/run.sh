#!/usr/bin/env bash
# Peak memory of the program's own process during a fixed-clock export of 10 photos of 24
# megapixels at each size of SIZES (720x1280 1080x1920), RUNS runs in a row at each (the export
# ends the program, so one per run), with ffmpeg's peak beside it. Targets: 450 MB at 720x1280,
# 700 MB at 1080x1920; each run's peak should stay within 10 % of the first at its size.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
cpus="${CPUS:-0-7}"
runs="${RUNS:-3}"
sizes="${SIZES:-720x1280 1080x1920}"
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
for i in $(seq 10); do
    ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=6000x4000:rate=1,hue=h=$((i * 36)),noise=alls=12:allf=t" -frames:v 1 -q:v 3 "$work/p$i.jpg"
done
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=45" -ac 2 "$work/track.ogg"
for size in $sizes; do
    first=""
    for r in $(seq "$runs"); do
        rm -rf "$work/root"
        taskset -c "$cpus" dotnet "$app" --fixed-clock --export --no-share --size "$size" --storage-root "$work/root" --music "$work/track.ogg" --log "$work/log$r" "$work"/p{1..10}.jpg >/dev/null 2>&1 &
        pid=$!
        peak=0; ffpeak=0
        while kill -0 "$pid" 2>/dev/null; do
            rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
            [ "${rss:-0}" -gt "$peak" ] && peak=$rss
            for f in $(pgrep -P "$pid" ffmpeg 2>/dev/null); do
                frss=$(awk '/VmRSS/ {print $2}' "/proc/$f/status" 2>/dev/null || echo 0)
                [ "${frss:-0}" -gt "$ffpeak" ] && ffpeak=$frss
            done
            sleep 0.1
        done
        wait "$pid" || { echo "run $r failed"; exit 1; }
        [ -z "$first" ] && first=$peak
        echo "$size run $r: program peak $((peak / 1024)) MB ($(echo "scale=1; 100 * $peak / $first" | bc) % of the first), ffmpeg peak $((ffpeak / 1024)) MB"
    done
done
