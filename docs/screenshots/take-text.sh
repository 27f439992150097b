#!/usr/bin/env bash
# Saves the README's screenshots of text in Arabic and Japanese: the menu (its title in the system's
# language), the first station of the castle tour and its transcript. Each run starts from an empty device.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
dotnet build src/Cicerone.App -v q -nologo >/dev/null

shot() { # name, system language, seconds, steps...
  local name=$1 language=$2 after=$3
  shift 3
  rm -rf "$scratch/www" "$scratch/preferences.json"
  local steps=()
  for step in "$@"; do steps+=(--step "$step"); done
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Cicerone.App --no-build -- --demo \
    --persistent-dir "$scratch" --system-language "$language" --set Server:Enabled=false "${steps[@]}" \
    --screenshot "$out/$name.png" --after "$after" >/dev/null
  echo "$out/$name.png"
}

shot text-menu-ar ar 4
shot text-station-ar ar 14 3:tap=العربية 9:tap=القصر
shot text-transcript-ar ar 16 3:tap=العربية 9:tap=القصر 13:tap=النص
shot text-menu-ja ja 4
shot text-station-ja ja 14 3:tap=日本語 9:tap=城
shot text-transcript-ja ja 16 3:tap=日本語 9:tap=城 13:tap=解説文
