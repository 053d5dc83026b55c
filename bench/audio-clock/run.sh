#!/usr/bin/env bash
# The live window plays a track on a PulseAudio null sink: how far the music source's time moves
# against the wall clock (drift in ms; the device paces the music), and the device's underruns.
#   SECONDS_TO_PLAY=60   how long the window plays (default 21)
#   BUSY=4               pin the program to cores 0-3 beside that many busy loops on the same cores
#   TRACK=FILE           the track (default a 440 Hz sine, 44.1 kHz stereo, longer than the run)
#   RECORD=FILE.wav      also record what the sink plays (its monitor) and look for digital silence in it
# Arguments go to the program (photos: run.sh p1.jpg p2.jpg p3.jpg p4.jpg).
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
seconds="${SECONDS_TO_PLAY:-21}"
work="$(mktemp -d)"
busy=()
cleanup() {
    [ ${#busy[@]} -gt 0 ] && kill "${busy[@]}" 2>/dev/null
    kill ${rec:-} ${bench_pulse:-} ${bench_pulse_keep:-} 2>/dev/null
    kill ${bench_xvfb:-} 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT
bench_pulse "$work"
track="${TRACK:-$work/track.flac}"
[ -n "${TRACK:-}" ] || ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:sample_rate=44100:duration=$((seconds + 20))" -ac 2 "$track"
if [ -n "${RECORD:-}" ]; then
    sink="$(pactl get-default-sink)"
    parec -d "$sink.monitor" --file-format=wav --format=s16le --rate=44100 --channels=2 "$RECORD" &
    rec=$!
fi
pin=()
if [ -n "${BUSY:-}" ]; then
    for _ in $(seq "$BUSY"); do taskset -c 0-3 sh -c 'while :; do :; done' & busy+=($!); done
    pin=(taskset -c 0-3)
fi
PHOTOREEL_FRAME_STATS="$work/stats" "${pin[@]}" dotnet "${APP:-$app}" --music "$track" --quit-after "$seconds" --log "$work/log" "$@" >/dev/null 2>&1
[ ${#busy[@]} -gt 0 ] && kill "${busy[@]}" 2>/dev/null
busy=()
grep -E "sound device" "$work/log" || echo "sound device: opened"
grep -E "^music_" "$work/stats"
if [ -n "${RECORD:-}" ]; then
    sleep 0.5
    kill "$rec" 2>/dev/null; wait "$rec" 2>/dev/null || true
    rec=
    # The sine (and a given track without silence of its own) has none: any run of zeros between
    # its first and last sound is a gap.
    ffmpeg -hide_banner -nostats -i "$RECORD" -af "silencedetect=noise=-90dB:d=0.002" -f null - 2>&1 \
        | grep -E "silence_(start|end)" || true
fi
