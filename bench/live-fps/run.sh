#!/usr/bin/env bash
# Live frame rate of the editing screen in the window under Xvfb: 10 s of the demo (transition,
# particles, music) per run, median of 3. Optional: EFFECT=fire presses an effect first;
# CPUS=0-7 pins the run to those cores.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cpus="${CPUS:-0-7}"
effect="${EFFECT:-}"
runs="${RUNS:-3}"
dotnet build "$here/src/PhotoReel/PhotoReel.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
if [ -z "${DISPLAY:-}" ]; then
    Xvfb :97 -screen 0 1440x1600x24 -nolisten tcp >/dev/null 2>&1 & xvfb=$!
    trap 'kill $xvfb' EXIT
    export DISPLAY=:97
    sleep 1
fi
out="$(mktemp -d)"
for i in $(seq "$runs"); do
    args=(--quit-after 11 --log "$out/log$i")
    [ -n "$effect" ] && args+=(--press "$effect@0.5")
    PHOTOREEL_FRAME_STATS="$out/stats$i" taskset -c "$cpus" dotnet "$here/src/PhotoReel/bin/Release/net10.0/PhotoReel.dll" "${args[@]}" >/dev/null
    echo "run $i: $(tr '\n' ' ' < "$out/stats$i")"
done
echo -n "median fps: "
for i in $(seq "$runs"); do grep '^fps' "$out/stats$i" | cut -d' ' -f2; done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
echo -n "median work p99 ms: "
for i in $(seq "$runs"); do grep '^work_p99' "$out/stats$i" | cut -d' ' -f2; done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
rm -rf "$out"
