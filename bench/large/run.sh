#!/usr/bin/env bash
# The visit on large content, in the real window (Xvfb when there is no display), each row beside its anchor
# in the same run. The sample site's village tour is grown by copying its stations:
# - a configuration of 10,000 records (about 80 MB) against one of 100: start to the language menu drawn, the
#   longest frame until then and the peak resident memory of the visit (targets: 2 s, 150 ms, 400 MB); the same
#   kiosk's tour 100 opened alone as `cicerone tour` does (longest frame) and the peak memory of `cicerone sync`;
# - a tour of 1,000 stations against one of 100, chosen in the visit once downloaded: the frames from the tap
#   until the tour shows (target: no frame over 150 ms).
# With each configuration, the time and the live memory of reading and checking it into its document.
# LARGEBENCH_TRACE=1 prints each frame of a tour's opening in order, with the stations built and active by its end
# and the cost of one walk of the UI tree then.
#   bash bench/large/run.sh [scratch-dir]
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

scratch="${1:-$(mktemp -d /tmp/cicerone-bench-large.XXXXXX)}"
app="$scratch/app"
dotnet build -c Release src/Cicerone.App -o "$app" -v quiet -nologo >/dev/null
dotnet build -c Release bench/large/LargeBench -o "$scratch/bench" -v quiet -nologo >/dev/null
bench="$scratch/bench/LargeBench"
[ -f "$scratch/sample/data/scenarios/allFiles.json" ] || "$app/cicerone" sample-site "$scratch/sample" >/dev/null

# SITE UNIT COUNT: the sample site copied and grown, once per scratch directory.
site() {
  local grown="$scratch/$2-$3"
  if [ ! -f "$grown/grown" ]; then
    rm -rf "$grown"; cp -a "$scratch/sample" "$grown"
    "$bench" grow "$grown" "$2" "$3" >"$grown/grown"
  fi
  eval "$1=\$grown"
}

backoffice=
trap 'kill "$backoffice" 2>/dev/null || true; [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT
# Serves SITE from a `cicerone backoffice` process of its own on 127.0.0.1; sets `url`.
serve() {
  [ -n "$backoffice" ] && { kill "$backoffice"; wait "$backoffice" 2>/dev/null || true; }
  "$app/cicerone" backoffice --content "$1" --port 0 >"$scratch/backoffice.log" 2>&1 &
  backoffice=$!
  for _ in $(seq 100); do grep -q 'http://' "$scratch/backoffice.log" && break; sleep 0.1; done
  url=$(grep -o 'http://[0-9.:]*' "$scratch/backoffice.log" | head -1)
}

echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
for count in 100 10000; do
  site dir records "$count"
  serve "$dir"
  cat "$dir/grown"
  device="$scratch/device-$count"
  for run in 1 2; do rm -rf "$device"; "$bench" menu "$url" "$device" 2>/dev/null | tail -1; done
  rm -rf "$device"
  peak=$( { /usr/bin/time -f '%M' "$app/cicerone" --persistent-dir "$device" --set Content:MaxConfigurationBytes=200000000 sync --url "$url" >/dev/null; } 2>&1 | tail -1)
  echo "cicerone sync of the $count records' kiosk: peak resident $((peak / 1024)) MB"
  for run in 1 2; do "$bench" tour "$device" 100 2>/dev/null | tail -1; done
  "$bench" read "$dir/data/scenarios/allConfs.json" # where the time and the memory of a load go
done

lines=$([ -n "${LARGEBENCH_TRACE:-}" ] && echo 2 || echo 1) # the trace's line too
for count in 100 1000; do
  site dir stations "$count"
  serve "$dir"
  cat "$dir/grown"
  device="$scratch/device-tour-$count"
  rm -rf "$device"
  "$bench" open "$url" "$device" 2>/dev/null | tail -"$lines" # downloads the tour
  "$bench" open "$url" "$device" 2>/dev/null | tail -"$lines"
done
