#!/usr/bin/env bash
# Installs the Debian packages Cicerone needs, when they are missing: "run" for the window and the demo
# site, "test" for that plus what the tests start (a virtual screen, nginx, wrk, chromium, curl) and the
# package's check (systemd-analyze); "arm64" for building the arm64 package and running it under emulation
# (the cross compiler, arm64 X and GL headers for the window library, arm64 libraries, qemu-user-static).
set -euo pipefail

run_packages=(
  libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libxext6 libxrender1 libxxf86vm1
  libglx0 libglx-mesa0 libgl1-mesa-dri libglvnd0
  fonts-dejavu-core fonts-droid-fallback fonts-noto-core fonts-noto-cjk
  ffmpeg espeak-ng x11-xserver-utils
)
test_packages=(xvfb xauth libxtst6 curl nginx-light wrk chromium openbox xdotool x11-utils libxfixes3 systemd)

arm64_packages=(
  gcc-aarch64-linux-gnu libc6-dev:arm64 make qemu-user-static xvfb xauth
  libc6:arm64 libstdc++6:arm64 libgcc-s1:arm64 zlib1g:arm64 libssl3:arm64 libicu72:arm64
  libx11-dev:arm64 libxrandr-dev:arm64 libxi-dev:arm64 libxcursor-dev:arm64 libxinerama-dev:arm64 libgl-dev:arm64
  libx11-6:arm64 libxrandr2:arm64 libxi6:arm64 libxcursor1:arm64 libxinerama1:arm64 libxext6:arm64 libxrender1:arm64
  libxxf86vm1:arm64 libglx0:arm64 libglx-mesa0:arm64 libgl1-mesa-dri:arm64 libglvnd0:arm64
)

case "${1:-}" in
  run) packages=("${run_packages[@]}") ;;
  test) packages=("${run_packages[@]}" "${test_packages[@]}") ;;
  arm64) packages=("${arm64_packages[@]}") ;;
  *) echo "usage: $0 run|test|arm64" >&2; exit 2 ;;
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
if [ "$1" = arm64 ] && ! dpkg --print-foreign-architectures | grep -qx arm64; then
  "${sudo[@]}" dpkg --add-architecture arm64
fi
"${sudo[@]}" apt-get update -qq -o DPkg::Lock::Timeout=600
DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends -o DPkg::Lock::Timeout=600 "${missing[@]}"
