#!/usr/bin/env bash
# A board of a running service, end to end: one cloud service (a free loopback port, a temp data folder), five
# players registered, each with a real run recorded headless by the autopilot (--record, one-way on the day road,
# campaign level 1 with different seeds) and submitted to the service, which re-simulates and ranks it; then the
# desktop game, signed in as one of them, opens CAMPAIGN, BOARDS (docs/leaderboard.png) and WATCHes the top row's replay
# (docs/leaderboard-watch.png). Prints each submission's answer and the board. Needs Xvfb (xvfb-run), xdotool and
# imagemagick. Usage: tools/leaderboard-demo.sh [OUT_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
mkdir -p "$out"
[ -n "${NO_BUILD:-}" ] || dotnet build "$root/NearMiss.sln" -c Release -v q -nologo >/dev/null
game="$root/src/NearMiss/bin/Release/net10.0/NearMiss.dll"
work="$(mktemp -d)"
port="$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])')"
base="http://127.0.0.1:$port"
dotnet "$root/src/NearMiss.Cloud/bin/Release/net10.0/NearMiss.Cloud.dll" --urls "$base" --data-dir "$work/service" \
  --Logging:LogLevel:NearMiss.Cloud.Requests=Warning >"$work/service.log" 2>&1 &
service=$!
trap 'kill $service 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 60); do curl -sf "$base/health" >/dev/null && break; sleep 0.5; done

# name seed: five players and their runs
players=("Ann_Racer 11" "Bo 12" "Chen 13" "Dara 14" "Eli 15")
for p in "${players[@]}"; do
  read -r name seed <<<"$p"
  first="${name//_/ }"
  curl -sf -X POST "$base/auth/register" -H 'content-type: application/json' \
    -d "{\"user\":\"$name\",\"password\":\"highway-77\",\"first_name\":\"$first\"}" >"$work/$name.session"
  token="$(python3 -c "import json;print(json.load(open('$work/$name.session'))['token'])")"
  dotnet "$game" --headless --scene 3.Day --play-mode CAMPAIGN --level 1 --autopilot --seed "$seed" --seconds 100 \
    --record "$work/$name.nmr" --data-dir "$work/rec-$name" >/dev/null 2>&1
  printf '%-10s %6s bytes  ' "$first" "$(stat -c %s "$work/$name.nmr")"
  curl -s -X POST "$base/leaderboards/level-1" -H "Authorization: Bearer $token" --data-binary "@$work/$name.nmr"; echo
done
echo "board: $(curl -s "$base/leaderboards/level-1" | python3 -c 'import json,sys;d=json.load(sys.stdin);print(", ".join("#%d %s %.0f" % (r["rank"], r["name"], r["score"]) for r in d["rows"]))')"

# the game signed in as Dara (the session file the game keeps), with the service set up
data="$work/game"
mkdir -p "$data"
echo "{\"cloudDatabaseUrl\":\"$base\",\"cloudAllowPlainHttp\":true}" >"$data/settings.json"
cp "$work/Dara.session" "$data/cloud-session.json"
chmod 600 "$data/cloud-session.json"
script='
  "$0" --width 1280 --height 720 --vsync off --data-dir "$1" --seed 1 >"$1/out.txt" 2>&1 &
  pid=$!
  win=$(xdotool search --sync --name NearMiss | head -1)
  sleep 6
  xdotool key --window "$win" Escape; sleep 0.8
  # CAMPAIGN, then BOARDS at the top of the levels
  xdotool mousemove --window "$win" 260 258 mousedown 1 sleep 0.15 mouseup 1; sleep 1
  xdotool mousemove --window "$win" 444 69 mousedown 1 sleep 0.15 mouseup 1; sleep 3
  import -window root "$2/leaderboard.png"
  # WATCH on the top row, a few seconds of it, then Escape back to the garage and QUIT
  xdotool mousemove --window "$win" 1067 221 mousedown 1 sleep 0.15 mouseup 1; sleep 9
  import -window root "$2/leaderboard-watch.png"
  xdotool key --window "$win" Escape; sleep 4
  xdotool mousemove --window "$win" 260 605 mousedown 1 sleep 0.15 mouseup 1
  sleep 2; kill $pid 2>/dev/null || true; wait $pid || true'
xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script" "$root/src/NearMiss/bin/Release/net10.0/NearMiss" "$data" "$out" || true
grep -E "leaderboard|cloud:|replay" "$data/out.txt" | sed 's/^/  game: /' || true
token="$(python3 -c "import json;print(json.load(open('$work/Dara.session'))['token'])")"
if grep -qF "$token" "$data/out.txt" "$work/service.log"; then echo "a token was logged"; exit 1; fi
echo "$out/leaderboard.png $out/leaderboard-watch.png"
