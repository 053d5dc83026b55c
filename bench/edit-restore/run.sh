#!/usr/bin/env bash
# Nothing lost, with real X input: in the live window (xdotool) choose the Fire effect, type a
# text, drag the Beat slider, then kill -9 the program; start it again with the same photos and
# click Restore. The frame at the same scene time before the kill and after the restore must be
# the same, pixel for pixel (framemd5 of the two screenshots). Both windows step their clock
# exactly 1/60 s a frame (PHOTOREEL_STEADY_CLOCK), so the same scene time is the same frame;
# without a track nothing on the screen depends on when a choice was made, only on the choice.
# A third run with --no-restore shows that the comparison tells the edit from the opened screen.
# Then Save video in the restored window, and photoreel render of the kept edit: the same decoded
# frames (framemd5) and sound (md5).
#   AT=12 bench/edit-restore/run.sh
set -euo pipefail
# A display of its own (bench/lib.sh starts one when there is none), so no other window takes the
# pointer or the keyboard, tall enough for the whole 720x1280 window wherever it is placed.
unset DISPLAY
export BENCH_SCREEN=1600x2400x24
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
at="${AT:-12}"
work="$(mktemp -d)"
trap 'kill -9 ${a:-} ${b:-} ${d:-} 2>/dev/null; kill ${bench_xvfb:-} 2>/dev/null; rm -rf "$work"' EXIT
export XDG_STATE_HOME="$work/state" PHOTOREEL_WINDOW_SIZE=720x1280 PHOTOREEL_STEADY_CLOCK=1
for i in 1 2 3 4; do
    ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=1600x1200:rate=1,hue=h=$((i * 70))" -frames:v 1 "$work/p$i.jpg"
done
photos=("$work"/p{1..4}.jpg)
ffmpeg -loglevel error -y -f lavfi -i "aevalsrc='0.6*sin(2*PI*60*t)*exp(-30*mod(t,0.5))+0.2*sin(2*PI*440*t)*exp(-8*mod(t+0.25,0.5))':s=44100:d=40" -ac 2 "$work/track.wav"

wait_for() { # FILE TEXT: until the file holds the text
    for _ in $(seq 600); do grep -qF "$2" "$1" 2>/dev/null && return 0; sleep 0.1; done
    echo "never saw \"$2\" in $1" >&2; exit 1
}
window_of() { for _ in $(seq 300); do xdotool search --pid "$1" 2>/dev/null | head -1 && return 0; sleep 0.1; done; exit 1; }

# The frame is the window, 1:1: Fire's tile at (498, 1044), Text at (338, 928), the panel's OK at
# (515, 640), the Beat slider's knob at (268, 1155) on a track from 192 to 578, Restore at (508, 132).
dotnet "$app" --log "$work/a.log" --screenshot "$at:$work/before.png" "${photos[@]}" 2>/dev/null &
a=$!
w=$(window_of $a)
wait_for "$work/a.log" "window "
xdotool mousemove --window "$w" 498 1044 click 1
sleep 0.5
xdotool mousemove --window "$w" 338 928 click 1
sleep 1
xdotool windowfocus --sync "$w" type --delay 40 "Hello"
xdotool mousemove --window "$w" 515 640 click 1
sleep 0.5
# The drag a hand makes: pressed on the knob, moved over a few frames, let go.
xdotool mousemove --window "$w" 268 1155; sleep 0.3; xdotool mousedown 1; sleep 0.3
for x in 300 340 380 420 440; do xdotool mousemove --window "$w" $x 1155; sleep 0.1; done
sleep 0.3
xdotool mouseup 1
xdotool mousemove --window "$w" 360 500 # the pointer rests over the picture, lighting no control
for _ in $(seq 6000); do [ -s "$work/before.png" ] && break; sleep 0.1; done
sleep 0.3
kill -9 $a; wait $a 2>/dev/null || true
a=
kept=$(ls "$work"/state/photoreel/edits/*.json)
cp "$kept" "$work/kept.json"
echo "kept after kill -9: $kept"
sed 's/^/    /' "$kept"
grep -q '"effect": "fire"' "$kept" && grep -q '"text": "Hello"' "$kept" && ! grep -q '"beatSlider": 2,' "$kept" \
    || { echo "the input did not reach every control: nothing to compare"; exit 1; }

dotnet "$app" --log "$work/b.log" --screenshot "$at:$work/after.png" --no-share --storage-root "$work/root" "${photos[@]}" >"$work/b.out" 2>/dev/null &
b=$!
w=$(window_of $b)
wait_for "$work/b.log" "offered: "
echo "the window offers: $(grep 'offered: ' "$work/b.log" | sed 's/offered: //')"
xdotool mousemove --window "$w" 508 132 click 1
wait_for "$work/b.log" "edit laid on: "
xdotool mousemove --window "$w" 360 500
echo "restored: $(grep 'edit laid on: ' "$work/b.log" | sed 's/edit laid on: //')"
for _ in $(seq 6000); do [ -s "$work/after.png" ] && break; sleep 0.1; done
sleep 0.3
# Then Save video in that window, by a click too: the video the window makes of the kept edit.
xdotool mousemove --window "$w" 572 926 click 1
xdotool mousemove --window "$w" 360 500
wait_for "$work/b.out" "Video saved: "
kill $b; wait $b 2>/dev/null || true
b=
before=$(ffmpeg -loglevel error -i "$work/before.png" -f framemd5 - | tail -1 | awk '{print $NF}')
after=$(ffmpeg -loglevel error -i "$work/after.png" -f framemd5 - | tail -1 | awk '{print $NF}')
echo "frame at scene time $at s before the kill: $before"
echo "frame at scene time $at s after the restore: $after"
# The control: the same photos with --no-restore show the opened screen's own frame, not the edit's.
dotnet "$app" --no-restore --log "$work/c.log" --screenshot "$at:$work/fresh.png" --quit-after "$((at + 1))" "${photos[@]}" 2>/dev/null
fresh=$(ffmpeg -loglevel error -i "$work/fresh.png" -f framemd5 - | tail -1 | awk '{print $NF}')
echo "frame at scene time $at s with --no-restore: $fresh"
[ -n "${OUT:-}" ] && cp "$work"/{before,after,fresh}.png "$work"/{a,b,c}.log "$OUT/"
[ "$fresh" != "$before" ] || { echo "the frame without the edit is the same: the comparison sees nothing"; exit 1; }
[ "$before" = "$after" ] && echo "equal" || { echo "DIFFERENT"; exit 1; }

decoded() { ffmpeg -loglevel error -i "$1" -map "0:$2" -f "$3" - | grep -v '^#'; }
same_video() { # SAVED RENDERED: the window's video and the render's, decoded
    decoded "$1" v framemd5 >"$work/window.v"; decoded "$2" v framemd5 >"$work/render.v"
    echo "video frames: $(wc -l <"$work/window.v") from the window's Save video, $(wc -l <"$work/render.v") from photoreel render, $(awk 'NR == FNR { w[FNR] = $0; next } w[FNR] == $0 { n++ } END { print n + 0 }' "$work/window.v" "$work/render.v") the same"
    cmp -s "$work/window.v" "$work/render.v" && echo "framemd5 identical" || { echo "framemd5 DIFFERENT"; exit 1; }
    echo "audio md5: window $(decoded "$1" a md5), render $(decoded "$2" a md5)"
    [ "$(decoded "$1" a md5)" = "$(decoded "$2" a md5)" ] && echo "audio identical" || { echo "audio DIFFERENT"; exit 1; }
}

echo "the kept edit made into a video without a window, against the restored window's Save video:"
saved=$(sed -n 's/^Video saved: //p' "$work/b.out")
dotnet "$app" render "$work/kept.json" --out "$work/rendered.mp4"
same_video "$saved" "$work/rendered.mp4"

# The same with music: the kept edit with a track, opened in a window (--edit) whose Save video is
# clicked once the track is analysed, against photoreel render of that file; this window runs on
# its usual clock, the one the user has.
echo "the kept edit with a track, the window's Save video against photoreel render:"
sed "s|\"track\": null|\"track\": { \"location\": \"$work/track.wav\", \"start\": \"auto\" }|" "$work/kept.json" >"$work/music.json"
env -u PHOTOREEL_STEADY_CLOCK dotnet "$app" --edit "$work/music.json" --log "$work/d.log" --no-share --storage-root "$work/root" >"$work/d.out" 2>/dev/null &
d=$!
w=$(window_of $d)
wait_for "$work/d.log" "Music starts at "
sleep 1
xdotool mousemove --window "$w" 572 926 click 1
xdotool mousemove --window "$w" 360 500
wait_for "$work/d.out" "Video saved: "
kill $d; wait $d 2>/dev/null || true
d=
dotnet "$app" render "$work/music.json" --out "$work/music.mp4"
same_video "$(sed -n 's/^Video saved: //p' "$work/d.out")" "$work/music.mp4"
echo "its sound: $(ffmpeg -hide_banner -i "$work/music.mp4" -map 0:a -af volumedetect -f null - 2>&1 | grep -o 'mean_volume: .*')"
[ -n "${OUT:-}" ] && cp "$work/rendered.mp4" "$work/music.mp4" "$work"/{kept,music}.json "$OUT/"
true
