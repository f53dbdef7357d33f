#!/usr/bin/env bash
# The 90-second autopilot run headless in every race scene and endless mode: median wallSeconds of RUNS runs
# (default 5), the real-time ratio, B/frame and gen-0 after warm-up, and the run's figures (the same for every run
# of a seed). Usage: tools/headless-matrix.sh [DLL|BINARY] [RUNS] [extra game options...] (BINARY: the native build,
# tools/publish-native.sh)
set -euo pipefail
dll=${1:-src/NearMiss/bin/Release/net10.0/NearMiss.dll}
runs=${2:-5}
game=(dotnet "$dll")
[[ "$dll" == *.dll ]] || game=("$dll")
shift $(( $# > 2 ? 2 : $# )) || true
data=$(mktemp -d /tmp/nearmiss-matrix-XXXX)
scenes=${SCENES:-"3.Day 4.Night 5.Rain 6.Snow"}
modes=${MODES:-"OneWay TwoWay TimeAttack Bomb"}
printf '%-8s %-10s %8s %7s %8s %5s  %s\n' scene mode wall_s x_real B/frame gen0 "run (score, km, top km/h, near misses, game over)"
for scene in $scenes; do
  for mode in $modes; do
    walls=() line=""
    for ((i = 0; i < runs; i++)); do
      out=$("${game[@]}" --headless --scene "$scene" --play-mode ENDLESS --mode "$mode" --autopilot true --seconds 90 \
        --report - --data-dir "$data" "$@" 2>/dev/null | grep '^{')
      walls+=("$(grep -o '"wallSeconds":[0-9.]*' <<<"$out" | cut -d: -f2)")
      line=$out
    done
    med=$(printf '%s\n' "${walls[@]}" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
    bpf=$(grep -o '"allocatedBytesPerFrame":[0-9.]*' <<<"$line" | cut -d: -f2)
    g0=$(grep -o '"gen0AfterWarmup":[0-9]*' <<<"$line" | cut -d: -f2)
    run=$(python3 -c 'import json,sys; r=json.loads(sys.argv[1])["run"] or {}; print("%.1f %.3f %.1f %s %s" % (r.get("score",0), r.get("distance",0), r.get("speedMax",0), r.get("nearMisses",0), r.get("gameOver")))' "$line")
    printf '%-8s %-10s %8.3f %7.0f %8s %5s  %s\n' "$scene" "$mode" "$med" "$(echo "90/$med" | bc -l)" "$bpf" "$g0" "$run"
  done
done
rm -rf "$data"
