#!/usr/bin/env bash
# Peak memory (VmHWM of the program's own process) for inputs that used to grow without bound:
#   picks  ten 6-minute 48 kHz tracks dropped onto the live window one after another, 5 s apart
#          (each played for its first 5 minutes): peak, and RSS after each drop
#   long   a 3-hour flac, and a 3-hour ogg, as the track of a 4-photo export
#   huge   ten photos of 99.8 (or 40) megapixels each in an export
#   bomb   a track served gzip-encoded: 300 kB on the wire, 300 MB unpacked
#   flood  300 track messages at once
#   many   a launch file listing 1000 photos, on the live screen and exported
# APP=path/to/PhotoReel.dll measures another build; ONLY=picks|long|huge|bomb|flood|many runs one of them.
# The drops go to the window titled PhotoReel: run it without DISPLAY (it then starts its own Xvfb)
# where other PhotoReel windows may be open. xdnd-drop needs python3-xlib.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
app="${APP:-$app}"
work="$(mktemp -d)"
trap 'rm -rf "$work"; kill ${bench_xvfb:-} 2>/dev/null' EXIT
for i in 1 2 3 4; do
    ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=1200x900:rate=1" -frames:v 1 -q:v 3 "$work/p$i.jpg"
done

# Polls until the process ends; prints its peak in MB.
peak_of() {
    local pid=$1 hwm=0 now
    while kill -0 "$pid" 2>/dev/null; do
        now=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
        [ "${now:-0}" -gt "$hwm" ] && hwm=$now
        sleep 0.2
    done
    echo $((hwm / 1024))
}

rss_of() { awk '/VmRSS/ {print int($2 / 1024)}' "/proc/$1/status" 2>/dev/null || echo 0; }

if [ "${ONLY:-picks}" = picks ] || [ -z "${ONLY:-}" ]; then
    [ -f "$tools/xdnd-drop" ] || { echo "picks: no xdnd-drop in '$tools': set TOOLS to the measuring aids' folder" >&2; exit 1; }
    for i in $(seq 10); do
        ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=$((200 + i * 60)):duration=360:sample_rate=48000" -ac 2 "$work/t$i.ogg"
    done
    dotnet "$app" --quit-after 75 --no-share --storage-root "$work/root" --log "$work/picks.log" "$work"/p{1..4}.jpg >/dev/null 2>&1 &
    pid=$!
    sleep 6
    line="RSS before $(rss_of "$pid") MB; after each drop:"
    for i in $(seq 10); do
        /usr/bin/python3 "$tools/xdnd-drop" PhotoReel "$work/t$i.ogg" >/dev/null || echo "picks: drop $i failed" >&2
        sleep 5
        line="$line $(rss_of "$pid")"
    done
    hwm=$(awk '/VmHWM/ {print int($2 / 1024)}' "/proc/$pid/status" 2>/dev/null || echo 0)
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    echo "picks: ten 6-minute tracks dropped: peak $hwm MB; $line MB; tracks loaded: $(grep -c '^Audio loaded' "$work/picks.log")"
fi

if [ "${ONLY:-long}" = long ] || [ -z "${ONLY:-}" ]; then
    ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=330:duration=10800:sample_rate=44100" -ac 2 -c:a flac "$work/long.flac"
    ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=330:duration=10800:sample_rate=44100" -ac 2 -c:a libvorbis "$work/long.ogg"
    for track in long.flac long.ogg; do
        start=$(date +%s)
        dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root-$track" --music "$work/$track" --log "$work/$track.log" "$work"/p{1..4}.jpg >/dev/null 2>"$work/$track.err" &
        peak=$(peak_of $!)
        echo "long: a 3-hour ${track#long.} ($(du -m "$work/$track" | cut -f1) MB), 4-photo export: peak $peak MB, $(( $(date +%s) - start )) s, $(ls "$work/root-$track/Kestova/Videos" 2>/dev/null | wc -l) video; stderr: $(head -c 300 "$work/$track.err" | tr '\n' ' ')"
    done
fi

if [ "${ONLY:-huge}" = huge ] || [ -z "${ONLY:-}" ]; then
    # name, size, extension: refused at once / decoded whole a few at a time / reduced while decoding
    for set in "png99:11550x8640:png" "png40:7300x5470:png" "jpeg99:11550x8640:jpg"; do
        IFS=: read -r name size ext <<< "$set"
        ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=$size:rate=1" -frames:v 1 -q:v 3 "$work/$name.$ext"
        for i in $(seq 10); do cp "$work/$name.$ext" "$work/$name-$i.$ext"; done
        start=$(date +%s)
        set +e
        dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root-$name" --log "$work/$name.log" "$work/$name"-{1..10}."$ext" >/dev/null 2>"$work/$name.err" &
        pid=$!
        peak=$(peak_of $pid)
        wait $pid; code=$?
        set -e
        echo "huge: ten photos $name ($size, $(du -m "$work/$name.$ext" | cut -f1) MB each), export: exit $code, peak $peak MB, $(( $(date +%s) - start )) s, $(ls "$work/root-$name/Kestova/Videos" 2>/dev/null | wc -l) video; last stderr line: $(tail -1 "$work/$name.err" | head -c 300)"
    done
fi

if [ "${ONLY:-bomb}" = bomb ] || [ -z "${ONLY:-}" ]; then
    cat > "$work/bomb.py" <<'PY'
import gzip, http.server, sys
body = gzip.compress(b"\0" * (300 * 1024 * 1024), compresslevel=9)
class Bomb(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        self.send_response(200)
        self.send_header("Content-Type", "audio/mpeg")
        self.send_header("Content-Encoding", "gzip")
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)
    def log_message(self, *args):
        pass
server = http.server.HTTPServer(("127.0.0.1", 0), Bomb)
print(server.server_address[1], flush=True)
server.serve_forever()
PY
    /usr/bin/python3 "$work/bomb.py" > "$work/bomb.port" &
    server=$!
    for _ in $(seq 100); do [ -s "$work/bomb.port" ] && break; sleep 0.1; done
    set +e
    dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root-bomb" --log "$work/bomb.log" --music "http://127.0.0.1:$(cat "$work/bomb.port")/bomb.mp3" "$work"/p{1..4}.jpg >/dev/null 2>"$work/bomb.err" &
    pid=$!
    peak=$(peak_of $pid)
    wait $pid; code=$?
    set -e
    kill $server
    echo "bomb: exit $code, peak $peak MB; first stderr line: $(head -1 "$work/bomb.err")"
fi

if [ "${ONLY:-flood}" = flood ] || [ -z "${ONLY:-}" ]; then
    messages=()
    for i in $(seq 300); do messages+=(--message "audio:GetAudioClip:$work/t$(( (i % 2) + 1 )).ogg?offline"); done
    [ -f "$work/t2.ogg" ] || for i in 1 2; do ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=$((200 + i * 60)):duration=360:sample_rate=48000" -ac 2 "$work/t$i.ogg"; done
    set +e
    dotnet "$app" --fixed-clock --quit-after 3 --log "$work/flood.log" "${messages[@]}" "$work"/p{1..4}.jpg >/dev/null 2>&1 &
    pid=$!
    peak=$(peak_of $pid)
    wait $pid; code=$?
    set -e
    echo "flood: 300 track messages at once: exit $code, peak $peak MB, tracks loaded $(grep -c '^Audio loaded' "$work/flood.log")"
fi

if [ "${ONLY:-many}" = many ] || [ -z "${ONLY:-}" ]; then
    # The four photos listed 250 times each: a thousand paths, as a host could hand over.
    {
        printf '{"transitionThemeName": "Simple Fade", "selectedImages": ['
        for i in $(seq 1000); do printf '%s"%s"' "$([ "$i" -gt 1 ] && echo ,)" "$work/p$(( (i - 1) % 4 + 1 )).jpg"; done
        printf ']}'
    } > "$work/many.json"
    dotnet "$app" --quit-after 8 --launch "$work/many.json" --log "$work/many-live.log" >/dev/null 2>"$work/many-live.err" &
    live=$(peak_of $!)
    start=$(date +%s)
    set +e
    dotnet "$app" --fixed-clock --export --no-share --storage-root "$work/root-many" --launch "$work/many.json" --log "$work/many.log" >/dev/null 2>"$work/many.err" &
    pid=$!
    peak=$(peak_of $pid)
    wait $pid; code=$?
    set -e
    echo "many: a launch file listing 1000 photos: live screen peak $live MB; export exit $code, peak $peak MB, $(( $(date +%s) - start )) s, $(ls "$work/root-many/Kestova/Videos" 2>/dev/null | wc -l) video of $(ffprobe -v error -show_entries format=duration -of csv=p=0 "$work"/root-many/Kestova/Videos/*.mp4 2>/dev/null | head -1) s; stderr: $(grep -m1 'listed' "$work/many.err")"
fi
