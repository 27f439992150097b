#!/usr/bin/env bash
# Home scene figures on the sample site, in the real window:
# - start-up: the real `cicerone` command in its own process, on a device with a local copy of the
#   configuration, its back office a separate `cicerone backoffice` process on 127.0.0.1; from process start
#   to the end of the first drawn frame that shows the language menu (the visit logs it). Five runs each of the
#   self-contained builds a package may hold, ahead-of-time compiled (what scripts/package.sh ships) and
#   ready-to-run, and of the plain build (every method compiled at first call); medians. Target: at most
#   500 ms, the settle before the menu included; the anchor, in the same run, a hello world published ahead of
#   time as the command is (process start to its exit, five runs, median).
# - the frames of the scenario list while the three tours download from an empty device.
# Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

out=bench/out/home
mkdir -p "$out"
# One after the other: publishes for one runtime share the project's intermediate folder.
dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishAot=true src/Cicerone.App -o "$out/aot" -v quiet -nologo >/dev/null
dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true src/Cicerone.App -o "$out/r2r" -v quiet -nologo >/dev/null
dotnet build -c Release src/Cicerone.App -o "$out/jit" -v quiet -nologo >/dev/null
dotnet build -c Release bench/home/HomeBench -o "$out/bench" -v quiet -nologo >/dev/null
dotnet publish -c Release -r linux-x64 --self-contained true -p:PublishAot=true bench/home/HelloWorld -o "$out/hello" -v quiet -nologo >/dev/null
site="$out/site"
[ -f "$site/data/scenarios/allFiles.json" ] || "$out/jit/cicerone" sample-site "$site" >/dev/null

source bench/backoffice.sh
start_backoffice "$out/jit" "$site" "$out/backoffice.log"
# A kiosk's back office has long been running: its answers are not those of a server that has just started
# (compiling its code on the first requests adds tens of milliseconds to the configuration's answer).
for _ in $(seq 50); do
  for path in /data/scenarios/lastContentUpdate.json /data/scenarios/allConfs.json /data/scenarios/allFiles.json; do
    curl -s -o /dev/null "$url$path"
  done
done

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
hello_once() {
  local started
  started=$(date +%s%N)
  "$out/hello/HelloWorld" >/dev/null
  echo $((($(date +%s%N) - started) / 1000000))
}
runs=$(for _ in 1 2 3 4 5; do hello_once; done | tr '\n' ' ')
printf 'anchor: a runtime hello world, ahead-of-time build: %s ms (runs: %s)\n' "$(echo "$runs" | tr ' ' '\n' | grep . | median)" "$runs"
declare -A names=([aot]=ahead-of-time [r2r]=ready-to-run [jit]=plain)
for build in aot r2r jit; do
  runs=$(for _ in 1 2 3 4 5; do start_once "$build" "$device"; done | tr '\n' ' ')
  printf 'start to the language menu drawn, %s build: %s ms (runs: %s)\n' \
    "${names[$build]}" "$(echo "$runs" | tr ' ' '\n' | grep . | median)" "$runs"
done

rm -rf "$device"
"$out/bench/HomeBench" frames "$site" "$device" 2>/dev/null
