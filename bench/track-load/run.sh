#!/usr/bin/env bash
# The live window while a long track, dropped onto it 4 s after it opened (past the warm-up), loads
# and is analysed, playing into a PulseAudio null sink on the bench's own Xvfb: the frame times (the longest frame's work and the longest gap between two frames, the first
# second left out), the log's analysis line, and what the speakers played (the sink's monitor,
# recorded): when the first sound came, from where in the track (av-offset), and that the music
# runs on from there without a jump (the same offset at later times).
#   TRACK=FILE          the track (default Hv2.ogg, 4:03, from Debian's colobot-common-sounds)
#   SECONDS_TO_PLAY=12  how long the window runs
# Arguments go to the program (default: four generated photos).
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
seconds="${SECONDS_TO_PLAY:-12}"
work="$(mktemp -d)"
cleanup() {
    kill ${rec:-} ${bench_pulse:-} ${bench_pulse_keep:-} ${bench_xvfb:-} 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT
avoffset="$here/../shared/tools/av-offset"
[ -x "$avoffset" ] || avoffset=/work/shared/tools/av-offset
xdnddrop="$(dirname "$avoffset")/xdnd-drop"
track="${TRACK:-}"
if [ -z "$track" ]; then
    (cd "$work" && apt-get download colobot-common-sounds >/dev/null 2>&1) \
        || { echo "track-load: apt-get download failed (run apt-get update first)" >&2; exit 1; }
    dpkg-deb -x "$work"/colobot-common-sounds_*.deb "$work/x"
    track="$work/x/usr/share/games/colobot/music/Hv2.ogg"
fi
photos=("$@")
if [ ${#photos[@]} -eq 0 ]; then
    for i in 1 2 3 4; do
        ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=720x900:rate=1,hue=h=$((i * 90))" -frames:v 1 "$work/p$i.jpg"
        photos+=("$work/p$i.jpg")
    done
fi
bench_pulse "$work"
parec -d "$(pactl get-default-sink).monitor" --file-format=wav --format=s16le --rate=44100 --channels=2 "$work/heard.wav" &
rec=$!
sleep 0.3
PHOTOREEL_FRAME_STATS="$work/stats" dotnet "$app" --quit-after "$seconds" --log "$work/log" "${photos[@]}" >/dev/null 2>&1 &
program=$!
sleep 4
"$xdnddrop" PhotoReel "$track" || echo "track-load: the drop was not taken" >&2
wait "$program"
sleep 0.3
kill "$rec"; wait "$rec" 2>/dev/null || true
rec=
grep -E "^(fps|work_p99_ms|work_max_ms|interval_p99_ms|interval_max_ms) " "$work/stats" | tr '\n' ' '; echo
grep -E "^Music starts at" "$work/log" || echo "no analysis line"
# The first sound: the first 10 ms of the recording above -50 dBFS.
first="$(/usr/bin/python3 -c '
import sys, wave, numpy as np
w = wave.open(sys.argv[1]); a = np.frombuffer(w.readframes(w.getnframes()), dtype=np.int16).reshape(-1, 2).astype(float)
hop = w.getframerate() // 100
rms = np.sqrt((a[: len(a) // hop * hop].reshape(-1, hop * 2) ** 2).mean(axis=1)) / 32768
loud = np.nonzero(rms > 10 ** (-50 / 20))[0]
print(f"{loud[0] / 100:.2f}" if len(loud) else "nan")' "$work/heard.wav")"
echo "first sound at $first s of the recording"
[ "$first" = nan ] && exit 0
probes="$(awk -v f="$first" 'BEGIN { printf "%.2f %.2f %.2f", f + 0.1, f + 2, f + 5 }')"
# shellcheck disable=SC2086
"$avoffset" "$work/heard.wav" "$track" $probes | awk -v f="$first" '{printf "recording %.2f s (first sound + %.1f) plays the track at %s s: from %.2f s (r %s)\n", $1, $1 - f, $2, $2 - ($1 - f), $3}'
