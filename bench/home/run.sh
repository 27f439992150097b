#!/usr/bin/env bash
# Home scene figures on the sample site, in the real window:
# - start-up: the real `cicerone` command in its own process, on a device with a local copy of the
#   configuration, its back office a separate `cicerone backoffice` process on 127.0.0.1; from process start
#   to the end of the first drawn frame that shows the language menu (the visit logs it). Five runs each of the
#   ready-to-run build (how a kiosk is installed: dotnet publish -p:PublishReadyToRun=true) and of the plain
#   build (every method compiled at first call); medians. Target: at most 600 ms, 250 ms of which is the
#   settle before the menu.
# - the frames of the scenario list while the three tours download from an empty device.
# Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

out=bench/out/home
mkdir -p "$out"
dotnet publish -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true src/Cicerone.App -o "$out/r2r" -v quiet -nologo >/dev/null
dotnet build -c Release src/Cicerone.App -o "$out/jit" -v quiet -nologo >/dev/null
dotnet build -c Release bench/home/HomeBench -o "$out/bench" -v quiet -nologo >/dev/null
site="$out/site"
[ -f "$site/data/scenarios/allFiles.json" ] || "$out/jit/cicerone" sample-site "$site" >/dev/null

"$out/jit/cicerone" backoffice --content "$site" --port 0 >"$out/backoffice.log" 2>&1 &
backoffice=$!
trap 'kill "$backoffice" 2>/dev/null || true; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
for _ in $(seq 100); do grep -q 'http://' "$out/backoffice.log" && break; sleep 0.1; done
url=$(grep -o 'http://[0-9.:]*' "$out/backoffice.log" | head -1)

# One start of BUILD on DEVICE: the milliseconds the visit logs for its menu.
start_once() {
  local build=$1 device=$2 log="$out/run.log"
  "$out/$build/cicerone" --persistent-dir "$device" --set "BackOffice:Url=$url" --set Server:Port=0 >"$log" 2>&1 &
  local pid=$!
  for _ in $(seq 300); do grep -q 'language menu was drawn' "$log" && break; sleep 0.05; done
  kill "$pid"; wait "$pid" 2>/dev/null || true
  grep -o 'language menu was drawn [0-9]*' "$log" | awk '{ print $5 }'
}
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }

device="$out/device"
rm -rf "$device"
start_once jit "$device" >/dev/null # the first start writes the local copy
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for build in r2r jit; do
  runs=$(for _ in 1 2 3 4 5; do start_once "$build" "$device"; done | tr '\n' ' ')
  printf 'start to the language menu drawn, %s build: %s ms (runs: %s)\n' \
    "$([ "$build" = r2r ] && echo ready-to-run || echo plain)" "$(echo "$runs" | tr ' ' '\n' | grep . | median)" "$runs"
done

rm -rf "$device"
"$out/bench/HomeBench" frames "$site" "$device" 2>/dev/null
