#!/usr/bin/env bash
# The span strip moved with real X input: the program in its window under its own Xvfb, a
# screenshot before, the span dragged with xdotool from the found start to the strip's right
# part, a screenshot after, Save video pressed; then where the export's audio starts in the track
# (av-offset at video times 0.5, 5 and 10 s, less those times), against the start the log gives.
# Usage: bench/music-fit/strip-drag.sh TRACK PHOTO... (4 to 10 photos)   screenshots go to bench/results
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
track="$1"; shift
out="$here/bench/results"
mkdir -p "$out"
work="$(mktemp -d)"
Xvfb :97 -screen 0 1440x1600x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=:97
"$here/photoreel" --no-share --storage-root "$work/root" --log "$work/run.log" \
    --screenshot "6:$out/strip-before.png" --screenshot "14:$out/strip-after.png" --press save@16 \
    --music "$track" "$@" >"$work/stdout.txt" 2>"$work/stderr.txt" &
app=$!
for _ in $(seq 60); do [ -f "$out/strip-before.png" ] && break; sleep 0.5; done
window="$(xdotool search --name PhotoReel | head -1)"
eval "$(xdotool getwindowgeometry --shell "$window")"
# The strip spans frame x 110..694 at y 20..60 in the 720 x 1280 frame, drawn 1:1 in the window.
start="$(sed -n 's/^Music starts at \([0-9.]*\) s of \([0-9.]*\).*/\1 \2/p' "$work/run.log")"
read -r found length <<<"$start"
span_px="$(awk -v l="$length" 'BEGIN { print 17 / l * 584 }')"
from_x="$(awk -v s="$found" -v l="$length" -v w="$span_px" -v x="$X" 'BEGIN { printf "%d", x + 110 + (s / l * 584) + (w / 2) }')"
y=$((Y + 40))
xdotool mousemove "$from_x" "$y"; sleep 0.3; xdotool mousedown 1; sleep 0.3
for to in 0.6 0.7 0.8 0.85; do xdotool mousemove "$(awk -v x="$X" -v f="$to" 'BEGIN { printf "%d", x + 110 + (f * 584) }')" "$y"; sleep 0.1; done
sleep 0.3; xdotool mouseup 1
wait "$app" || true
video="$(sed -n 's/^Video saved: //p' "$work/stdout.txt")"
echo "found: $found s of $length s; $(grep -o 'Music start moved to [0-9.]* s' "$work/run.log" | tail -1)"
"$here/../shared/tools/av-offset" "$video" "$track" 0.5 5 10 2>/dev/null | awk '{printf "video %s s plays the track at %s s: from %.3f s (r %s)\n", $1, $2, $2 - $1, $3}' \
    || /work/shared/tools/av-offset "$video" "$track" 0.5 5 10 | awk '{printf "video %s s plays the track at %s s: from %.3f s (r %s)\n", $1, $2, $2 - $1, $3}'
ffmpeg -hide_banner -nostats -i "$video" -af ebur128=peak=true -f null - 2>&1 | awk '/Summary:/ {s=1} s && ($1 == "I:" || $1 == "Peak:") {print "video " $0}'
echo "screenshots: $out/strip-before.png $out/strip-after.png"
