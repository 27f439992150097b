#!/usr/bin/env bash
# Runs the visit on the built-in sample site, after installing the Debian packages the window needs.
# Extra arguments go to cicerone (for example --kiosk, or --fps 60).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-packages.sh run
exec dotnet run -c Release --project src/Cicerone.App -- --demo "$@"
