#!/usr/bin/env bash
# Renders the pictures in docs/: each race scene from the chase camera (and one from the bonnet view) while the built-in
# driver plays a run, the main menu's garage stage, the contact sheets of the player cars and the traffic, and the
# advert screens (a rewarded video, an interstitial, the revive offer and the fortune wheel; these are played with
# xdotool and imagemagick).
# Needs a display; on a machine without one it runs under Xvfb (xvfb-run). Usage: tools/screenshots.sh [OUT_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
mkdir -p "$out"
dotnet build "$root/src/NearMiss/NearMiss.csproj" -c Release -v q -nologo >/dev/null
exe="$root/src/NearMiss/bin/Release/net10.0/NearMiss"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
shot() { # file width height game-arguments...
  local file="$1" w="$2" h="$3"; shift 3
  rm -rf "$data"/*
  local cmd=("$exe" --width "$w" --height "$h" --vsync off --msaa on --screenshot "$out/$file" --data-dir "$data" "$@")
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" >/dev/null 2>&1; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}" >/dev/null 2>&1; fi
  echo "$out/$file"
}
# a run is a few seconds old when the picture is taken: the car is at speed among the traffic
shot day.png 1280 720 --seed 7 --scene 3.Day --mode OneWay --car 9 --autopilot true --seconds 17
shot night.png 1280 720 --seed 11 --scene 4.Night --mode TwoWay --car 8 --autopilot true --seconds 17
shot rain.png 1280 720 --seed 5 --scene 5.Rain --mode OneWay --car 4 --autopilot true --seconds 17
shot snow.png 1280 720 --seed 3 --scene 6.Snow --mode OneWay --car 6 --autopilot true --seconds 17
shot bonnet.png 1280 720 --seed 7 --scene 3.Day --mode OneWay --car 9 --autopilot true --seconds 17 --camera bonnet
# the main menu, as the player first sees it (start-up scene, loading bar, then the garage)
shot garage.png 1280 720 --seed 1 --seconds 6
shot cars.png 1600 900 --scene Showcase.Cars --frames 40
shot traffic.png 1600 900 --scene Showcase.Traffic --frames 40

# the advert screens, played as a player would: the mouse and the keys are xdotool's, the pictures imagemagick's
play() { # seed script (bash, run with the game started in the background as $game)
  rm -rf "$data"/*
  local script="exe='$exe'; data='$data'; out='$out'
    key() { xdotool keydown \$1; sleep 0.12; xdotool keyup \$1; }
    click() { xdotool mousemove \$1 \$2; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
    shot() { import -window root \"\$out/\$1\"; echo \"\$out/\$1\"; }
    \"\$exe\" --width 1280 --height 720 --vsync off --seed $1 --data-dir \"\$data\" --seconds 70 >/dev/null 2>&1 &
    game=\$!
    $2
    kill \$game 2>/dev/null; wait \$game 2>/dev/null || true"
  if [ -n "${DISPLAY:-}" ]; then bash -c "$script"; else xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script"; fi
}
if command -v xdotool >/dev/null && command -v import >/dev/null; then
  # the menu's fortune wheel: its video button plays a rewarded video, whose end spins the wheel
  play 1 'sleep 9; click 940 188; sleep 1.5; click 973 445; sleep 3; shot ad-video.png; sleep 13.5; shot wheel.png'
  # the second exit from a run (pause menu, MENU) shows an interstitial
  play 4 'sleep 8; key Return; sleep 7; key Escape; sleep 1; click 640 380; sleep 4; key Return; sleep 7; key Escape; sleep 1; click 640 380; sleep 4.5; shot ad-interstitial.png'
else
  echo "xdotool and imagemagick (import) are needed for the advert pictures" >&2
fi
# the Time Attack timer runs out 104 s into the run: the revive offer, with its skip button up
shot revive.png 1280 720 --seed 7 --scene 3.Day --mode TimeAttack --car 5 --autopilot true --seconds 108.5
