#!/usr/bin/env bash
# Frame time of each quality preset in each race scene on the desktop (under Xvfb when there is no display): the
# built-in driver plays a two-way run with full traffic, vsync off, and each run reports the median frame time after
# its first 120 frames (frameMsMedianAfterWarmup) and their 99th percentile (frameMsP99AfterWarmup). Presets and scenes
# are interleaved and the whole round repeated, so a busy spell of a shared machine spreads over all of them; the table
# gives, per preset and scene, the median of the runs' medians, their spread (lowest–highest) and the median of the
# runs' 99th percentiles. The machine's load (uptime) is printed before and after.
# With BASE=DIR (another build's bin/Release/net10.0 folder) every run is followed by the same run of that build, and
# the table gets a row for each: the two builds see the same load. CPU=1 adds the process's processor seconds (all its
# threads, the software rasteriser's included; user + system, from /usr/bin/time) per run: steadier than frame times
# on a busy machine. MENU=1 adds the start-up scene and the garage (no race: 'menu').
# Usage: tools/quality-bench.sh [RUNS=5] [FRAMES=720] [PRESET...]   (presets: low medium high ultra extreme maximum)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs="${1:-5}"; frames="${2:-720}"; shift $(( $# > 2 ? 2 : $# ))
presets=("$@"); [ ${#presets[@]} -eq 0 ] && presets=(low medium high ultra extreme maximum)
scenes=(3.Day 4.Night 5.Rain 6.Snow)
[ "${MENU:-0}" = 1 ] && scenes+=(menu)
dotnet build "$root/src/NearMiss/NearMiss.csproj" -c Release -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# a copy of the build: the source tree may be rebuilt while the runs go on
cp -r "$root/src/NearMiss/bin/Release/net10.0" "$work/bin"
builds=(this); [ -n "${BASE:-}" ] && { cp -r "$BASE" "$work/base"; builds+=(base); }
exe_this="$work/bin/NearMiss"; exe_base="$work/base/NearMiss"
results="$work/runs.tsv"
echo "before: $(uptime)" >&2
for ((r = 1; r <= runs; r++)); do
  for scene in "${scenes[@]}"; do
    for q in "${presets[@]}"; do
      for b in "${builds[@]}"; do
        rm -rf "$work/data"
        exe="exe_$b"
        race=(--scene "$scene" --mode TwoWay --autopilot true); [ "$scene" = menu ] && race=()
        cmd=(/usr/bin/time -f '%U %S' -o "$work/time" "${!exe}" --data-dir "$work/data" --seed "$r" "${race[@]}" --vsync off
          --frames "$frames" --quality "$q" --report "$work/report.json")
        if [ -n "${DISPLAY:-}" ]; then "${cmd[@]}" >/dev/null 2>&1; else xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" >/dev/null 2>&1; fi
        ms="$(grep -o '"frameMsMedianAfterWarmup":[0-9.]*' "$work/report.json" | cut -d: -f2)"
        p99="$(grep -o '"frameMsP99AfterWarmup":[0-9.]*' "$work/report.json" | cut -d: -f2)"
        cpu="$(awk '{ printf "%.1f", $1 + $2 }' "$work/time")"
        printf '%s\t%s\t%s\t%s\t%s\t%s\n' "$q$([ "$b" = base ] && echo ' (base)')" "$scene" "$r" "$ms" "$p99" "$cpu" | tee -a "$results" >&2
      done
    done
  done
done
echo "after: $(uptime)" >&2
# the table: per preset (and build) a row, per scene "median (lowest–highest) / p99" in ms, with CPU=1 "; N s cpu"
printf '| preset |'; for s in "${scenes[@]}"; do printf ' %s |' "$s"; done; printf '\n|---|'; for s in "${scenes[@]}"; do printf -- '---|'; done; printf '\n'
rows=(); for q in "${presets[@]}"; do rows+=("$q"); [ -n "${BASE:-}" ] && rows+=("$q (base)"); done
# median_of ROW SCENE COLUMN FORMAT: the median of a column over the runs (the format also gets the lowest and highest)
median_of() {
  awk -F'\t' -v q="$1" -v s="$2" -v c="$3" '$1 == q && $2 == s { print $c }' "$results" | sort -g |
    awk -v f="$4" '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf f, m, v[1], v[NR] }'
}
for q in "${rows[@]}"; do
  printf '| %s |' "$q"
  for s in "${scenes[@]}"; do
    cpu=""; [ "${CPU:-0}" = 1 ] && cpu="; $(median_of "$q" "$s" 6 '%.1f s cpu')"
    printf ' %s / %s%s |' "$(median_of "$q" "$s" 4 '%.1f (%.1f–%.1f)')" "$(median_of "$q" "$s" 5 '%.1f')" "$cpu"
  done
  printf '\n'
done
