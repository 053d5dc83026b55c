#!/bin/sh
# Builds and runs the photo-load benchmark pinned to 8 cores (override with CPUS=0-3 etc.).
set -e
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo PhotoLoad.csproj >/dev/null
exec taskset -c "${CPUS:-0-7}" dotnet bin/Release/net10.0/PhotoLoad.dll "$@"
