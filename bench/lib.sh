# Shared by the benchmark scripts: build the program, and start Xvfb when there is no display
# (BENCH_SCREEN=WxHxDEPTH for a screen of another size).
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app="$here/src/PhotoReel/bin/Release/net10.0/PhotoReel.dll"
# The measuring aids (xdnd-drop ...) beside the checkout: /work/main and /work/wt/NAME both find /work/shared/tools.
tools="${TOOLS:-}"
if [ -z "$tools" ]; then
    for up in "$here/.." "$here/../.."; do
        [ -d "$up/shared/tools" ] && tools="$(cd "$up/shared/tools" && pwd)" && break
    done
fi
dotnet build "$here/src/PhotoReel/PhotoReel.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
if [ -z "${DISPLAY:-}" ]; then
    bench_numfile="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 "${BENCH_SCREEN:-1440x1600x24}" -nolisten tcp 3>"$bench_numfile" >/dev/null 2>&1 &
    bench_xvfb=$!
    trap 'kill $bench_xvfb 2>/dev/null' EXIT
    for _ in $(seq 100); do [ -s "$bench_numfile" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -1 "$bench_numfile" | tr -d '[:space:]')"
    rm -f "$bench_numfile"
fi

# A PulseAudio server with a null sink for the live window to play into, under $1 (its runtime
# folder), kept awake by a silent stream: sets bench_pulse and bench_pulse_keep (kill them after).
bench_pulse() {
    export XDG_RUNTIME_DIR="$1/run"
    mkdir -p "$XDG_RUNTIME_DIR"
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
        -L module-null-sink -L module-native-protocol-unix >/dev/null 2>&1 &
    bench_pulse=$!
    for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
    pacat -p --latency-msec=20 --raw --format=s16le --rate=44100 --channels=2 < /dev/zero >/dev/null 2>&1 &
    bench_pulse_keep=$!
}
