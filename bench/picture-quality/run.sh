#!/usr/bin/env bash
# Picture quality of the exported video, in one run. Ten camera-sized photos (made by code, or the
# ten in PHOTOS=DIR) are exported with no decorations (Simple Fade, beat cuts off) at each size of
# SIZES (720x1280 1080x1920), and for each video:
#   detail kept   per photo, in the middle of its time alone: the high-frequency energy of the
#                 frame against the same crop (found by registration) made from the full-size photo
#                 with a Lanczos filter; target >= 0.85 for every photo. "in place" is the share of
#                 the photo's detail found where it belongs (noise and ringing add energy, not that).
#   pan spread    the RMS deviation of the frame-to-frame move from its local mean over a pan (0 is even)
#   pulse         a key frame's difference from the frame before, over the median of its neighbours,
#                 the largest over the push-ins (target < 1.5)
#   size, speed   the file's size and bitrate; the export's wall time against the video's length
#   SSIM, PSNR    against a lossless encode of the same frames (the program's own, x264 -qp 0)
# OPTIONS="..." gives the encoder options to try (PHOTOREEL_X264_OPTIONS), APP=... another build,
# KEEP=DIR keeps the videos there.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
bench="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
app="${APP:-$app}"
cpus="${CPUS:-0-7}"
sizes="${SIZES:-720x1280 1080x1920}"
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
dotnet build "$bench/PictureQuality.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
measure="$bench/bin/Release/net10.0/PictureQuality.dll"
if [ -n "${PHOTOS:-}" ]; then
    mapfile -t photos < <(ls "$PHOTOS"/*.jpg "$PHOTOS"/*.png 2>/dev/null | sort | head -10)
else
    mapfile -t photos < <(dotnet "$measure" photos "$work/photos")
fi
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=330:duration=44" -ac 2 -c:a pcm_s16le "$work/track.wav"
export PHOTOREEL_NO_DECORATIONS=1

export_video() { # $1: label, $2: size; the rest is the environment's. Prints the wall seconds.
    local root="$work/root-$1" t0 t1
    rm -rf "$root"
    t0=$(date +%s.%N)
    taskset -c "$cpus" dotnet "$app" --fixed-clock --export --no-share --beat-sync off --size "$2" --storage-root "$root" \
        --music "$work/track.wav" --log "$work/$1.log" "${photos[@]}" >/dev/null 2>"$work/$1.err" || { echo "$1 failed:"; tail -5 "$work/$1.err"; exit 1; }
    t1=$(date +%s.%N)
    mv "$root"/Kestova/Videos/*.mp4 "$work/$1.mp4"
    [ -n "${KEEP:-}" ] && mkdir -p "$KEEP" && cp "$work/$1.mp4" "$KEEP/"
    echo "$t1 - $t0" | bc
}

echo "photos: ${photos[*]##*/}"
echo "encoder options: ${OPTIONS:-as the program sets them}; load $(cut -d' ' -f1-3 /proc/loadavg)"
for size in $sizes; do
    wall=$(PHOTOREEL_X264_OPTIONS="${OPTIONS:-}" export_video "test-$size" "$size")
    PHOTOREEL_X264_OPTIONS="-preset ultrafast -qp 0 -profile:v high444" export_video "ref-$size" "$size" >/dev/null
    video="$work/test-$size.mp4"
    length=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$video")
    bytes=$(stat -c %s "$video")
    echo "== $size: $(grep -h "frames written" "$work/test-$size.log" | sed 's/^Recorder: //')"
    dotnet "$measure" measure "$video" "$size" "${photos[@]}"
    echo "  reference encode:"
    dotnet "$measure" motion "$work/ref-$size.mp4" "$size" "${photos[@]}" | sed 's/^/  /'
    quality=$(ffmpeg -hide_banner -i "$video" -i "$work/ref-$size.mp4" -lavfi "[0:v][1:v]ssim;[0:v][1:v]psnr" -f null - 2>&1 | grep -E "SSIM|PSNR" | sed 's/.*\] //' | tr '\n' ' ')
    printf "  file %.1f MB (%.2f Mb/s), export %.1f s for %.1f s of video (%.3f), %s\n" \
        "$(echo "$bytes / 1048576" | bc -l)" "$(echo "$bytes * 8 / $length / 1000000" | bc -l)" "$wall" "$length" "$(echo "$wall / $length" | bc -l)" "$quality"
done
