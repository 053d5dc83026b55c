#!/usr/bin/env bash
# Live frame rate of the editing screen in the window under Xvfb: 10 s of the demo (transition,
# particles, music) per run, median of 3. Optional: EFFECT=fire presses an effect first;
# CPUS=0-7 pins the run to those cores.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
cpus="${CPUS:-0-7}"
effect="${EFFECT:-}"
runs="${RUNS:-3}"
out="$(mktemp -d)"
for i in $(seq "$runs"); do
    args=(--quit-after 11 --log "$out/log$i")
    [ -n "$effect" ] && args+=(--press "$effect@0.5")
    PHOTOREEL_FRAME_STATS="$out/stats$i" taskset -c "$cpus" dotnet "$app" "${args[@]}" >/dev/null
    echo "run $i: $(tr '\n' ' ' < "$out/stats$i")"
done
echo -n "median fps: "
for i in $(seq "$runs"); do grep '^fps' "$out/stats$i" | cut -d' ' -f2; done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
echo -n "median work p99 ms: "
for i in $(seq "$runs"); do grep '^work_p99' "$out/stats$i" | cut -d' ' -f2; done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'
rm -rf "$out"
