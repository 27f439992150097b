#!/usr/bin/env bash
# Builds the window library (raylib 5.5, which Raylib-cs 7.0.2 binds; it ships no linux-arm64 copy) for arm64
# with Debian's cross compiler: bash scripts/raylib-arm64.sh DIR -> DIR/libraylib.so, in seconds.
# RAYLIB_SOURCE: raylib's source, a release tarball or an unpacked folder holding src/ (the upstream 5.5 release
# will do); by default the copy vendored beside the repository, checked against its .sha256.
# Needs: bash scripts/install-packages.sh arm64 (gcc-aarch64-linux-gnu and the arm64 X11 and GL headers).
set -euo pipefail
cd "$(dirname "$0")/.."

[ $# -eq 1 ] || { echo "usage: $0 DIR" >&2; exit 2; }
out=$1
source=${RAYLIB_SOURCE:-../shared/vendor/raylib-5.5.tar.gz}
if [ ! -e "$source" ]; then
  echo "raylib's source is not at $source: set RAYLIB_SOURCE to a raylib 5.5 tarball or folder" >&2
  exit 2
fi
command -v aarch64-linux-gnu-gcc >/dev/null || { echo "aarch64-linux-gnu-gcc is missing: bash scripts/install-packages.sh arm64" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if [ -d "$source" ]; then
  cp -r "$source" "$work/raylib"
else
  if [ -f "$source.sha256" ]; then
    (cd "$(dirname "$source")" && sha256sum --quiet -c "$(basename "$source").sha256")
  fi
  mkdir "$work/raylib"
  tar -xzf "$source" -C "$work/raylib" --strip-components=1
fi
[ -f "$work/raylib/src/Makefile" ] || { echo "$source holds no raylib src/Makefile" >&2; exit 2; }

make -C "$work/raylib/src" -j"$(nproc)" CC=aarch64-linux-gnu-gcc PLATFORM=PLATFORM_DESKTOP RAYLIB_LIBTYPE=SHARED \
  >"$work/make.log" 2>&1 || { tail -20 "$work/make.log" >&2; echo "raylib did not build for arm64" >&2; exit 1; }
mkdir -p "$out"
# One file under the name the binding loads; its soname (libraylib.so.550) is that of the linux-x64 copy.
aarch64-linux-gnu-strip -o "$out/libraylib.so" "$work/raylib/src/libraylib.so.5.5.0"
echo "$out/libraylib.so (raylib for arm64, from $source)"
