#!/usr/bin/env bash
# Renders the pictures in docs/: each race scene from the chase camera (and one from the bonnet view) while the built-in
# driver plays a run, the garage's panels and its shop (played with the pointer by xdotool on a seeded profile), the
# contact sheets of the player cars and the traffic, the advert screens (a rewarded video, an interstitial, the
# revive offer and the fortune wheel), the options screen's pages from the garage and the pause menu, the on-screen
# controls in a run and the first race's help (these are played with xdotool and imagemagick).
# Needs a display; on a machine without one it runs under Xvfb (xvfb-run). The garage pictures need xdotool.
# Usage: tools/screenshots.sh [OUT_DIR]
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
# the garage's panels at 1280×720, on a profile with cash, four campaign levels passed and a few records; each
# picture is one program run: the clicks (window pixels) open the panel, the picture is the run's last frame
seed() {
  cat > "$data/prefs.json" <<'JSON'
{"SuperFetch":"{\"level\":3,\"cash\":125000,\"ts\":182,\"tpsr\":6400,\"nmsr\":31,\"nmsr120\":26,\"nmsr160\":8,\"nmsr200\":2,\"acc\":[1,2],\"m_Everything\":{\"bestScoreOneWay\":6400,\"bestScoreTwoWay\":3850}}","FirstOpenMenu":1,"RateGame":2}
JSON
}
menushot() { # file seconds steps... (x,y clicks, key names, or pause:S)
  local file="$1" secs="$2"; shift 2
  rm -rf "$data"/*
  seed
  local steps="$*"
  local script='
    "$0" --width 1280 --height 720 --vsync off --msaa on --screenshot "$1" --data-dir "$2" --seed 1 --seconds "$3" >/dev/null 2>&1 &
    pid=$!
    win=$(xdotool search --sync --name NearMiss | head -1)
    sleep 4
    for s in $4; do
      case "$s" in
        pause:*) sleep "${s#pause:}";;
        *,*) xdotool mousemove --window "$win" "${s%,*}" "${s#*,}" mousedown 1 sleep 0.15 mouseup 1; sleep 0.6;;
        *) xdotool key --window "$win" "$s"; sleep 0.6;;
      esac
    done
    xdotool mousemove --window "$win" 1000 60
    wait $pid'
  if [ -n "${DISPLAY:-}" ]; then bash -c "$script" "$exe" "$out/$file" "$data" "$secs" "$steps"
  else xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script" "$exe" "$out/$file" "$data" "$secs" "$steps"; fi
  echo "$out/$file"
}
menushot garage.png 7
menushot garage-cars.png 9 260,189 467,141 467,141 467,141
menushot garage-upgrades.png 11 260,189 119,297 280,378 280,378 280,434 Down
menushot garage-paint.png 9 260,189 280,297 183,425
menushot garage-wheels.png 9 260,189 441,297 279,513
menushot garage-levels.png 8 260,258
menushot garage-achievements.png 8 260,328 Down Down Down
# the shop and a video-unlock car, once a video has loaded (a few seconds after the start)
menushot garage-shop.png 11 pause:3 260,397
menushot garage-unlock.png 11 pause:3 260,189 467,141
shot cars.png 1600 900 --scene Showcase.Cars --frames 40
shot traffic.png 1600 900 --scene Showcase.Traffic --frames 40

# the advert screens, played as a player would: the mouse and the keys are xdotool's, the pictures imagemagick's
# (PLAY_PREFS: the preferences to start from; PLAY_ARGS: more game arguments)
play() { # seed script (bash, run with the game started in the background as $game)
  rm -rf "$data"/*
  if [ -n "${PLAY_PREFS:-}" ]; then printf '%s' "$PLAY_PREFS" > "$data/prefs.json"; fi
  local script="exe='$exe'; data='$data'; out='$out'
    key() { xdotool keydown \$1; sleep 0.12; xdotool keyup \$1; }
    click() { xdotool mousemove \$1 \$2; sleep 0.3; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; }
    shot() { xdotool mousemove 1275 700; sleep 0.3; import -window root \"\$out/\$1\"; echo \"\$out/\$1\"; }
    \"\$exe\" --width 1280 --height 720 --vsync off --seed $1 --data-dir \"\$data\" --seconds 70 ${PLAY_ARGS:-} >/dev/null 2>&1 &
    game=\$!
    $2
    kill \$game 2>/dev/null; wait \$game 2>/dev/null || true"
  if [ -n "${DISPLAY:-}" ]; then bash -c "$script"; else xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script"; fi
}
if command -v xdotool >/dev/null && command -v import >/dev/null; then
  # the garage's LUCKY WHEEL (past the first visit's pointer, which Escape dismisses): its video button plays a
  # rewarded video, whose end spins the wheel
  play 1 'sleep 9; key Escape; sleep 1; click 260 467; sleep 1.5; click 973 445; sleep 3; shot ad-video.png; sleep 13.5; shot wheel.png'
  # the second exit from a run (pause menu, MENU) shows an interstitial; each run starts from the garage by
  # PLAY, SELECT, the first mode and the first road
  run='click 260 189; sleep 1; click 280 220; sleep 1; click 280 179; sleep 1; click 280 179'
  play 4 "sleep 8; $run; sleep 8; key Escape; sleep 1; click 640 380; sleep 4; $run; sleep 8; key Escape; sleep 1; click 640 380; sleep 4.5; shot ad-interstitial.png"
  # the options screen from the garage's OPTIONS panel (MORE OPTIONS), a page each; the key page waiting for a key,
  # then refusing W for the nitrous (the throttle has it)
  PLAY_PREFS='{"FirstOpenMenu":1,"RateGame":2}' play 1 'sleep 9; click 260 536; sleep 1; shot garage-options.png
    click 280 325; sleep 1; shot options-sound.png; click 413 119; sleep 1; shot options-display.png
    click 640 119; sleep 1; shot options-controls.png; click 867 119; sleep 1; click 1063 460; sleep 1; shot options-keys.png
    key Escape; sleep 0.5; click 477 455; sleep 0.5; key w; sleep 1; shot options-keys-clash.png
    click 1093 119; sleep 1; shot options-camera.png'
  # the same screen from the pause menu of a run
  PLAY_ARGS='--scene 3.Day --mode OneWay --car 9 --autopilot true' PLAY_PREFS='{"FirstRace":1}' play 7 'sleep 10; key Escape; sleep 1
    click 640 463; sleep 1; click 413 119; sleep 1; shot options-pause.png'
  # the on-screen pedals and buttons of a night run, the mouse holding the gas pedal down
  PLAY_ARGS='--scene 4.Night --mode TwoWay --car 8' PLAY_PREFS='{"DriverControls":1,"FirstRace":1}' play 11 'sleep 9
    xdotool mousemove 930 600; xdotool mousedown 1; sleep 10; shot onscreen-controls.png; xdotool mouseup 1'
else
  echo "xdotool and imagemagick (import) are needed for the advert and options pictures" >&2
fi
# the first race's help over the countdown
shot tutorial.png 1280 720 --seed 3 --scene 4.Night --mode TwoWay --seconds 2.5
# the Time Attack timer runs out 104 s into the run: the revive offer, with its skip button up
shot revive.png 1280 720 --seed 7 --scene 3.Day --mode TimeAttack --car 5 --autopilot true --seconds 108.5
