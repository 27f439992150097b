#!/usr/bin/env bash
# Builds the Debian package of the kiosk: bash scripts/package.sh amd64|arm64 [--ready-to-run]
# -> dist/cicerone_VERSION_ARCH.deb. The program is published self-contained (no .NET on the kiosk), the web
# server of the back-office and sample-site commands inside; compiled ahead of time by default (it reaches the
# menu sooner), ready-to-run with --ready-to-run. VERSION is the project's (Directory.Build.props), or
# PACKAGE_VERSION. arm64 builds the window library from raylib's source (scripts/raylib-arm64.sh, RAYLIB_SOURCE).
set -euo pipefail
cd "$(dirname "$0")/.."

usage() { echo "usage: $0 amd64|arm64 [--ready-to-run]" >&2; exit 2; }
case "${1:-}" in
  amd64) rid=linux-x64 cross=() ;;
  arm64) rid=linux-arm64 cross=(-p:CppCompilerAndLinker="$PWD/scripts/aarch64-link.sh" -p:ObjCopyName=aarch64-linux-gnu-objcopy) ;;
  *) usage ;;
esac
arch=$1
case "${2:-}" in
  "") compile=(-p:PublishAot=true) ;;
  --ready-to-run) compile=(-p:PublishReadyToRun=true) ;;
  *) usage ;;
esac

version=${PACKAGE_VERSION:-$(dotnet msbuild src/Cicerone.App -getProperty:Version -nologo)}
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
lib=$stage/usr/lib/cicerone

echo "publishing cicerone $version for $rid (${compile[*]})" >&2
dotnet publish src/Cicerone.App -c Release -r "$rid" --self-contained true "${compile[@]}" "${cross[@]}" -p:Version="$version" \
  -p:SatelliteResourceLanguages=en -o "$lib" -nologo -v quiet
# The operator's settings are /etc/cicerone/appsettings.json; a copy beside the program would override them.
rm -f "$lib"/appsettings.json "$lib"/*.pdb "$lib"/*.dbg "$lib"/*.xml
# Raylib-cs carries the window library for linux-x64 only.
if [ "$arch" = arm64 ]; then
  bash scripts/raylib-arm64.sh "$lib" >&2
fi
if [ ! -e "$lib/libraylib.so" ]; then
  echo "the window library (libraylib.so) is missing for $rid: the package would not open its window" >&2
  exit 1
fi

install -D -m 0755 packaging/kiosk-session "$lib/kiosk-session"
install -d "$stage/usr/bin"
ln -s ../lib/cicerone/cicerone "$stage/usr/bin/cicerone"
install -D -m 0644 packaging/appsettings.json "$stage/etc/cicerone/appsettings.json"
install -D -m 0644 packaging/pam-session "$stage/etc/pam.d/cicerone"
install -D -m 0644 packaging/cicerone.service "$stage/usr/lib/systemd/system/cicerone.service"

# Modes as a package has them, whatever the builder's umask: the program and scripts run, the rest is read.
chmod 0755 "$stage"
chmod -R u=rwX,go=rX "$stage"
chmod 0755 "$lib/cicerone"
[ ! -e "$lib/createdump" ] || chmod 0755 "$lib/createdump" # a ready-to-run build's crash dump helper

install -d "$stage/DEBIAN"
install -m 0755 packaging/postinst packaging/prerm packaging/postrm "$stage/DEBIAN/"
install -m 0644 packaging/conffiles "$stage/DEBIAN/conffiles"
size=$(du -sk --exclude=DEBIAN "$stage" | cut -f1)
sed -e "s/@VERSION@/$version/" -e "s/@ARCH@/$arch/" -e "s/@SIZE@/$size/" packaging/control >"$stage/DEBIAN/control"

mkdir -p dist
deb=dist/cicerone_${version}_${arch}.deb
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb ($(du -h "$deb" | cut -f1), $((size / 1024)) MB installed)"
