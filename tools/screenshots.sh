#!/usr/bin/env bash
# Renders the pictures in docs/: each race scene from the chase camera (and one from the bonnet view) while the built-in
# driver plays a run, the main menu's garage stage, and the contact sheets of the player cars and the traffic.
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
