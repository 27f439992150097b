#!/usr/bin/env bash
# Saves the README's screenshots of the phone guide: the phone's (headless Chromium at 390 x 844, taken by the
# guide's browser tests on cicerone serve of the sample site) and the kiosk's screens that show its codes.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT

CICERONE_GUIDE_SCREENSHOTS="$PWD/$out" dotnet test tests/Cicerone.Tests --filter "FullyQualifiedName~GuideBrowserTests" -v q -nologo >/dev/null
ls "$out"/guide-*.png

# The kiosk's list and first station, with their codes (the address is the machine's, or Guide:Address).
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Cicerone.App --no-build -- --demo \
  --persistent-dir "$scratch" --set Server:Port=0 --set Guide:Address=http://192.168.1.20:9001 \
  --step 3:tap=English --step "7:shot=$out/kiosk-guide-list.png" "--step=8:tap=The castle" \
  --screenshot "$out/kiosk-guide-station.png" --after 12 >/dev/null
echo "$out/kiosk-guide-list.png"
echo "$out/kiosk-guide-station.png"
