#!/usr/bin/env bash
# The tour over long generated tours in a real window (Xvfb when there is no display), each station with its
# own 2048 x 1536 picture and photo of the way:
# - the opening of a tour of 100 and of N stations (default 300): its frames until the loading overlay is gone
#   (target: no frame over 150 ms, the total growing linearly), with its peak resident memory and the figure after a
#   collection;
# - the walk of the N-station tour from the first station to the last through the pages' own routes (about
#   7 s a station): the longest frame of the whole walk, the opening included, the work per frame during page
#   and station changes (target: longest under 50 ms), and the resident memory and live textures from
#   station 10 to the last (target: at most +3 %, flat).
#
#   bash bench/tour/run.sh [scratch-dir] [stations]
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

scratch="${1:-$(mktemp -d /tmp/cicerone-bench-tour.XXXXXX)}"
stations="${2:-300}"
dotnet build bench/tour/TourBench -c Release -v quiet -nologo >/dev/null
bench="$PWD/bench/tour/TourBench/bin/Release/net10.0/TourBench"

for count in 100 "$stations"; do
  [ -f "$scratch/kiosk-$count/www/data/scenarios/allConfs.json" ] || "$bench" site "$scratch/kiosk-$count" "$count" >/dev/null
  for run in 1 2; do "$bench" open "$scratch/kiosk-$count" 2>/dev/null | tail -1; done
done
"$bench" walk "$scratch/kiosk-$stations" 2>/dev/null
