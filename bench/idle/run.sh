#!/usr/bin/env bash
# Idle CPU of the application, 20 s each (after a warm-up that lets the runtime finish compiling its hot
# methods): the visit on the language menu in the real window as a kiosk runs it, its back office a separate
# `cicerone backoffice` process on 127.0.0.1 (only the visit's process is measured), the same under the kiosk
# lock, the demo (`cicerone --demo`, whose sample back office runs in the visit's process), then
# `cicerone serve` at 30 and at 240 frames a second. Target: at most 0.3% of one core each, the loop waking only for input, a due routine or timer, or a
# post. Anchors in the same run: a process that sleeps (`sleep`), and a bare 30 Hz sleeper (python). Each is run
# twice; pidstat's figure for the same window is printed beside ours.
#
#   bash bench/idle/run.sh [warm-up seconds, default 40]
# Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh
source bench/cpu-sample.sh

warmup=${1:-40}
window=20
out=bench/out/idle
mkdir -p "$out"
dotnet build -c Release src/Cicerone.App -o "$out/app" -v quiet -nologo >/dev/null
app="$out/app/cicerone"
data="$out/data"

# Samples an anchor process, started as it is given, the same way.
anchor() {
  local label=$1; shift
  "$@" &
  local pid=$!
  sleep 2
  cpu_snapshot "$pid" "$out/before"
  sleep "$window"
  cpu_snapshot "$pid" "$out/after"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  cpu_report "$pid" "$out/before" "$out/after" "$window" "$label"
}

# Starts the command, waits until its log says LINE, then WARMUP seconds more, and samples WINDOW seconds.
measure() {
  local label=$1 ready=$2; shift 2
  local log="$out/log.txt"
  "$app" "$@" >"$log" 2>&1 &
  local pid=$!
  for _ in $(seq 600); do grep -q "$ready" "$log" && break; sleep 0.1; done
  sleep "$warmup"
  cpu_snapshot "$pid" "$out/before"
  pidstat -u -h -p "$pid" "$window" 1 >"$out/pidstat.txt" 2>&1 &
  local pidstat_pid=$!
  sleep "$window"
  cpu_snapshot "$pid" "$out/after"
  wait "$pidstat_pid" || true
  kill "$pid"; wait "$pid" 2>/dev/null || true
  cpu_report "$pid" "$out/before" "$out/after" "$window" "$label"
  awk '!/^#/ && NF > 8 { printf "%-34s   pidstat: %s%%\n", "", $8 }' "$out/pidstat.txt" | tail -1
}

echo "load average before: $(cut -d' ' -f1-3 /proc/loadavg) (other work on the machine disturbs the seconds, not the wake-ups)"
"$app" sample-site "$data/demo-site" >/dev/null 2>&1 || true # written once; the demo reuses it
source bench/backoffice.sh
start_backoffice "$out/app" "$data/demo-site" "$out/backoffice.log"
# The kiosk's own servers answer on loopback only, on free ports.
kiosk=(--persistent-dir "$data/kiosk" --set "BackOffice:Url=$url" --set Server:Port=0 --set Server:BindAddress=127.0.0.1
  --set OmbrixWebServer:Port=0 --set OmbrixWebServer:BindAddress=127.0.0.1)
for run in 1 2; do
  echo "run $run"
  anchor "anchor: a process that sleeps" sleep 1000
  anchor "anchor: a bare 30 Hz sleeper" python3 -c 'import time
while True: time.sleep(1 / 30)'
  measure "visit on the language menu" 'language menu was drawn' "${kiosk[@]}"
  measure "the same under the kiosk lock" 'language menu was drawn' "${kiosk[@]}" --set Kiosk:Enabled=true
  measure "demo (back office in the process)" 'language menu was drawn' --demo --persistent-dir "$data"
  for fps in 30 240; do
    measure "serve at $fps fps" "serving" serve --data-dir "$data" --port 0 --fps "$fps"
  done
done
