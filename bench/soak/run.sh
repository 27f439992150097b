#!/usr/bin/env bash
# A kiosk left alone for months, in a few minutes: the whole visit repeated in the real window (Xvfb when there
# is no display) on the sample site, served by a separate `cicerone backoffice` on 127.0.0.1: the menu, a
# language, a tour once its media are on disk, a walk of all its stations, the transcript, home, then the next
# language and tour. The loop runs on a manual clock, so the visit's waits take no real time. After each visit,
# once a full collection has run: the resident memory, the managed heap, the live textures, the scene objects
# and components, the open descriptors and threads, and how many scenes of earlier visits are still alive;
# at the end, the median of the first third after warm-up against the last third, and the slope of each.
# Target: flat after the warm-up (10 visits), no scene of an earlier visit alive.
#
#   bash bench/soak/run.sh [visits]     (default 200)
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

visits="${1:-200}"
out=bench/out/soak
mkdir -p "$out"
dotnet build -c Release src/Cicerone.App -o "$out/app" -v quiet -nologo >/dev/null
dotnet build -c Release bench/soak/SoakBench -o "$out/bench" -v quiet -nologo >/dev/null
site="$out/site"
[ -f "$site/data/scenarios/allFiles.json" ] || "$out/app/cicerone" sample-site "$site" >/dev/null

source bench/backoffice.sh
start_backoffice "$out/app" "$site" "$out/backoffice.log"

device="$out/device"
rm -rf "$device" # the first visit downloads the tours, as on a new kiosk
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
"$out/bench/SoakBench" "$url" "$device" "$visits" 2>"$out/visit.log"
