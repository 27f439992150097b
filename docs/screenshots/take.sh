#!/usr/bin/env bash
# Saves the README's screenshots of the visit on the sample site: each run starts from an empty device
# (the sample site itself is written once, into a scratch persistent directory) and presses its way to one screen.
set -euo pipefail
cd "$(dirname "$0")/../.."
out=docs/screenshots
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
dotnet build src/Cicerone.App -v q -nologo >/dev/null

screen=1280x1024 # the virtual screen of the next shots
options=()       # and their extra options

shot() { # name, seconds, steps...
  local name=$1 after=$2
  shift 2
  rm -rf "$scratch/www" "$scratch/preferences.json"
  local steps=()
  for step in "$@"; do steps+=(--step "$step"); done
  xvfb-run -a -s "-screen 0 ${screen}x24" dotnet run --project src/Cicerone.App --no-build -- --demo \
    --persistent-dir "$scratch" --set Server:Enabled=false "${options[@]}" "${steps[@]}" --screenshot "$out/$name.png" --after "$after" >/dev/null
  echo "$out/$name.png"
}

shot menu 4
shot list-ready 8 3:tap=English
shot teaser 6 3:tap=English "4.5:tap=Discover the estate"
shot trailer 9 3:tap=English "4.5:tap=Discover the estate" "5.5:tap=Watch the trailer"
shot trailer-subtitles 8 3:tap=English "4.5:tap=Discover the estate" "5.5:tap=Watch the trailer"
shot focus-ring 10 4:key=Tab 4.3:key=Tab 4.6:key=Enter 9:key=Tab 9.2:key=Tab 9.4:key=Tab # keys only, from the menu
shot network-overlay 7 3:tap=English "4.5:tap=Discover the estate" 5.5:key=F8 # the teaser watches the network: its trailer is streamed
options=(--set Kiosk:IdleResetSeconds=4)
shot idle-prompt 11 3:tap=English
screen=1920x1080 options=(--kiosk)
shot landscape-kiosk 13 3:tap=English "8:tap=The castle"

# Each screen in each arrangement: portrait, landscape at the screen's real size, Arabic mirrored, 150% text.
arrangement() { # suffix, language button, tour button, steps before the language
  local suffix=$1 language=$2 tour=$3
  shift 3
  shot "layout-menu-$suffix" 5 "$@"
  shot "layout-list-$suffix" 9 "$@" "3.5:tap=$language"
  shot "layout-station-$suffix" 14 "$@" "3.5:tap=$language" "9:tap=$tour"
  shot "layout-photo-$suffix" 18 "$@" "3.5:tap=$language" "9:tap=$tour" "13.5:tap=#NextButton"
}
screen=1080x1920 options=(--set Display:Fullscreen=true)
arrangement portrait English "The castle"
arrangement larger English "The castle" 2.5:tap=A+ 3:tap=A+
options=(--set Display:Fullscreen=true --system-language ar)
arrangement ar العربية القصر
screen=1920x1080 options=(--set Display:Fullscreen=true)
arrangement landscape English "The castle"
shot layout-trailer-landscape 10 3.5:tap=English "5:tap=Discover the estate" "6:tap=Watch the trailer"
