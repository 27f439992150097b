#!/usr/bin/env bash
# The fleet command asking KIOSKS stub kiosks (default 50) at once, each answering after DELAY ms (default 100),
# ROUNDS times (default 5): a round should cost about one delay, not KIOSKS of them.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=bench/out/fleet
mkdir -p "$out"
dotnet build -c Release bench/fleet/FleetBench -o "$out/bench" -v quiet -nologo >/dev/null
"$out/bench/FleetBench" "${1:-50}" "${2:-100}" "${3:-5}"
