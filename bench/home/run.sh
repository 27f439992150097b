#!/usr/bin/env bash
# Home scene figures on the sample site, served by the back office on 127.0.0.1, in the real window:
# process start to the language menu drawn with a local copy and the back office reachable (five runs,
# median, and one configuration load timed alone), then frame times on the scenario list while the three
# tours download from an empty device. Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

out=bench/out/home
mkdir -p "$out"
dotnet build -c Release bench/home/HomeBench -o "$out/bench" -v quiet -nologo >/dev/null
bench="$out/bench/HomeBench"
site="$out/site"
[ -f "$site/data/scenarios/allFiles.json" ] || dotnet "$out/bench/cicerone.dll" sample-site "$site" >/dev/null

device="$out/device"
rm -rf "$device"
"$bench" startup "$site" "$device" >/dev/null 2>&1 # the first start writes the local copy
echo "local copy: $(stat -c %s "$device/www/data/scenarios/allConfs.json") bytes"
rm -f "$out/startup.txt"
for run in 1 2 3 4 5; do
  "$bench" startup "$site" "$device" 2>/dev/null | tee -a "$out/startup.txt"
done
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
menu=$(grep -o 'menu drawn [0-9]*' "$out/startup.txt" | awk '{ print $3 }' | median)
ready=$(grep -o 'ready at [0-9]*' "$out/startup.txt" | awk '{ print $3 }' | median)
alone=$(grep -o 'alone [0-9.]*' "$out/startup.txt" | awk '{ print $2 }' | median)
echo "median of 5 runs: menu drawn ${menu} ms after process start; configuration ready at ${ready} ms; one configuration load alone ${alone} ms"

rm -rf "$device"
"$bench" frames "$site" "$device" 2>/dev/null
