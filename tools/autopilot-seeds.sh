#!/usr/bin/env bash
# The autopilot's 90-second run for seeds 1-10 (default the two-way night run): top speed, near misses, km, score and
# how it ended (- while it goes on), then the lowest top speed. Usage: tools/autopilot-seeds.sh [DLL] [SCENE] [MODE]
# (SEEDS="$(seq 1 60)" for other seeds)
set -euo pipefail
dll=${1:-src/NearMiss/bin/Release/net10.0/NearMiss.dll}
scene=${2:-4.Night}
mode=${3:-TwoWay}
data=$(mktemp -d /tmp/nearmiss-seeds-XXXX)
echo "seed top_kmh near_misses km score end"
for s in ${SEEDS:-1 2 3 4 5 6 7 8 9 10}; do
  dotnet "$dll" --headless --scene "$scene" --play-mode ENDLESS --mode "$mode" --autopilot true --seconds 90 \
    --report - --data-dir "$data/$s" --seed "$s" 2>/dev/null | grep '^{' |
    python3 -c 'import json,sys; r=json.load(sys.stdin)["run"]; print("%s %.1f %d %.2f %.0f %s" % (sys.argv[1], r["speedMax"], r["nearMisses"], r["distance"], r["score"], r["endReason"] or "-"))' "$s"
done | tee "$data/out"
awk 'NR==1 || $2<m {m=$2} {n+=$3} $2<120 {b++} $6!="-" {e++} END {printf "lowest top speed %.1f km/h, %d below 120, near misses %d in all, %d ended early\n", m, b, n, e}' "$data/out"
rm -rf "$data"
