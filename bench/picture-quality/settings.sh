#!/usr/bin/env bash
# The encoder settings side by side: the same frames (a lossless export of the ten photos at
# 720x1280, x264 -qp 0, no decorations) encoded again at the recording's bitrate and key-frame
# interval with each setting, pinned to CPUS (0-7). Per row: the encode's wall time against the
# video's length (the encoder alone), the pan's spread and the key-frame pulse (as run.sh measures
# them), SSIM and PSNR against the lossless frames, and the file's size.
# REF=video.mp4 uses an export made before (run.sh's KEEP keeps "ref-720x1280.mp4").
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
bench="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cpus="${CPUS:-0-7}"
size=720x1280
bitrate=11819520
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
dotnet build "$bench/PictureQuality.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
measure="$bench/bin/Release/net10.0/PictureQuality.dll"
mapfile -t photos < <(dotnet "$measure" photos "$work/photos")
if [ -n "${REF:-}" ]; then
    ref="$REF"
else
    ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=330:duration=44" -ac 2 -c:a pcm_s16le "$work/track.wav"
    PHOTOREEL_NO_DECORATIONS=1 PHOTOREEL_X264_OPTIONS="-preset ultrafast -qp 0 -profile:v high444" taskset -c "$cpus" dotnet "$app" --fixed-clock --export --no-share \
        --beat-sync off --size "$size" --storage-root "$work/root" --music "$work/track.wav" --log "$work/ref.log" "${photos[@]}" >/dev/null
    ref="$(ls "$work"/root/Kestova/Videos/*.mp4)"
fi
length=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$ref")
vbv() { echo "-profile:v high -maxrate $bitrate -bufsize $(echo "$bitrate * $1 / 1" | bc) -keyint_min 60 -sc_threshold 0"; }
settings=(
    "before|-preset ultrafast"
    "superfast high vbv 1s|-preset superfast $(vbv 1)"
    "veryfast high|-preset veryfast -profile:v high"
    "veryfast high no vbv|-preset veryfast -profile:v high -keyint_min 60 -sc_threshold 0"
    "veryfast high vbv 0.5s|-preset veryfast $(vbv 0.5)"
    "veryfast high vbv 1s|-preset veryfast $(vbv 1)"
    "veryfast high vbv 2s|-preset veryfast $(vbv 2)"
    "veryfast vbv 1s film|-preset veryfast $(vbv 1) -tune film"
    "veryfast vbv 1s ip 1.1|-preset veryfast $(vbv 1) -x264-params ipratio=1.1"
    "veryfast vbv 1s nombtree|-preset veryfast $(vbv 1) -x264-params mbtree=0"
    "veryfast vbv 1s ip1.1 nm|-preset veryfast $(vbv 1) -x264-params ipratio=1.1:mbtree=0"
    "veryfast vbv 1s grain|-preset veryfast $(vbv 1) -tune grain"
    "veryfast vbv 1s qcomp .8|-preset veryfast $(vbv 1) -x264-params qcomp=0.8"
    "faster high vbv 1s|-preset faster $(vbv 1)"
    "faster vbv 1s grain|-preset faster $(vbv 1) -tune grain"
    "fast high vbv 1s|-preset fast $(vbv 1)"
    "medium high vbv 1s|-preset medium $(vbv 1)"
)
[ -n "${ONLY:-}" ] && mapfile -t settings < <(printf '%s\n' "${settings[@]}" | grep -E "$ONLY")
echo "reference: $ref ($length s); load $(cut -d' ' -f1-3 /proc/loadavg)"
printf "%-24s %7s %8s %6s %8s %7s %8s\n" setting "speed" "pan px" pulse SSIM "PSNR" "MB"
for row in "${settings[@]}"; do
    name="${row%%|*}"
    read -r -a options <<<"${row#*|}"
    t0=$(date +%s.%N)
    taskset -c "$cpus" ffmpeg -loglevel error -y -i "$ref" -an -c:v libx264 -pix_fmt yuv420p -b:v "$bitrate" -g 60 "${options[@]}" "$work/test.mp4"
    t1=$(date +%s.%N)
    read -r _ _ _ spread _ pulse < <(dotnet "$measure" motion "$work/test.mp4" "$size" "${photos[@]}" | grep '^summary')
    quality=$(ffmpeg -hide_banner -i "$work/test.mp4" -i "$ref" -lavfi "[0:v][1:v]ssim;[0:v][1:v]psnr" -f null - 2>&1)
    ssim=$(grep -o 'All:[0-9.]*' <<<"$quality" | head -1 | cut -d: -f2)
    psnr=$(grep -o 'average:[0-9.]*' <<<"$quality" | head -1 | cut -d: -f2)
    printf "%-24s %7.3f %8s %6s %8.4f %7.2f %8.1f\n" "$name" "$(echo "($t1 - $t0) / $length" | bc -l)" "$spread" "$pulse" "$ssim" "$psnr" \
        "$(echo "$(stat -c %s "$work/test.mp4") / 1048576" | bc -l)"
done
echo "load after: $(cut -d' ' -f1-3 /proc/loadavg)"
