#!/usr/bin/env bash
# Frame time of each quality preset in each race scene on the desktop (under Xvfb when there is no display): the
# built-in driver plays a two-way run with full traffic, vsync off, and each run reports the median frame time after
# its first 120 frames (frameMsMedianAfterWarmup) and their 99th percentile (frameMsP99AfterWarmup). Presets and scenes
# are interleaved and the whole round repeated, so a busy spell of a shared machine spreads over all of them; the table
# gives, per preset and scene, the median of the runs' medians, their spread (lowest–highest) and the median of the
# runs' 99th percentiles. The machine's load (uptime) is printed before and after.
# Usage: tools/quality-bench.sh [RUNS=5] [FRAMES=720] [PRESET...]   (presets: low medium high ultra extreme maximum)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-5}"; frames="${2:-720}"; shift $(( $# > 2 ? 2 : $# ))
presets=("$@"); [ ${#presets[@]} -eq 0 ] && presets=(low medium high ultra extreme maximum)
scenes=(3.Day 4.Night 5.Rain 6.Snow)
dotnet build "$root/src/NearMiss/NearMiss.csproj" -c Release -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# a copy of the build: the source tree may be rebuilt while the runs go on
cp -r "$root/src/NearMiss/bin/Release/net10.0" "$work/bin"
exe="$work/bin/NearMiss"
results="$work/runs.tsv"
echo "before: $(uptime)" >&2
for ((r = 1; r <= runs; r++)); do
  for scene in "${scenes[@]}"; do
    for q in "${presets[@]}"; do
      rm -rf "$work/data"
      cmd=("$exe" --data-dir "$work/data" --seed "$r" --scene "$scene" --mode TwoWay --autopilot true --vsync off
        --frames "$frames" --quality "$q" --report "$work/report.json")
      if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" >/dev/null 2>&1; else xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" >/dev/null 2>&1; fi
      ms="$(grep -o '"frameMsMedianAfterWarmup":[0-9.]*' "$work/report.json" | cut -d: -f2)"
      p99="$(grep -o '"frameMsP99AfterWarmup":[0-9.]*' "$work/report.json" | cut -d: -f2)"
      printf '%s\t%s\t%s\t%s\t%s\n' "$q" "$scene" "$r" "$ms" "$p99" | tee -a "$results" >&2
    done
  done
done
echo "after: $(uptime)" >&2
# the table: per preset a row, per scene "median (lowest–highest) / p99" in ms
printf '| preset |'; for s in "${scenes[@]}"; do printf ' %s |' "$s"; done; printf '\n|---|'; for s in "${scenes[@]}"; do printf -- '---|'; done; printf '\n'
for q in "${presets[@]}"; do
  printf '| %s |' "$q"
  for s in "${scenes[@]}"; do
    med="$(awk -F'\t' -v q="$q" -v s="$s" '$1 == q && $2 == s { print $4 }' "$results" | sort -g |
      awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.1f (%.1f–%.1f)", m, v[1], v[NR] }')"
    p99="$(awk -F'\t' -v q="$q" -v s="$s" '$1 == q && $2 == s { print $5 }' "$results" | sort -g |
      awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.1f", m }')"
    printf ' %s / %s |' "$med" "$p99"
  done
  printf '\n'
done
