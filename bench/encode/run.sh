#!/bin/bash
# Encode benchmark: 2520 synthetic 720x1280 frames (42 s at 60 fps) with audio, on 8 cores.
# Usage: bench/encode/run.sh [--frames N] [--repeat N] [--only name,name]
# Prints, per configuration, the median time, frames/s, speed against real time and against the first row.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
dotnet build "$here/Encode.csproj" -c Release -v q -nologo >/dev/null
exec taskset -c 0-7 dotnet "$here/bin/Release/net10.0/Encode.dll" "$@"
