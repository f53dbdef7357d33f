#!/usr/bin/env bash
# Plays the cloud profile's hand-over for real: one cloud service (dotnet run, a free loopback port, a temp data
# folder) and two games on two data folders, each in its own virtual display, driven with the pointer and the keys
# (xdotool). Game A creates an account, earns $2,000 with a shop video and quits; game B signs in as the same
# player, gets the newer cloud copy and offers the restart. Writes docs/cloud-sign-in.png (the sign-in screen filled
# in), docs/cloud-profile.png (A's card signed in) and docs/cloud-restart.png (B's restart offer), and prints the
# service's copy and both games' sync lines. Needs Xvfb (xvfb-run), xdotool and imagemagick.
# Usage: tools/cloud-demo.sh [OUT_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs}"
mkdir -p "$out"
dotnet build "$root/NearMiss.sln" -c Release -v q -nologo >/dev/null
exe="$root/src/NearMiss/bin/Release/net10.0/NearMiss"
work="$(mktemp -d)"
port="$(python3 -c 'import socket;s=socket.socket();s.bind(("127.0.0.1",0));print(s.getsockname()[1])')"
dotnet "$root/src/NearMiss.Cloud/bin/Release/net10.0/NearMiss.Cloud.dll" --urls "http://127.0.0.1:$port" --data-dir "$work/service" \
  --Logging:LogLevel:NearMiss.Cloud.Requests=Warning >"$work/service.log" 2>&1 &
service=$!
trap 'kill $service 2>/dev/null || true; rm -rf "$work"' EXIT
for _ in $(seq 1 60); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 0.5; done
for g in a b; do
  mkdir -p "$work/$g"
  echo "{\"cloudDatabaseUrl\":\"http://127.0.0.1:$port\"}" >"$work/$g/settings.json"
done

# plays one game: the steps are x,y clicks (window pixels), key names, text:WORDS (typed), pause:S and shot:FILE
play() { # data-folder steps...
  local data="$1"; shift
  local script='
    "$0" --width 1280 --height 720 --vsync off --data-dir "$1" --seed 1 >"$1/out.txt" 2>&1 &
    pid=$!
    win=$(xdotool search --sync --name NearMiss | head -1)
    sleep 5
    for s in $2; do
      case "$s" in
        pause:*) sleep "${s#pause:}";;
        shot:*) import -window root "${s#shot:}";;
        text:*) xdotool type --delay 60 "$(echo "${s#text:}" | tr _ " ")"; sleep 0.3;;
        *,*) xdotool mousemove --window "$win" "${s%,*}" "${s#*,}" mousedown 1 sleep 0.15 mouseup 1; sleep 0.6;;
        *) xdotool key --window "$win" "$s"; sleep 0.6;;
      esac
    done
    wait $pid'
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$script" "$exe" "$data" "$*"
}
# Escape lets the first-visit pointer go; LOGIN; the name and the password; CREATE ACCOUNT; SHOP, FREE $2,000 (a
# ten-second video), BACK; QUIT (the last push goes at quit)
play "$work/a" Escape 905,60 640,268 text:Ann_Racer 640,367 text:highway_77 pause:0.5 "shot:$out/cloud-sign-in.png" \
  773,455 pause:2.5 "shot:$out/cloud-profile.png" 260,397 pause:1 280,252 pause:13 100,69 pause:1 260,605
# the same player on another data folder: LOGIN, SIGN IN, the restart offer; RESTART, then QUIT
play "$work/b" Escape 905,60 640,268 text:Ann_Racer 640,367 text:highway_77 507,455 pause:3 "shot:$out/cloud-restart.png" \
  527,427 pause:6 260,605
session="$work/b/cloud-session.json"
id="$(python3 -c "import json;print(json.load(open('$session'))['userId'])")"
token="$(python3 -c "import json;print(json.load(open('$session'))['token'])")"
echo "service's copy: $(curl -s -H "Authorization: Bearer $token" "http://127.0.0.1:$port/AllUserData/$id.json" | python3 -c 'import json,sys;d=json.load(sys.stdin);print("actions", d["mNumberOfAction"], "cash", d["cash"], "name", repr(d["m_usrn"]))')"
for g in a b; do echo "game $g:"; grep -E "ZUNQ|Restart panel|m_LocalAction|cloud:" "$work/$g/out.txt" | sed 's/^/  /'; done
if grep -qF "$token" "$work/a/out.txt" "$work/b/out.txt" "$work/a/log.txt" "$work/b/log.txt" "$work/service.log"; then echo "a token was logged"; exit 1; fi
echo "$out/cloud-sign-in.png $out/cloud-profile.png $out/cloud-restart.png"
