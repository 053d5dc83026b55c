#!/usr/bin/env bash
# Music that fits the video, on real tracks: free game soundtracks from Debian's packages
# (drascula-music, colobot-common-sounds), unpacked into a temporary folder and never kept, some
# resampled or cut with ffmpeg to cover 8 to 48 kHz, mono and tracks shorter than the video.
# For each track, a 17 s video (4 photos) and a 42 s one (10 photos) are exported; the table
# gives where the music starts (the program's log line), the video's integrated loudness and
# true peak (ffmpeg ebur128=peak=true; target -14 +- 1 LUFS, <= -1 dBTP), and where the video's
# audio starts in the track by cross-correlation (av-offset at video times 2 s and 10 s, less
# those times: both should read the start; a track that repeats itself may match a repeat).
# Then the energy strip: every track's 1-second loudness with both spans marked.
# Usage: bench/music-fit/run.sh [OUT_DIR]   (OUT_DIR keeps the strip image; default bench/results)
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
out="${1:-$here/bench/results}"
mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"; [ -z "${bench_xvfb:-}" ] || kill "$bench_xvfb" 2>/dev/null; true' EXIT
avoffset="${AV_OFFSET:-$here/../shared/tools/av-offset}"
[ -x "$avoffset" ] || avoffset=/work/shared/tools/av-offset

(cd "$work" && apt-get download drascula-music colobot-common-sounds >/dev/null 2>&1) \
    || { echo "music-fit: apt-get download failed (run apt-get update first)" >&2; exit 1; }
for deb in "$work"/*.deb; do dpkg-deb -x "$deb" "$work/x"; done
colobot="$work/x/usr/share/games/colobot/music"
drascula="$work/x/usr/share/scummvm/drascula/audio"
t="$work/tracks"
mkdir -p "$t"
q=(-loglevel error -y)
cp "$colobot/Quite.ogg" "$t/quite.ogg"
cp "$colobot/Humanitarian.ogg" "$t/humanitarian.ogg"
cp "$colobot/music009.ogg" "$t/music009.ogg"
cp "$colobot/Intro1.ogg" "$t/intro1.ogg"
cp "$colobot/Proton.ogg" "$t/proton.ogg"
ffmpeg "${q[@]}" -i "$colobot/Hv2.ogg" -ar 48000 "$t/hv2-48k.flac"
ffmpeg "${q[@]}" -i "$colobot/Constructive.ogg" -ar 22050 -c:a libmp3lame -b:a 96k "$t/constructive-22k.mp3"
ffmpeg "${q[@]}" -i "$drascula/track2.ogg" -ar 8000 "$t/track2-8k.wav"
ffmpeg "${q[@]}" -i "$colobot/music012.ogg" -ac 1 "$t/music012-mono.ogg"
ffmpeg "${q[@]}" -i "$drascula/track25.ogg" -c copy "$t/track25.ogg"
ffmpeg "${q[@]}" -i "$colobot/Intro1.ogg" -ss 4 -t 10 "$t/intro1-10s.wav"
ffmpeg "${q[@]}" -f lavfi -i "sine=frequency=220:sample_rate=44100:duration=0.1" -af "volume=6dB" -ac 2 "$t/tone-0.1s.wav"
kinds=(
    "quite.ogg|loud (-8.1 LUFS)"
    "humanitarian.ogg|loud (-9.2 LUFS)"
    "proton.ogg|ordinary (-13.4 LUFS)"
    "music009.ogg|quiet (-24.1 LUFS)"
    "hv2-48k.flac|long intro (80 s), 48 kHz"
    "constructive-22k.mp3|long intro (60 s), 22.05 kHz mp3"
    "track2-8k.wav|8 kHz"
    "music012-mono.ogg|mono"
    "intro1.ogg|quiet, 24 s: shorter than the 42 s video"
    "track25.ogg|49 s"
    "intro1-10s.wav|10 s: shorter than both videos"
    "tone-0.1s.wav|0.1 s tone (not music)"
)

for i in $(seq 1 10); do
    ffmpeg "${q[@]}" -f lavfi -i "testsrc2=size=720x900:rate=1,hue=h=$((i * 36))" -frames:v 1 "$work/p$i.jpg"
done

figure() { # $1 pattern in the ebur128 summary
    awk -v k="$1" '/Summary:/ {s=1} s && $1 == k {print $2; exit}'
}

echo "| track | kind | 17 s: start | LUFS | dBTP | audio from (2 s, 10 s) | 42 s: start | LUFS | dBTP | audio from (2 s, 10 s) |"
echo "|---|---|---|---|---|---|---|---|---|---|"
for entry in "${kinds[@]}"; do
    name="${entry%%|*}"
    kind="${entry#*|}"
    row="| $name | $kind |"
    for photos in 4 10; do
        log="$work/$name.$photos.log"
        args=(--fixed-clock --export --no-share --size 360x640 --storage-root "$work/root" --log "$log" --music "$t/$name" ${EXTRA_ARGS:-})
        video="$(PHOTOREEL_NO_DECORATIONS=1 dotnet "$app" "${args[@]}" $(for p in $(seq 1 "$photos"); do echo "$work/p$p.jpg"; done) 2>/dev/null | sed -n 's/^Video saved: //p')"
        start="$(sed -n 's/^Music starts at \([0-9.]*\) s.*/\1/p' "$log" | tail -1)"
        if [ -z "$video" ]; then
            row="$row ${start:-?} | no video | | |"
            continue
        fi
        summary="$(ffmpeg -hide_banner -nostats -i "$video" -af ebur128=peak=true -f null - 2>&1 || true)"
        lufs="$(figure I: <<<"$summary")"
        peak="$(figure Peak: <<<"$summary")"
        at="$("$avoffset" "$video" "$t/$name" 2 10 2>/dev/null | awk '{printf "%s%.2f", (NR > 1 ? ", " : ""), $2 - $1}' || true)"
        row="$row ${start:-?} | $lufs | $peak | ${at:-?} |"
        rm -f "$video"
    done
    echo "$row"
done

echo
dotnet run -c Release --project "$here/bench/music-fit/MusicFit.csproj" -- "$out/music-fit-strip.png" "$t"/quite.ogg "$t"/humanitarian.ogg "$t"/proton.ogg "$t"/music009.ogg "$t"/hv2-48k.flac "$t"/constructive-22k.mp3 "$t"/track2-8k.wav "$t"/music012-mono.ogg "$t"/intro1.ogg "$t"/track25.ogg
