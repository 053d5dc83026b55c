# Shared by the benchmark scripts: build the program, and start Xvfb when there is no display.
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app="$here/src/PhotoReel/bin/Release/net10.0/PhotoReel.dll"
dotnet build "$here/src/PhotoReel/PhotoReel.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
if [ -z "${DISPLAY:-}" ]; then
    bench_numfile="$(mktemp)"
    Xvfb -displayfd 3 -screen 0 1440x1600x24 -nolisten tcp 3>"$bench_numfile" >/dev/null 2>&1 &
    bench_xvfb=$!
    trap 'kill $bench_xvfb 2>/dev/null' EXIT
    for _ in $(seq 100); do [ -s "$bench_numfile" ] && break; sleep 0.1; done
    export DISPLAY=":$(head -1 "$bench_numfile" | tr -d '[:space:]')"
    rm -f "$bench_numfile"
fi
