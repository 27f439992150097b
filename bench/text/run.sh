#!/usr/bin/env bash
# Text drawing figures: frame times of a window full of wrapped Arabic and CJK text, first frame (shaping,
# line breaking, rasterizing), steady frames and frames whose texts all change. Needs a display; starts Xvfb
# when DISPLAY is unset. The idle CPU of drawing (text included) is in bench/desktop.
set -euo pipefail
cd "$(dirname "$0")/../.."

source scripts/virtual-display.sh

out=bench/out/text
mkdir -p "$out"
dotnet build -c Release bench/text/TextFrames -o "$out/textframes" -v quiet -nologo >/dev/null
for run in 1 2 3; do
  echo "run $run:"
  "$out/textframes/TextFrames"
done
