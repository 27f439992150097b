#!/usr/bin/env bash
# Phones on the guide while the kiosk's window runs: the sample site served by the back office on 127.0.0.1, the
# window on its tour list, then 50 phones (or PHONES) load the guide and a tour's first pictures and commentary
# at once from the window's file server. Prints the requests answered and the window's longest frame (target
# under 50 ms), beside the same window's frames for 2 s without phones before, and the ratio of the two longest
# frames (target at most 1.5). Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."
phones=${1:-50}

source scripts/virtual-display.sh

out=bench/out/guide
mkdir -p "$out"
dotnet build -c Release bench/guide/GuideBench -o "$out/bench" -v quiet -nologo >/dev/null
site="$out/site"
[ -f "$site/data/scenarios/allFiles.json" ] || dotnet "$out/bench/cicerone.dll" sample-site "$site" >/dev/null
device="$out/device"
rm -rf "$device"
"$out/bench/GuideBench" window "$site" "$device" "$phones" 2>/dev/null
