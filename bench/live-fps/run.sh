#!/usr/bin/env bash
# Live frame rate of the editing screen in the window under Xvfb: 10 s of the demo (transition,
# particles, music) per run, median of 3. Optional: EFFECT=fire presses an effect first;
# CPUS=0-7 pins the run to those cores; BUSY=4 runs that many busy loops on the same cores
# meanwhile (a busy machine); APP=path/to/PhotoReel.dll measures another build (an older one).
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
cpus="${CPUS:-0-7}"
effect="${EFFECT:-}"
runs="${RUNS:-3}"
busy="${BUSY:-0}"
app="${APP:-$app}"
out="$(mktemp -d)"
loops=()
stop_loops() { for p in "${loops[@]}"; do kill "$p" 2>/dev/null || true; done; loops=(); }
trap 'stop_loops; rm -rf "$out"; [ -z "${bench_xvfb:-}" ] || kill "$bench_xvfb" 2>/dev/null; true' EXIT
for i in $(seq "$runs"); do
    args=(--quit-after 11 --log "$out/log$i")
    [ -n "$effect" ] && args+=(--press "$effect@0.5")
    for _ in $(seq "$busy"); do taskset -c "$cpus" sh -c 'while :; do :; done' & loops+=($!); done
    PHOTOREEL_FRAME_STATS="$out/stats$i" taskset -c "$cpus" dotnet "$app" "${args[@]}" >/dev/null
    stop_loops
    echo "run $i: $(tr '\n' ' ' < "$out/stats$i")"
done
median() { for i in $(seq "$runs"); do grep "^$1 " "$out/stats$i" | cut -d' ' -f2; done | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "median fps: $(median fps)"
echo "median work p99 ms: $(median work_p99_ms)"
echo "median frame interval p99 ms: $(median interval_p99_ms)"
