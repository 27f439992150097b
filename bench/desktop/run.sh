#!/usr/bin/env bash
# Desktop window figures: idle CPU of the gallery (after the 5 s idle delay, 30 fps logic rate) beside the
# same gallery drawing every frame, and the frame times while a 2048 x 1536 JPEG is decoded and shown.
# Needs a display; starts Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

out=bench/out/desktop
mkdir -p "$out"
dotnet build -c Release src/Cicerone.App -o "$out/app" -v quiet -nologo >/dev/null
dotnet build -c Release bench/desktop/FrameTimes -o "$out/frametimes" -v quiet -nologo >/dev/null
ticks=$(getconf CLK_TCK)

source bench/cpu-sample.sh

# CPU seconds of a process's reaped and live children (its ffmpeg video decoders), from their stat files.
children_cpu() {
  local total=0 child
  total=$(awk -v t="$ticks" '{ sub(/^.*\) /, ""); printf "%.3f", ($14 + $15) / t }' "/proc/$1/stat")
  for child in $(pgrep -P "$1" || true); do
    total=$(awk -v t="$ticks" -v s="$total" '{ sub(/^.*\) /, ""); printf "%.3f", s + ($12 + $13) / t }' "/proc/$child/stat" 2>/dev/null || echo "$total")
  done
  echo "$total"
}

# Runs the gallery, waits past start-up and the idle delay, then measures CPU over a window of seconds: the
# process as a whole, then its main thread (the loop, input and draw calls), Mesa's software renderer threads
# and the others, from the same samples so that they add up.
measure() {
  local label=$1; shift
  "$out/app/cicerone" gallery --persistent-dir "$out/data" "$@" >"$out/log.txt" 2>&1 &
  local pid=$! window=20
  sleep 9
  cpu_snapshot "$pid" "$out/before"; local children0; children0=$(children_cpu "$pid")
  sleep "$window"
  cpu_snapshot "$pid" "$out/after"; local children1; children1=$(children_cpu "$pid")
  kill "$pid"; wait "$pid" 2>/dev/null || true
  cpu_report "$pid" "$out/before" "$out/after" "$window" "$label"
  awk -v a="$children0" -v b="$children1" -v w="$window" 'BEGIN { printf "%-34s   its ffmpeg video decoders %4.1f%%\n", "", 100 * (b - a) / w }'
}

echo "Idle CPU of the gallery, 30 fps logic rate, measured over 20 s after the 5 s idle delay:"
measure "idle (1 frame in 30 drawn)"
measure "drawing every frame" --draw-every-frame

photo="$out/photo-2048x1536.jpg"
ffmpeg -hide_banner -loglevel error -y -f lavfi -i "mandelbrot=size=2048x1536" -frames:v 1 -q:v 2 "$photo"
echo "Frame times while a 2048 x 1536 JPEG is decoded (worker thread) and shown (upload on the main thread):"
for run in 1 2 3; do
  printf "run %s: " "$run"
  "$out/frametimes/FrameTimes" "$photo"
done
