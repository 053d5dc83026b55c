#!/usr/bin/env bash
# What single drawing steps cost on llvmpipe (CPU and wall milliseconds per 720x1280 frame), for
# each rasteriser thread count in THREADS (default: llvmpipe's own choice, then 4 and 8).
# CPUS=0-7 pins the runs.
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
dotnet build "$here/bench/draw-costs/DrawCosts.csproj" -c Release -v q -nologo -clp:ErrorsOnly >&2
for n in ${THREADS:-default 4 8}; do
    if [ "$n" = default ]; then
        taskset -c "${CPUS:-0-7}" env -u LP_NUM_THREADS dotnet "$here/bench/draw-costs/bin/Release/net10.0/DrawCosts.dll"
    else
        LP_NUM_THREADS="$n" taskset -c "${CPUS:-0-7}" dotnet "$here/bench/draw-costs/bin/Release/net10.0/DrawCosts.dll"
    fi
done
