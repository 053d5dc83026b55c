#!/usr/bin/env bash
# Per-frame cost of the analysers and the particle step, against baselines from the same run.
# Usage: bench/analysis/run.sh   (prints a table; a copy goes to bench/results/analysis.txt)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
mkdir -p "$root/bench/results"
dotnet run -c Release --project "$here/PhotoReel.Bench.Analysis.csproj" | tee "$root/bench/results/analysis.txt"
