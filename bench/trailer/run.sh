#!/usr/bin/env bash
# CPU of the visit while the sample trailer plays, is paused, and has ended (still showing its last frame),
# beside the scenario list's, in the default window and at 1080 x 1920. One run of `cicerone --demo` per size
# presses through the screens at fixed loop times (--step); the phases are sampled at offsets from the log line
# of the first press on the trailer's button, each once the 5-s idle countdown after its press has run out.
# The trailer lasts 6 s: the first play is left to end; the button then plays it again, which is sampled,
# and pauses it 5 s in.
#
#   bash bench/trailer/run.sh [seconds of each still phase, default 10]
# Needs a display; starts a 1080 x 1920 Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1080x1920x24" bash "$0" "$@"
fi
source bench/cpu-sample.sh

still=${1:-10}
out=bench/out/trailer
mkdir -p "$out"
dotnet build -c Release src/Cicerone.App -o "$out/app" -v quiet -nologo >/dev/null
app="$out/app/cicerone"
data="$out/data"

# Samples SECONDS of PID from OFFSET seconds after the start mark.
sample() {
  local offset=$1 seconds=$2 label=$3
  local wait_for
  wait_for=$(awk -v m="$mark" -v o="$offset" -v n="$(date +%s.%N)" 'BEGIN { d = m + o - n; print (d > 0 ? d : 0) }')
  sleep "$wait_for"
  cpu_snapshot "$pid" "$out/before"
  sleep "$seconds"
  cpu_snapshot "$pid" "$out/after"
  cpu_report "$pid" "$out/before" "$out/after" "$seconds" "$label"
}

run() {
  local size=$1; shift
  local log="$out/log-$size.txt" play=9
  # Offsets from the first press on the trailer's button (loop second $play); every press is 6 s before its phase.
  local again=$((14 + still)) pause=$((19 + still)) home=$((26 + 2 * still))
  "$app" --demo --persistent-dir "$data" "$@" \
    --step "4:tap=English" --step "6:tap=Discover the estate" --step "$play:tap=Watch the trailer" \
    --step "$((play + again)):tap=#PlayPause" --step "$((play + pause)):tap=#PlayPause" \
    --step "$((play + home)):tap=#Home" >"$log" 2>&1 &
  pid=$!
  for _ in $(seq 1200); do grep -qF 'tapped "Watch the trailer"' "$log" && break; sleep 0.1; done
  mark=$(date +%s.%N)
  grep -qF 'tapped "Watch the trailer"' "$log" || { echo "the trailer was never asked for: see $log" >&2; kill "$pid"; return 1; }
  echo "window $size"
  sample 13 "$still" "trailer ended, last frame shown"
  sample $((again + 1)) 3 "trailer playing"
  sample $((pause + 6)) "$still" "trailer paused"
  sample $((home + 6)) "$still" "scenario list, after the trailer"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  [ "$(grep -c 'tapped "#' "$log")" = 3 ] || echo "a press found no button: see $log" >&2
}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg)"
"$app" sample-site "$data/demo-site" >/dev/null 2>&1 || true # written once; the demo reuses it
run 540x960
run 1080x1920 --set Display:Width=1080 --set Display:Height=1920
