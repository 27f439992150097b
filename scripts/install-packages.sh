#!/usr/bin/env bash
# Installs the Debian packages Cicerone needs, when they are missing: "run" for the window and the demo
# site, "test" for that plus what the tests start (a virtual screen, nginx, wrk, chromium, curl) and the
# package's check (systemd-analyze).
set -euo pipefail

run_packages=(
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 libxxf86vm1
  libglx0 libglx-mesa0 libgl1-mesa-dri libglvnd0
  fonts-dejavu-core fonts-droid-fallback fonts-noto-core fonts-noto-cjk
  ffmpeg espeak-ng x11-xserver-utils
)
test_packages=(xvfb xauth libxtst6 curl nginx-light wrk chromium openbox xdotool x11-utils libxfixes3 systemd)

case "${1:-}" in
  run) packages=("${run_packages[@]}") ;;
  test) packages=("${run_packages[@]}" "${test_packages[@]}") ;;
  *) echo "usage: $0 run|test" >&2; exit 2 ;;
esac

missing=()
for package in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q "install ok installed" || missing+=("$package")
done
[ "${#missing[@]}" -eq 0 ] && exit 0

if [ "$(id -u)" -eq 0 ]; then
  sudo=()
elif command -v sudo >/dev/null 2>&1; then
  sudo=(sudo)
else
  echo "missing Debian packages: ${missing[*]} (run as root to install them)" >&2
  exit 1
fi
echo "installing ${missing[*]}" >&2
"${sudo[@]}" apt-get update -qq -o DPkg::Lock::Timeout=600
DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=600 "${missing[@]}"
