#!/usr/bin/env bash
# Crash trials: starts a headless campaign run that the built-in driver plays on one data folder, kills the game
# process with SIGKILL at a random moment 0.05–4 s in (start-up, mid-run, results, saving), and after each kill checks
# the folder: prefs.json and the profile parse, nothing was quarantined, temporary files of killed saves do not pile
# up, and cash, played count and campaign level never go back. Usage: tools/crash-trials.sh TRIALS [SEED].
# Ends with "crash trials: N trials (…), N broken, N regressions"; exits non-zero when either count is not zero.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
trials="${1:-20}"
RANDOM="${2:-1}"
dotnet build "$root/src/NearMiss/NearMiss.csproj" -c Release -v q -nologo >/dev/null || exit 1
dotnet build "$root/bench/NearMiss.Bench/NearMiss.Bench.csproj" -c Release -v q -nologo >/dev/null || exit 1
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# run copies, so a build during the trials cannot change the game under them
cp -r "$root/src/NearMiss/bin/Release/net10.0" "$work/game"
cp -r "$root/bench/NearMiss.Bench/bin/Release/net10.0" "$work/bench"
game="$work/game/NearMiss"
bench="$work/bench/NearMiss.Bench.dll"
data="$work/data"
mkdir -p "$data"

broken=0 regressions=0 finished=0 midsave=0 level=-1 played=0
for ((t = 1; t <= trials; t++)); do
  ms=$((50 + (RANDOM * 32768 + RANDOM) % 3951))
  next=$((level + 2)); ((next > 28)) && next=28
  "$game" --headless --data-dir "$data" --seed "$t" --play-mode CAMPAIGN --level "$next" --autopilot true --seconds 10000 \
    >"$work/game.log" 2>&1 &
  pid=$!
  sleep "$((ms / 1000)).$(printf '%03d' $((ms % 1000)))"
  if kill -KILL "$pid" 2>/dev/null; then how="killed at ${ms} ms"; else how="had ended by ${ms} ms"; fi
  wait "$pid" 2>/dev/null
  result="$(dotnet "$bench" check-save --data-dir "$data" --state "$work/state")"
  rc=$?
  case $rc in
    0) ;;
    2) regressions=$((regressions + 1)) ;;
    *) broken=$((broken + 1)) ;;
  esac
  [[ "$result" =~ level\ (-?[0-9]+) ]] && level="${BASH_REMATCH[1]}"
  [[ "$result" == *"temporary file"* ]] && midsave=$((midsave + 1))
  if [[ "$result" =~ played\ ([0-9]+) ]]; then
    ((BASH_REMATCH[1] > played)) && finished=$((finished + 1))
    played="${BASH_REMATCH[1]}"
  fi
  echo "trial $t: level $next, $how: $result"
done
echo "crash trials: $trials trials ($finished killed after their run had ended and saved, $midsave killed mid-save), $broken broken, $regressions regressions"
[ "$broken" = 0 ] && [ "$regressions" = 0 ]
