#!/usr/bin/env bash
# The tour over a long generated tour in a real window (Xvfb when there is no display): a tour of 100 stations,
# each with its own 2048 x 1536 picture and photo of the way, walked from the first station to the last through
# the pages' own routes. Prints the resident memory and the live textures after station 3 and after the last
# (target: no growth beyond 10 %), and the work per frame during page and station changes (median and longest;
# target: longest under 50 ms).
#
#   bash bench/tour/run.sh [scratch-dir] [stations]
set -euo pipefail
cd "$(dirname "$0")/../.."

scratch="${1:-$(mktemp -d /tmp/cicerone-bench-tour.XXXXXX)}"
stations="${2:-100}"
dotnet build bench/tour/TourBench -c Release -v quiet -nologo >/dev/null
bench="$PWD/bench/tour/TourBench/bin/Release/net10.0/TourBench"

rm -rf "$scratch/kiosk"
"$bench" site "$scratch/kiosk" "$stations"
if [ -n "${DISPLAY:-}" ]; then
  "$bench" walk "$scratch/kiosk"
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "$bench" walk "$scratch/kiosk"
fi
