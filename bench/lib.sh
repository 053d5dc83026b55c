# Shared by the benchmark scripts: build the program, and start Xvfb when there is no display.
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app="$here/src/PhotoReel/bin/Release/net10.0/PhotoReel.dll"
dotnet build "$here/src/PhotoReel/PhotoReel.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
if [ -z "${DISPLAY:-}" ]; then
    bench_display=":$((80 + RANDOM % 10))"
    Xvfb "$bench_display" -screen 0 1440x1600x24 -nolisten tcp >/dev/null 2>&1 &
    bench_xvfb=$!
    trap 'kill $bench_xvfb 2>/dev/null' EXIT
    export DISPLAY="$bench_display"
    sleep 1
fi
