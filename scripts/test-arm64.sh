#!/usr/bin/env bash
# Builds the arm64 package and runs its program as an ARM board would, here: under qemu-user-static with
# Debian's arm64 libraries, on a virtual screen of this machine, against a sample back office served by the
# plain amd64 build. The arm64 program must draw the language menu as the amd64 one does: both screenshots
# (DIR/arm64-menu.png, DIR/amd64-menu.png; DIR is dist/ unless given) are compared by ffmpeg's PSNR.
# bash scripts/test-arm64.sh [DIR]; installs what it needs (bash scripts/install-packages.sh arm64).
set -euo pipefail
cd "$(dirname "$0")/.."

fail() { echo "test-arm64: $*" >&2; exit 1; }
step() { echo "test-arm64: $*" >&2; }

shots=$(realpath -m "${1:-dist}")
mkdir -p "$shots"
bash scripts/install-packages.sh run
bash scripts/install-packages.sh arm64

work=$(mktemp -d)
backoffice=
trap '[ -z "$backoffice" ] || kill "$backoffice" 2>/dev/null || true; rm -rf "$work"' EXIT

version=$(dotnet msbuild src/Cicerone.App -getProperty:Version -nologo)
bash scripts/package.sh arm64
dpkg-deb -x "dist/cicerone_${version}_arm64.deb" "$work/arm64"
program=$work/arm64/usr/lib/cicerone/cicerone
[[ $(aarch64-linux-gnu-readelf -h "$program") == *AArch64* ]] || fail "the package's program is not an arm64 executable"

step "a sample back office, served by the amd64 build"
dotnet build -c Release src/Cicerone.App -o "$work/amd64" -v quiet -nologo >/dev/null
rm -f "$work/amd64/appsettings.json" # both programs read the package's settings alone
"$work/amd64/cicerone" sample-site "$work/site" >"$work/sample-site.log" 2>&1 || fail "sample-site failed: $(tail -5 "$work/sample-site.log")"
"$work/amd64/cicerone" backoffice --content "$work/site" --port 0 >"$work/backoffice.log" 2>&1 &
backoffice=$!
for _ in $(seq 100); do
  url=$(grep -o 'at http://127\.0\.0\.1:[0-9]*' "$work/backoffice.log" | cut -d' ' -f2) && break
  sleep 0.1
done
[ -n "${url:-}" ] || fail "the back office did not start: $(cat "$work/backoffice.log")"

# Runs a program on its own virtual screen for SECONDS, then saves what it shows; the menu must be drawn by then.
screenshot() {
  local name=$1 seconds=$2
  shift 2
  timeout $((seconds + 120)) xvfb-run -a -s "-screen 0 1080x1920x24" "$@" --config "$work/arm64/etc/cicerone/appsettings.json" \
    --persistent-dir "$work/kiosk-$name" --set "BackOffice:Url=$url" --set Server:Port=0 --set OmbrixWebServer:Port=0 \
    --set Display:Width=1080 --set Display:Height=1920 --screenshot "$shots/$name-menu.png" --after "$seconds" \
    >"$work/$name.log" 2>&1 || fail "the $name program failed: $(tail -20 "$work/$name.log")"
  grep -o "\[start\]: the language menu was drawn [0-9]* ms after the process started" "$work/$name.log" \
    || fail "the $name program drew no menu within $seconds s: $(tail -20 "$work/$name.log")"
}

step "the menu, amd64"
screenshot amd64 10 "$work/amd64/cicerone"
step "the menu, arm64 under emulation (its start takes tens of seconds here)"
screenshot arm64 90 qemu-aarch64-static "$program"

psnr=$(ffmpeg -hide_banner -i "$shots/amd64-menu.png" -i "$shots/arm64-menu.png" -lavfi psnr -f null - 2>&1 \
  | grep -o 'average:[^ ]*' | cut -d: -f2)
# Identical pictures give inf; 40 dB and more is a difference no eye sees (a rounding of the software renderer).
[ "$psnr" = inf ] || awk -v p="$psnr" 'BEGIN { exit !(p >= 40) }' \
  || fail "the arm64 menu differs from the amd64 one (PSNR $psnr dB): see $shots/arm64-menu.png and $shots/amd64-menu.png"
step "the arm64 program draws the menu as the amd64 one does (PSNR $psnr dB): $shots/arm64-menu.png, $shots/amd64-menu.png"
