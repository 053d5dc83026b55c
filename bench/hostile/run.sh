#!/usr/bin/env bash
# Hostile and unlucky cases, tried as a user or a host would: one line per case with its outcome
# (exit code, the telling line of standard error, what is left on disk, peak memory) and whether it
# is right, then the counts by category. Run on demand, not in CI; it takes about half an hour.
#
# A case is right when: the exit code is one of those expected; standard error holds the expected
# line, no stack trace, and standard output nothing but "Video saved: PATH"; a video is there only
# where one is expected (and then plays for 17 s); nothing is left behind (no hidden part or
# reservation, no empty video, nothing of the program's in its own temporary folder); the inputs
# are unchanged; and the peak memory of the program's own process stays under 500 MB.
#
# APP=path/to/PhotoReel.dll tries another build (say, the main branch's); ONLY=CATEGORY runs one
# category; VERBOSE=1 prints each case's standard error below it. Some cases need root (tmpfs
# mounts, device nodes); they are skipped otherwise.
set -uo pipefail
# A display of its own: the drops go to the window titled PhotoReel, and a shared display may hold others.
unset DISPLAY
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
app="${APP:-$app}"
work="$(mktemp -d)"
mounts=()
cleanup() {
    for m in "${mounts[@]}"; do umount -l "$m" 2>/dev/null; done
    kill ${servers:-} 2>/dev/null
    kill ${bench_xvfb:-} 2>/dev/null
    rm -rf "$work"
}
trap cleanup EXIT
trap 'exit 130' INT TERM HUP
root_user=$([ "$(id -u)" = 0 ] && echo 1 || echo 0)
servers=""

# ---- fixtures -------------------------------------------------------------------------------
fx="$work/fx"
mkdir -p "$fx"
for i in 1 2 3 4 5 6 7 8 9 10 11; do
    ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=640x480:rate=1" -frames:v 1 -q:v 3 "$fx/p$i.jpg"
done
P4=("$fx"/p{1..4}.jpg)
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=8" -ac 2 "$fx/tone.ogg"
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=1" -ac 1 "$fx/short.wav"
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=6:sample_rate=96000" -ac 2 "$fx/hires.flac"
ffmpeg -loglevel error -y -f lavfi -i "anullsrc=r=44100:cl=stereo" -t 5 "$fx/silence.wav"
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=330:duration=10800:sample_rate=44100" -ac 2 -c:a libvorbis "$fx/3h.ogg"
ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=440:duration=4" -ac 2 "$fx/full.mp3"
head -c 200 "$fx/full.mp3" > "$fx/cut.mp3"
head -c 3000 "$fx/p1.jpg" > "$fx/cut.jpg"
: > "$fx/empty.jpg"
echo "just some words" > "$fx/text.jpg"
printf '<!DOCTYPE html><html><body>404</body></html>' > "$fx/page.mp3"
printf 'PK\003\004\024\000\000\000\010\000' > "$fx/zip.ogg"
ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=640x480:rate=1" -frames:v 1 "$fx/real.png" && cp "$fx/real.png" "$fx/png-named.jpg"
ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=640x480:rate=1" -frames:v 1 "$fx/photo.bmp"
ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=640x480:rate=1" -frames:v 1 "$fx/photo.gif"
ffmpeg -loglevel error -y -f lavfi -i "testsrc2=size=8000x6000:rate=1" -frames:v 1 "$fx/huge.png" 2>/dev/null
mkdir -p "$fx/folder.jpg"
mkfifo "$fx/fifo.jpg" "$fx/fifo.ogg" "$fx/fifo.log" "$fx/fifo.png" "$fx/fifo.json" "$fx/fifo-root"
/usr/bin/python3 -c "import socket,sys; s=socket.socket(socket.AF_UNIX); s.bind(sys.argv[1])" "$fx/socket"
ln -s "$fx/loop-b" "$fx/loop-a"; ln -s "$fx/loop-a" "$fx/loop-b"
echo "a file, not a folder" > "$fx/afile"
printf '{"selectedImages": ["%s", "%s", "%s", "%s"], "transitionThemeName": "Simple Fade"}' "${P4[@]}" > "$fx/good.json"
printf '{"selectedImages": ["\\ud800.jpg", "%s", "%s", "%s"], "transitionThemeName": "Simple Fade"}' "${P4[@]:1}" > "$fx/surrogate.json"
printf '{"selectedImages": ["a\\u0000b.jpg", "%s", "%s", "%s"], "transitionThemeName": "Simple Fade"}' "${P4[@]:1}" > "$fx/nul.json"
printf '{"selectedImages": ["gone1.jpg", "gone2.jpg", "gone3.jpg", "gone4.jpg"]}' > "$fx/missing.json"
printf '[1, 2, 3]' > "$fx/array.json"
printf '{"selectedImages": [' > "$fx/broken.json"
printf '{"selectedImages": 7, "height": "tall", "width": 1e99, "extra": true, "transitionThemeName": "Water Dissolve"}' > "$fx/types.json"
/usr/bin/python3 -c "import sys; print('{\"a\":' * 200 + '1' + '}' * 200)" > "$fx/deep.json"
/usr/bin/python3 -c "import json,sys; print(json.dumps({'selectedImages': [sys.argv[1]] * 1000, 'transitionThemeName': 'Simple Fade'}))" "$fx/p1.jpg" > "$fx/1000.json"
head -c 2000000 /dev/zero | tr '\0' ' ' > "$fx/big.json"
printf '\xef\xbb\xbf{"selectedImages": ["%s", "%s", "%s", "%s"]}' "${P4[@]}" > "$fx/bom.json"
printf '{"selectedImages": ["\xff\xfe.jpg", "%s", "%s", "%s"]}' "${P4[@]:1}" > "$fx/latin1.json"

# The regular fixtures as made: a case that changes one (a log written over a photo) is said, and the
# fixtures are put back so the cases after it are tried on what they expect.
mkdir -p "$work/fx.orig"
find "$fx" -maxdepth 1 -type f -exec cp -p {} "$work/fx.orig/" \;

# Web servers: one that answers nothing, one that resets, one that serves a page, one gzip bomb.
cat > "$work/serve.py" <<'PY'
import gzip, http.server, socket, socketserver, struct, sys, threading, time
kind = sys.argv[1]
if kind in ("silent", "reset"):
    s = socket.socket(); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1); s.bind(("127.0.0.1", 0)); s.listen(64)
    print(s.getsockname()[1], flush=True)
    held = []
    while True:
        c, _ = s.accept()
        if kind == "silent":
            held.append(c); continue
        c.recv(4096); c.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0)); c.close()
bomb = gzip.compress(b"\0" * (300 * 1024 * 1024), compresslevel=9) if kind == "routes" else b""
class H(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        if self.path.startswith("/page"):
            body = b"<html><body>Sign in</body></html>"; self.send_response(200); self.send_header("Content-Type", "text/html")
        elif self.path.startswith("/bomb"):
            body = bomb; self.send_response(200); self.send_header("Content-Type", "audio/mpeg"); self.send_header("Content-Encoding", "gzip")
        elif self.path.startswith("/loop"):
            self.send_response(302); self.send_header("Location", self.path); self.end_headers(); return
        elif self.path.startswith("/tone"):
            body = open(sys.argv[2], "rb").read(); self.send_response(200); self.send_header("Content-Type", "audio/ogg")
        else:
            body = b"no"; self.send_response(404)
        self.send_header("Content-Length", str(len(body))); self.end_headers(); self.wfile.write(body)
    def log_message(self, *a): pass
srv = http.server.ThreadingHTTPServer(("127.0.0.1", 0), H)
print(srv.server_address[1], flush=True)
srv.serve_forever()
PY
for kind in silent reset routes; do
    /usr/bin/python3 "$work/serve.py" "$kind" "$fx/tone.ogg" > "$work/port.$kind" &
    servers="$servers $!"
done
for kind in silent reset routes; do
    for _ in $(seq 100); do [ -s "$work/port.$kind" ] && break; sleep 0.1; done
done
silent_port=$(head -1 "$work/port.silent")
reset_port=$(head -1 "$work/port.reset")
web_port=$(head -1 "$work/port.routes")

# ---- running one case -----------------------------------------------------------------------
declare -A right total
# Polls until the process ends (killed after $2 seconds); prints its peak in MB.
peak_of() {
    local pid=$1 limit=$2 hwm=0 now start=$SECONDS
    while kill -0 "$pid" 2>/dev/null; do
        now=$(awk '/VmHWM/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
        [ "${now:-0}" -gt "$hwm" ] && hwm=$now
        [ $(( SECONDS - start )) -gt "$limit" ] && kill -9 "$pid" 2>/dev/null
        sleep 0.1
    done
    echo $((hwm / 1024))
}

# The fixtures' regular files (a FIFO among them would block the reading).
inputs_sum() { find "$fx" -maxdepth 1 -type f -print0 | sort -z | xargs -0 md5sum | md5sum; }

# After the program has started: what to do to it (a signal, a change to a file), from $ACT.
act_on() {
    local pid=$1 run=$2
    case "${ACT:-}" in
        "") ;;
        recording:*)
            for _ in $(seq 600); do grep -q "Recorder: recording" "$run/run.log" 2>/dev/null && break; kill -0 "$pid" 2>/dev/null || return; sleep 0.1; done
            sleep 0.5
            eval "${ACT#recording:}" ;;
        soon:*)
            sleep 0.3
            eval "${ACT#soon:}" ;;
    esac
}

# check CATEGORY NAME EXITS STDERR_REGEX VIDEO(yes|no|any) -- ARGS...
# Options in the environment of the call: ENVS="A=1 B=2", PREFIX="prlimit --nofile=48", ACT, LIMIT (seconds),
# OUT and ERR (where standard output and error go instead of a file), KEEP_LOG=1 (the case gives its own --log),
# SECONDS_LONG (the video's length when it is not 17 s), LOG_COUNT="REGEX:N" (the log holds N such lines).
check() {
    local category=$1 name=$2 exits=$3 want=$4 video=$5
    shift 6
    if [ -n "${ONLY:-}" ] && [ "$ONLY" != "$category" ]; then return; fi
    local run="$work/run.$RANDOM$RANDOM"
    mkdir -p "$run/tmp" "$run/root"
    local sums_before
    sums_before=$(inputs_sum)
    local args=("$@")
    [ -z "${KEEP_LOG:-}" ] && args=(--log "$run/run.log" "${args[@]}")
    [[ " ${args[*]} " == *" --storage-root "* ]] || args=(--storage-root "$run/root" "${args[@]}")
    # shellcheck disable=SC2086
    # Started from a script, the program would inherit SIGINT ignored: the default, as from a terminal.
    env --default-signal=HUP,INT,TERM TMPDIR="$run/tmp" ${ENVS:-} ${PREFIX:-} dotnet "$app" "${args[@]}" > "${OUT:-$run/out}" 2> "${ERR:-$run/err}" &
    local pid=$!
    act_on "$pid" "$run" &
    local actor=$!
    local peak
    peak=$(peak_of "$pid" "${LIMIT:-240}")
    wait "$pid"
    local code=$?
    wait "$actor" 2>/dev/null
    local problems=()
    [[ ",$exits," == *",$code,"* ]] || problems+=("exit $code, want $exits")
    local telling
    telling=$(grep -E -e "$want" "$run/err" 2>/dev/null | head -1)
    if [ -n "$want" ] && [ -z "$telling" ]; then problems+=("no line /$want/"); fi
    [ -z "$telling" ] && telling=$(grep -vE '^(Rendered |ALSA lib)' "$run/err" 2>/dev/null | head -1)
    grep -qE '^\s+at |Unhandled exception' "$run/err" 2>/dev/null && problems+=("stack trace")
    [ -f "$run/out" ] && grep -vq '^Video saved: ' "$run/out" && problems+=("stdout: $(grep -v '^Video saved: ' "$run/out" | head -1 | cut -c1-60)")
    local videos
    videos=$(find "$run/root" -name 'KSW_*.mp4' -size +0 2>/dev/null | wc -l)
    local left
    left=$( (find "$run/root" \( -name '.*.part' -o -name '.*.reserved' -o \( -name 'KSW_*.mp4' -size 0 \) \) 2>/dev/null; find "$run/tmp" -mindepth 1 -maxdepth 1 -name 'photoreel-*' 2>/dev/null) | wc -l)
    [ "$left" -gt 0 ] && problems+=("$left left behind")
    case "$video" in
        yes) if [ "$videos" -ne 1 ]; then problems+=("$videos videos, want 1"); else
                 d=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$(find "$run/root" -name 'KSW_*.mp4' | head -1)" 2>/dev/null)
                 awk -v d="${d:-0}" -v want="${SECONDS_LONG:-17}" 'BEGIN { exit !(d > want - 0.2 && d < want + 0.2) }' || problems+=("video of ${d:-?} s")
             fi ;;
        no) [ "$videos" -eq 0 ] || problems+=("$videos videos, want none") ;;
    esac
    [ "${peak:-0}" -le 500 ] || problems+=("peak ${peak} MB")
    if [ -n "${LOG_COUNT:-}" ]; then
        local found
        found=$(grep -cE -e "${LOG_COUNT%:*}" "$run/run.log" 2>/dev/null)
        [ "${found:-0}" -ge "${LOG_COUNT##*:}" ] || problems+=("${found:-0} log lines /${LOG_COUNT%:*}/, want ${LOG_COUNT##*:}")
    fi
    if [ "$(inputs_sum)" != "$sums_before" ]; then
        problems+=("an input changed")
        cp -p "$work/fx.orig/"* "$fx/"
    fi
    local verdict="ok"
    [ ${#problems[@]} -gt 0 ] && verdict="NOT"
    total[$category]=$(( ${total[$category]:-0} + 1 ))
    [ "$verdict" = ok ] && right[$category]=$(( ${right[$category]:-0} + 1 ))
    printf '%-3s %-11s %-52s exit %-3s %4s MB  %s%s\n' "$verdict" "$category" "$name" "$code" "$peak" "$(echo "$telling" | cut -c1-150)" \
        "$([ ${#problems[@]} -gt 0 ] && printf '  [%s]' "$(IFS=';'; echo "${problems[*]}")")"
    [ -n "${VERBOSE:-}" ] && sed 's/^/      /' "$run/err" | head -20
    rm -rf "$run"
}

X="--fixed-clock --export --no-share --size 360x640"
# shellcheck disable=SC2206
XA=($X)

# ---- broken images ----------------------------------------------------------------------------
check images "three good photos and a truncated one" 2 "3 of the 4 photos" no -- "${XA[@]}" "${P4[@]:0:3}" "$fx/cut.jpg"
check images "a truncated photo among five" 0 "photo 5 left out" yes -- "${XA[@]}" "${P4[@]}" "$fx/cut.jpg"
check images "an empty file named .jpg" 0 "photo 5 left out" yes -- "${XA[@]}" "${P4[@]}" "$fx/empty.jpg"
check images "a text file named .jpg" 0 "photo 5 left out" yes -- "${XA[@]}" "${P4[@]}" "$fx/text.jpg"
check images "a PNG named .jpg" 0 "" yes -- "${XA[@]}" "${P4[@]:0:3}" "$fx/png-named.jpg"
check images "a BMP and a GIF" 0 "" yes -- "${XA[@]}" "${P4[@]:0:2}" "$fx/photo.bmp" "$fx/photo.gif"
check images "a 48-megapixel PNG" 0 "photo 5" yes -- "${XA[@]}" "${P4[@]}" "$fx/huge.png"
check images "eleven photos" 2 "11 of the 11" no -- "${XA[@]}" "$fx"/p{1..11}.jpg
check images "the same photo four times" 0 "" yes -- "${XA[@]}" "$fx/p1.jpg" "$fx/p1.jpg" "$fx/p1.jpg" "$fx/p1.jpg"
check images "a photo path that does not exist" 0 "photo 5 left out" yes -- "${XA[@]}" "${P4[@]}" "$fx/nothing.jpg"

# ---- special files in each role ----------------------------------------------------------------
check special "a FIFO as a photo" 0 "named pipe" yes -- "${XA[@]}" "${P4[@]}" "$fx/fifo.jpg"
check special "/dev/zero as a photo" 0 "character device" yes -- "${XA[@]}" "${P4[@]}" /dev/zero
check special "a socket as a photo" 0 "socket" yes -- "${XA[@]}" "${P4[@]}" "$fx/socket"
check special "a folder as a photo" 0 "folder" yes -- "${XA[@]}" "${P4[@]}" "$fx/folder.jpg"
check special "a symbolic link loop as a photo" 0 "symbolic links" yes -- "${XA[@]}" "${P4[@]}" "$fx/loop-a"
check special "a FIFO as the track" 3 "named pipe" no -- "${XA[@]}" --music "$fx/fifo.ogg" "${P4[@]}"
check special "/dev/zero as the track" 3 "character device" no -- "${XA[@]}" --music /dev/zero "${P4[@]}"
check special "a socket as the track" 3 "socket" no -- "${XA[@]}" --music "$fx/socket" "${P4[@]}"
check special "a folder as the track" 3 "folder" no -- "${XA[@]}" --music "$fx" "${P4[@]}"
KEEP_LOG=1 LIMIT=20 check special "a FIFO as --log" 2 "named pipe" no -- "${XA[@]}" --log "$fx/fifo.log" "${P4[@]}"
KEEP_LOG=1 check special "/dev/null as --log" 0 "" yes -- "${XA[@]}" --log /dev/null "${P4[@]}"
KEEP_LOG=1 check special "a folder as --log" 2 "folder" no -- "${XA[@]}" --log "$fx" "${P4[@]}"
KEEP_LOG=1 check special "a socket as --log" 2 "socket" no -- "${XA[@]}" --log "$fx/socket" "${P4[@]}"
KEEP_LOG=1 check special "photo 1 as --log" 2 "would overwrite" no -- "${XA[@]}" --log "$fx/p1.jpg" "${P4[@]}"
KEEP_LOG=1 check special "a --log under a file" 2 "not a folder" no -- "${XA[@]}" --log "$fx/afile/run.log" "${P4[@]}"
check special "a FIFO as --screenshot" 2 "named pipe" no -- --fixed-clock --screenshot "0.2:$fx/fifo.png" "${P4[@]}"
check special "a folder as --screenshot" 2 "folder" no -- --fixed-clock --screenshot "0.2:$fx" "${P4[@]}"
check special "photo 1 as --screenshot" 2 "would overwrite" no -- --fixed-clock --screenshot "0.2:$fx/p1.jpg" "${P4[@]}"
check special "a --screenshot into a missing folder" 0 "did not exist and was made" no -- --fixed-clock --screenshot "0.2:$work/shots-$RANDOM/a/b.png" "${P4[@]}"
check special "a FIFO as --launch" 2 "named pipe" no -- "${XA[@]}" --launch "$fx/fifo.json"
check special "/dev/zero as --launch" 2 "character device" no -- "${XA[@]}" --launch /dev/zero
check special "a socket as --launch" 2 "socket" no -- "${XA[@]}" --launch "$fx/socket"
check special "a folder as --launch" 2 "folder" no -- "${XA[@]}" --launch "$fx"
check special "a file as the storage root" 2 "not a folder" no -- "${XA[@]}" --storage-root "$fx/afile" "${P4[@]}"
check special "a FIFO as the storage root" 2 "named pipe" no -- "${XA[@]}" --storage-root "$fx/fifo-root" "${P4[@]}"
check special "a socket as the storage root" 2 "socket" no -- "${XA[@]}" --storage-root "$fx/socket" "${P4[@]}"
check special "/dev/null as the storage root" 2 "character device" no -- "${XA[@]}" --storage-root /dev/null "${P4[@]}"
check special "a storage root under a file" 2 "not a folder" no -- "${XA[@]}" --storage-root "$fx/afile/videos" "${P4[@]}"
check special "a storage root 100 kB long" 2 "too long" no -- "${XA[@]}" --storage-root "/tmp/$(head -c 100000 /dev/zero | tr '\0' r)" "${P4[@]}"
if [ "$root_user" = 1 ]; then
    mknod "$work/fakefull" c 1 7
    check special "a device node (root) as --screenshot" 2 "character device" no -- --fixed-clock --screenshot "0.2:$work/fakefull" "${P4[@]}"
    [ -c "$work/fakefull" ] || echo "NOT special     the device node was replaced"
fi

# ---- bad and web tracks ------------------------------------------------------------------------
check tracks "a track that is not there" 3 "file not found" no -- "${XA[@]}" --music "$fx/nothing.mp3" "${P4[@]}"
check tracks "an empty track message location" 3 "no track is loaded|no file path" no -- "${XA[@]}" --message "audio:GetAudioClip:?offline" "${P4[@]}"
check tracks "a cut mp3" 3 "Audio load failed" no -- "${XA[@]}" --music "$fx/cut.mp3" "${P4[@]}"
check tracks "an HTML page named .mp3" 3 "HTML page" no -- "${XA[@]}" --music "$fx/page.mp3" "${P4[@]}"
check tracks "a zip named .ogg" 3 "Audio load failed" no -- "${XA[@]}" --music "$fx/zip.ogg" "${P4[@]}"
check tracks "a 1-second mono track" 0 "" yes -- "${XA[@]}" --music "$fx/short.wav" "${P4[@]}"
check tracks "digital silence" 0 "" yes -- "${XA[@]}" --music "$fx/silence.wav" "${P4[@]}"
check tracks "a 96 kHz flac" 0 "" yes -- "${XA[@]}" --music "$fx/hires.flac" "${P4[@]}"
check tracks "a 3-hour ogg" 0 "first 300 s" yes -- --fixed-clock --export --no-share --music "$fx/3h.ogg" "${P4[@]}"
check tracks "a file:// address" 0 "" yes -- "${XA[@]}" --music "file://$fx/tone.ogg" "${P4[@]}"
check tracks "an ftp:// address" 2 "cannot be loaded" no -- "${XA[@]}" --music "ftp://127.0.0.1/a.mp3" "${P4[@]}"
check tracks "another machine's file:// address" 2 "another machine" no -- "${XA[@]}" --music "file://server/a.mp3" "${P4[@]}"
check tracks "a web track" 0 "" yes -- "${XA[@]}" --music "http://127.0.0.1:$web_port/tone.ogg" "${P4[@]}"
check tracks "a web address that is refused" 3 "connection refused" no -- "${XA[@]}" --music "http://127.0.0.1:9/a.mp3" "${P4[@]}"
check tracks "a server that never answers" 3 "stalled" no -- "${XA[@]}" --music "http://127.0.0.1:$silent_port/a.mp3" "${P4[@]}"
check tracks "a secure server asked with http://" 3 "https://" no -- "${XA[@]}" --music "http://127.0.0.1:$reset_port/a.mp3" "${P4[@]}"
check tracks "a web page instead of a track" 3 "HTML page" no -- "${XA[@]}" --music "http://127.0.0.1:$web_port/page" "${P4[@]}"
check tracks "a 404" 3 "HTTP 404" no -- "${XA[@]}" --music "http://127.0.0.1:$web_port/nothing.mp3" "${P4[@]}"
check tracks "a redirect loop" 3 "too many redirects" no -- "${XA[@]}" --music "http://127.0.0.1:$web_port/loop" "${P4[@]}"
check tracks "a gzip bomb" 3 "limit" no -- "${XA[@]}" --music "http://127.0.0.1:$web_port/bomb.mp3" "${P4[@]}"
check tracks "a host that does not exist" 3 "host not found|could not connect" no -- "${XA[@]}" --music "http://no-such-host.invalid/a.mp3" "${P4[@]}"

# ---- launch files ------------------------------------------------------------------------------
check launch "a good launch file" 0 "" yes -- "${XA[@]}" --launch "$fx/good.json"
check launch "a lone surrogate in a photo path" 0 "half of a character" yes -- "${XA[@]}" --launch "$fx/surrogate.json"
check launch "a NUL in a photo path" 0 "NUL" yes -- "${XA[@]}" --launch "$fx/nul.json"
check launch "only missing photos, exported" 2 "no photo that can be opened" no -- "${XA[@]}" --launch "$fx/missing.json"
check launch "a JSON array" 2 "not a JSON object" no -- "${XA[@]}" --launch "$fx/array.json"
check launch "cut-off JSON" 2 "not valid JSON at line 1" no -- "${XA[@]}" --launch "$fx/broken.json"
check launch "keys of the wrong types" 0 "not an array of strings" any -- --fixed-clock --quit-after 1 --launch "$fx/types.json"
check launch "JSON nested 200 deep" 2 "not valid JSON at line 1" no -- "${XA[@]}" --launch "$fx/deep.json"
check launch "a 2 MB launch file" 2 "larger than" no -- "${XA[@]}" --launch "$fx/big.json"
check launch "a byte-order mark" 0 "" yes -- "${XA[@]}" --launch "$fx/bom.json"
check launch "a path that is not UTF-8" 0 "photo 1" yes -- "${XA[@]}" --launch "$fx/latin1.json"
SECONDS_LONG=22 check launch "1000 photos listed" 0 "" yes -- --fixed-clock --export --no-share --launch "$fx/1000.json"
check launch "a launch file that does not exist" 2 "file not found" no -- "${XA[@]}" --launch "$fx/nothing.json"

# ---- the command line --------------------------------------------------------------------------
check cmdline "a mistyped option" 2 "did you mean --theme" no -- --them x "${P4[@]}"
check cmdline "an option 100 kB long" 2 "characters\)" no -- "--$(head -c 100000 /dev/zero | tr '\0' x)"
check cmdline "an unknown theme" 2 "unknown theme" no -- "${XA[@]}" --theme Sepia "${P4[@]}"
check cmdline "an unknown --type" 2 "--type needs" no -- "${XA[@]}" --type weird "${P4[@]}"
check cmdline "an empty --type" 2 "--type needs a value" no -- "${XA[@]}" --type "" "${P4[@]}"
check cmdline "NaN for a slider" 2 "--set needs a number" no -- "${XA[@]}" --set beatSlider=NaN@1 "${P4[@]}"
check cmdline "an escape in --framing" 2 "--framing needs" no -- "${XA[@]}" --framing $'\e[31mred' "${P4[@]}"
check cmdline "a negative --quit-after" 2 "--quit-after needs" no -- --quit-after -1 "${P4[@]}"
check cmdline "a square --size" 2 "--size needs" no -- "${XA[@]}" --size 1000x1000 "${P4[@]}"
check cmdline "--screenshot without a time" 2 "--screenshot needs" no -- --screenshot shot.png "${P4[@]}"
check cmdline "a press of a control that is not there" 0 "" any -- --fixed-clock --quit-after 1 --press nothing@0.5 "${P4[@]}"
check cmdline "a photo named like an option, after --" 0 "photo 5 left out" yes -- "${XA[@]}" "${P4[@]}" -- --not-an-option.jpg
check cmdline "an empty photo path" 2 "empty" no -- "${XA[@]}" "" "${P4[@]}"

# ---- host messages -----------------------------------------------------------------------------
check messages "a message to an object that is not a host's" 0 "refused" yes -- "${XA[@]}" --message "data:OpenShareActivity:/etc/passwd" "${P4[@]}"
check messages "a track message without a mode" 3 "names no mode" no -- "${XA[@]}" --message "audio:GetAudioClip:$fx/tone.ogg" "${P4[@]}"
check messages "a track message in capitals" 3 "neither offline nor online" no -- "${XA[@]}" --message "audio:GetAudioClip:$fx/tone.ogg?OFFLINE" "${P4[@]}"
check messages "an empty track message" 3 "it is empty" no -- "${XA[@]}" --message "audio:GetAudioClip:" "${P4[@]}"
check messages "a track message to a silent server" 3 "stalled" no -- "${XA[@]}" --message "audio:GetAudioClip:http://127.0.0.1:$silent_port/a.mp3?online" "${P4[@]}"
check messages "a good track message" 0 "" yes -- "${XA[@]}" --message "audio:GetAudioClip:$fx/tone.ogg?offline" "${P4[@]}"
flood=(); for i in $(seq 300); do flood+=(--message "audio:GetAudioClip:$fx/tone.ogg?offline"); done
check messages "300 track messages at once" 0 "" yes -- "${XA[@]}" "${flood[@]}" "${P4[@]}"
check messages "a photo message with an empty list" 0 "" yes -- "${XA[@]}" --message "images:GetSelectedImgPath:" "${P4[@]}"

# ---- signals -----------------------------------------------------------------------------------
for sig in TERM INT HUP USR1 USR2 ALRM; do
    ACT="recording:kill -$sig \$pid" check signals "SIG$sig mid-export" 3 "SIG$sig received" no -- "${XA[@]}" "${P4[@]}"
done
ACT="recording:kill -STOP \$pid; sleep 3; kill -CONT \$pid" check signals "stopped for 3 s and continued" 0 "" yes -- "${XA[@]}" "${P4[@]}"
ACT="soon:kill -TERM \$pid" check signals "SIGTERM while loading" 3 "SIGTERM" no -- "${XA[@]}" --music "$fx/tone.ogg" "${P4[@]}"

# ---- storage faults ----------------------------------------------------------------------------
OUT=/dev/full check storage "standard output on a full disk" 0 "could not take that line" yes -- "${XA[@]}" "${P4[@]}"
OUT=/dev/null check storage "standard output to /dev/null" 0 "" yes -- "${XA[@]}" "${P4[@]}"
ERR=/dev/full check storage "standard error on a full disk" 0 "" yes -- "${XA[@]}" "${P4[@]}"
PATHLESS="$work/bin"; mkdir -p "$PATHLESS"; ln -sf "$(command -v dotnet)" "$PATHLESS/dotnet"
ENVS="PATH=$PATHLESS" check storage "no ffmpeg on PATH" 3 "ffmpeg not found" no -- "${XA[@]}" "${P4[@]}"
if [ "$root_user" = 1 ]; then
    for spec in "full:size=300k" "readonly:ro,size=1m" "tinytmp:size=64k"; do
        name=${spec%%:*}; opts=${spec#*:}
        mkdir -p "$work/mnt-$name"; mount -t tmpfs -o "$opts" tmpfs "$work/mnt-$name" && mounts+=("$work/mnt-$name")
    done
    check storage "a full disk under the videos" 3 "free|No space" no -- "${XA[@]}" --storage-root "$work/mnt-full" "${P4[@]}"
    check storage "a read-only storage root" 2,3 "cannot|read-only|Read-only" no -- "${XA[@]}" --storage-root "$work/mnt-readonly" "${P4[@]}"
    ENVS="TMPDIR=$work/mnt-tinytmp" check storage "a nearly full temporary folder" 2 "is full" no -- "${XA[@]}" --music "$fx/tone.ogg" "${P4[@]}"
fi

# ---- concurrent exports -------------------------------------------------------------------------
conc="$work/concurrent"; mkdir -p "$conc/root" "$conc/tmp"
pids=()
for i in 1 2 3; do
    TMPDIR="$conc/tmp" dotnet "$app" "${XA[@]}" --storage-root "$conc/root" --log "$conc/$i.log" "${P4[@]}" > "$conc/$i.out" 2>/dev/null &
    pids+=($!)
done
codes=""; for p in "${pids[@]}"; do wait "$p"; codes="$codes $?"; done
names=$(cat "$conc"/*.out | sort -u | wc -l)
leftover=$(find "$conc" \( -name '.*.part' -o -name '.*.reserved' \) | wc -l)
verdict=$([ "$codes" = " 0 0 0" ] && [ "$names" = 3 ] && [ "$leftover" = 0 ] && echo ok || echo NOT)
if [ -z "${ONLY:-}" ] || [ "$ONLY" = concurrent ]; then
    printf '%-3s %-11s %-52s exits%s, %s distinct videos, %s left behind\n' "$verdict" concurrent "three exports into one folder at once" "$codes" "$names" "$leftover"
    total[concurrent]=1; [ "$verdict" = ok ] && right[concurrent]=1
fi

# ---- files changed while loading ----------------------------------------------------------------
cp "$fx/p1.jpg" "$work/changing.jpg"
ACT="soon:rm -f $work/changing.jpg" check changing "a photo deleted soon after the start" 0,3 "left out|can no longer be opened|Rendered" any -- "${XA[@]}" "${P4[@]:1}" "$fx/p5.jpg" "$work/changing.jpg"
cp "$fx/p1.jpg" "$work/rewritten.jpg"
ACT="soon:for i in \$(seq 60); do cp $fx/p2.jpg $work/rewritten.jpg; cp $fx/p1.jpg $work/rewritten.jpg; done" \
    check changing "a photo rewritten in a loop while loading" 0,2,3 "" any -- "${XA[@]}" "${P4[@]:1}" "$work/rewritten.jpg"
cp "$fx/tone.ogg" "$work/track.ogg"
ACT="soon:for i in \$(seq 30); do cp $fx/full.mp3 $work/track.ogg; cp $fx/tone.ogg $work/track.ogg; done" \
    check changing "a track rewritten while it loads" 0,3 "" any -- "${XA[@]}" --music "$work/track.ogg" "${P4[@]}"

# ---- memory -------------------------------------------------------------------------------------
check memory "a 3-hour ogg, 720x1280" 0 "" yes -- --fixed-clock --export --no-share --music "$fx/3h.ogg" "${P4[@]}"
SECONDS_LONG=22 check memory "1000 photos listed, 720x1280" 0 "" yes -- --fixed-clock --export --no-share --launch "$fx/1000.json"
check memory "ten photos, 720x1280" 0 "" any -- --fixed-clock --export --no-share "$fx"/p{1..10}.jpg
if { [ -z "${ONLY:-}" ] || [ "$ONLY" = memory ]; } && [ ! -f "$tools/xdnd-drop" ]; then
    echo "--- memory      ten tracks dropped: skipped, no xdnd-drop in '$tools' (set TOOLS)"
elif [ -z "${ONLY:-}" ] || [ "$ONLY" = memory ]; then
    for i in 1 2 3 4 5 6 7 8 9 10; do
        [ -f "$work/drop$i.ogg" ] || ffmpeg -loglevel error -y -f lavfi -i "sine=frequency=$((200 + i * 50)):duration=360:sample_rate=48000" -ac 2 "$work/drop$i.ogg"
    done
    LOG_COUNT="^Audio loaded:10" ACT="soon:sleep 5; for i in \$(seq 10); do /usr/bin/python3 $tools/xdnd-drop PhotoReel $work/drop\$i.ogg >/dev/null 2>&1; sleep 4; done" \
        check memory "ten 6-minute tracks dropped, the live window" 0 "" no -- --quit-after 55 --no-share "${P4[@]}"
fi

# ---- the window ---------------------------------------------------------------------------------
own_x() { # a display of the case's own: prints DISPLAY, pid
    local f="$work/x.$RANDOM"
    Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$f" >/dev/null 2>&1 &
    local xp=$!
    for _ in $(seq 50); do [ -s "$f" ] && break; sleep 0.1; done
    echo ":$(head -1 "$f") $xp"
}
read -r xd xp < <(own_x)
ENVS="DISPLAY=$xd" ACT="recording:kill $xp" check window "the X server ends mid-export" 3 "connection to the X server was lost" no -- --export --no-share --size 360x640 "${P4[@]}"
read -r xd xp < <(own_x)
ENVS="DISPLAY=$xd" ACT="recording:DISPLAY=$xd xdotool windowkill \$(DISPLAY=$xd xdotool search --pid \$pid | head -1)" check window "the window's connection killed mid-export" 3 "connection to the X server was lost" no -- --export --no-share --size 360x640 "${P4[@]}"
ENVS="DISPLAY=$xd" ACT="recording:DISPLAY=$xd xdotool windowclose \$(DISPLAY=$xd xdotool search --pid \$pid | head -1)" check window "the window destroyed mid-export" 3 "destroyed" no -- --export --no-share --size 360x640 "${P4[@]}"
ENVS="DISPLAY=$xd PHOTOREEL_RESIZE=2:500x500" check window "the window resized mid-export" 0 "" yes -- --export --no-share --size 360x640 "${P4[@]}"
kill "$xp" 2>/dev/null
ENVS="DISPLAY=" check window "no DISPLAY, exported" 4 "no display" no -- "${XA[@]}" "${P4[@]}"
ENVS="DISPLAY=:987" check window "a DISPLAY with no server" 4 "cannot connect" no -- "${XA[@]}" "${P4[@]}"
ENVS="DISPLAY=" check window "no DISPLAY, fixed clock without frames" 0 "" no -- --fixed-clock --quit-after 1 "${P4[@]}"

# ---- the environment ----------------------------------------------------------------------------
ENVS="HOME=$work/no-home XDG_STATE_HOME=" KEEP_LOG=1 check environment "HOME naming a missing folder" 2 "HOME is" no -- "${XA[@]}" "${P4[@]}"
ENVS="HOME=$fx/afile XDG_STATE_HOME=" KEEP_LOG=1 check environment "HOME naming a file" 2 "HOME is" no -- "${XA[@]}" "${P4[@]}"
PREFIX="env -u HOME" check environment "HOME unset" 0 "" yes -- "${XA[@]}" "${P4[@]}"
ENVS="TMPDIR=$work/no-tmp" check environment "TMPDIR naming a missing folder" 2 "TMPDIR" no -- "${XA[@]}" "${P4[@]}"
ENVS="TMPDIR=$fx/afile" check environment "TMPDIR naming a file" 2 "TMPDIR" no -- "${XA[@]}" "${P4[@]}"
PREFIX="prlimit --nofile=48" check environment "48 open files allowed" 2 "ulimit" no -- "${XA[@]}" "${P4[@]}"
PREFIX="prlimit --nofile=200" check environment "200 open files allowed (raised to 256 where it can)" 0,2 "" any -- "${XA[@]}" "${P4[@]}"
ENVS="LANG=tr_TR.UTF-8 LC_ALL=tr_TR.UTF-8" check environment "a Turkish locale" 0 "" yes -- "${XA[@]}" --quit-after 60 "${P4[@]}"
ENVS="LC_ALL=de_DE.UTF-8" check environment "a decimal-comma locale" 0 "" yes -- "${XA[@]}" --set beatSlider=2.5@0.5 "${P4[@]}"
ENVS="XDG_STATE_HOME=$fx/afile" KEEP_LOG=1 check environment "XDG_STATE_HOME naming a file" 2 "the log goes to" no -- "${XA[@]}" "${P4[@]}"
ENVS="XDG_CACHE_HOME=$fx/afile" check environment "the demo's cache folder under a file" 2 "the demo's photos go to" no -- --fixed-clock --quit-after 1
PREFIX="prlimit --as=4000000000" check environment "4 GB of address space, exported" 2 "ulimit -v" no -- "${XA[@]}" "${P4[@]}"
PREFIX="prlimit --as=4000000000" check environment "4 GB of address space, no frames" 0 "" no -- --fixed-clock --quit-after 1 "${P4[@]}"

# ---- counts -------------------------------------------------------------------------------------
echo
printf '%-12s %6s %6s\n' category right "not"
all=0; ok=0
for c in images special tracks launch cmdline messages signals storage concurrent changing memory window environment; do
    [ -n "${total[$c]:-}" ] || continue
    printf '%-12s %6s %6s\n' "$c" "${right[$c]:-0}" "$(( total[$c] - ${right[$c]:-0} ))"
    all=$(( all + total[$c] )); ok=$(( ok + ${right[$c]:-0} ))
done
printf '%-12s %6s %6s\n' all "$ok" "$(( all - ok ))"
