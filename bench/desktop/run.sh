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

# CPU seconds of a process: its own (fields 14, 15 of /proc/PID/stat) and its reaped children's (16, 17).
cpu_of() { awk -v t="$ticks" '{ printf "%.3f %.3f\n", ($14 + $15) / t, ($16 + $17) / t }' "/proc/$1/stat"; }
live_children_cpu() {
  local total=0 child
  for child in $(pgrep -P "$1" || true); do
    total=$(awk -v t="$ticks" -v s="$total" '{ printf "%.3f", s + ($14 + $15) / t }' "/proc/$child/stat" 2>/dev/null || echo "$total")
  done
  echo "$total"
}

# CPU ticks of each live thread of a process: "tid name ticks" lines.
thread_ticks() {
  local task
  for task in /proc/"$1"/task/*; do
    awk -v tid="${task##*/}" -v name="$(cat "$task/comm" 2>/dev/null)" '{ print tid, name, $14 + $15 }' "$task/stat" 2>/dev/null || true
  done
}

# Runs the gallery, waits past start-up and the idle delay, then measures CPU over a window of seconds:
# the whole process, its main thread (the loop, input and draw calls) and Mesa's software renderer threads.
measure() {
  local label=$1; shift
  "$out/app/cicerone" gallery --persistent-dir "$out/data" "$@" >"$out/log.txt" 2>&1 &
  local pid=$! window=20
  sleep 9
  read -r own0 reaped0 < <(cpu_of "$pid"); live0=$(live_children_cpu "$pid"); thread_ticks "$pid" >"$out/threads0"
  sleep "$window"
  read -r own1 reaped1 < <(cpu_of "$pid"); live1=$(live_children_cpu "$pid"); thread_ticks "$pid" >"$out/threads1"
  kill "$pid"; wait "$pid" 2>/dev/null || true
  awk -v l="$label" -v w="$window" -v a="$own0" -v b="$own1" -v c="$reaped0" -v d="$reaped1" -v e="$live0" -v f="$live1" \
    'BEGIN { printf "%-28s cicerone %5.1f%% of one core   (its ffmpeg video decoders %4.1f%%)\n", l, 100 * (b - a) / w, 100 * ((d - c) + (f - e)) / w }'
  awk -v pid="$pid" -v w="$window" -v t="$ticks" 'NR == FNR { before[$1] = $NF; next }
    { d = $NF - before[$1]; if ($1 == pid) main += d; else if ($2 ~ /^llvmpipe/) gl += d; else other += d }
    END { printf "%-28s   of which main thread %4.1f%%, Mesa llvmpipe threads %4.1f%%, other threads %4.1f%%\n", "", 100 * main / t / w, 100 * gl / t / w, 100 * other / t / w }' \
    "$out/threads0" "$out/threads1"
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
