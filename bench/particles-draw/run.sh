#!/bin/sh
# Cost of drawing the particle system in the real renderer (needs a display: DISPLAY=:99 under Xvfb),
# against a frame with nothing but the clear and the read-back, and against the same number of raylib
# rectangles, the cheapest quad the renderer draws.
set -e
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo ParticlesDraw.csproj >/dev/null
exec dotnet bin/Release/net10.0/ParticlesDraw.dll "$@"
