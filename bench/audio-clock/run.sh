#!/usr/bin/env bash
# The live window plays a track on a PulseAudio null sink: how far the music source's time moves
# against the wall clock over 20 s (drift in ms; the device paces the music).
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
work="$(mktemp -d)"
export XDG_RUNTIME_DIR="$work/run"
mkdir -p "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
    -L module-null-sink -L module-native-protocol-unix >/dev/null 2>&1 &
pulse=$!
trap 'kill $pulse ${keep:-} 2>/dev/null; kill ${bench_xvfb:-} 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pacat -p --latency-msec=20 --raw --format=s16le --rate=44100 --channels=2 < /dev/zero >/dev/null 2>&1 &
keep=$!
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=40" -ac 2 "$work/track.flac"
PHOTOREEL_FRAME_STATS="$work/stats" dotnet "${APP:-$app}" --music "$work/track.flac" --quit-after "${SECONDS_TO_PLAY:-21}" --log "$work/log" >/dev/null 2>&1
grep -E "sound device" "$work/log" || echo "sound device: opened"
grep -E "^music_" "$work/stats"
