#!/usr/bin/env bash
# Renders the showcase scenes into docs/: each race look from the chase camera, the garage stage and the car sheets.
# Needs a display; on a machine without one it runs under Xvfb (xvfb-run).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
mkdir -p "$out"
dotnet build "$root/src/NearMiss/NearMiss.csproj" -c Release -v q -nologo >/dev/null
exe="$root/src/NearMiss/bin/Release/net10.0/NearMiss"
data="$(mktemp -d)"
run() { # scene file width height
  local cmd=("$exe" --scene "$1" --frames 40 --width "$3" --height "$4" --vsync off --msaa on --screenshot "$out/$2" --data-dir "$data")
  if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" >/dev/null; else xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}" >/dev/null; fi
  echo "$out/$2"
}
run Showcase.Day day.png 1280 720
run Showcase.Night night.png 1280 720
run Showcase.Rain rain.png 1280 720
run Showcase.Snow snow.png 1280 720
run Showcase.Garage garage.png 1280 720
run Showcase.Cars cars.png 1600 900
run Showcase.Traffic traffic.png 1600 900
rm -rf "$data"
