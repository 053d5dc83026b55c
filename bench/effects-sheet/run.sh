#!/usr/bin/env bash
# Renders the effect and transition contact sheets into bench/results/ and prints the checks and timings.
# Usage: bench/effects-sheet/run.sh [timed-passes-per-shader] [photo.jpg]
# (uses $DISPLAY, or starts its own Xvfb; without a photo it paints a test landscape)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/bench/results"
mkdir -p "$out"
dotnet build "$here/EffectsSheet.csproj" -c Release -v q -nologo
xvfb_pid=""
cleanup() { if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    # Let Xvfb pick a free display number so several runs can share the machine.
    fifo="$(mktemp -u)"
    mkfifo "$fifo"
    Xvfb -displayfd 3 -screen 0 1280x1440x24 3>"$fifo" >/dev/null 2>&1 &
    xvfb_pid=$!
    read -r number <"$fifo"
    rm -f "$fifo"
    export DISPLAY=":$number"
fi
dotnet "$here/bin/Release/net10.0/EffectsSheet.dll" "$out" "${1:-40}" ${2:+"$2"}
