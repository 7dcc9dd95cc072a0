#!/usr/bin/env bash
# Kills the game at random moments while the autopilot finishes level 1, then checks the store after
# each kill: it must read cleanly (an integrity check runs on every read) and the level's pay must
# never be stored without the level itself.
#
#   tools/reliability.sh            # 4 kills, well under a minute (what CI runs)
#   tools/reliability.sh 100        # the long form, by hand
#
# Prints one line per kill and a summary: kills=N paid_and_finished=A neither=B lost=L unreadable=U.
# Exits 1 when anything was lost or unreadable.
set -euo pipefail
cd "$(dirname "$0")/.."

kills=${1:-4}
dll=src/Haulway.Desktop/bin/Release/net10.0/Haulway.dll
if [ ! -f "$dll" ]; then
  dotnet build src/Haulway.Desktop -c Release -v quiet -nologo >/dev/null
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/haulway-reliability-XXXXXX")
trap 'rm -rf "$work"' EXIT

# Level 1 with the first truck pays the level's 500 plus the truck's 200; level 1 is stored as 501.
pay=700
finished_id=501
run_args=(--level 1 --vehicle 0 --autopilot --headless)

# One whole run first: how long a finishing level takes on this machine, so the kills land in it.
start=$(date +%s%N)
dotnet "$dll" --data-dir "$work/measure" "${run_args[@]}" >"$work/measure.out" 2>/dev/null || true
run_ms=$(( ($(date +%s%N) - start) / 1000000 ))
grep -q "level_end=finish" "$work/measure.out" || { echo "reliability: the autopilot did not finish level 1"; cat "$work/measure.out"; exit 1; }

value() { sed -n "s/^$1=//p" "$2"; }

both=0; neither=0; lost=0; unreadable=0
for i in $(seq 1 "$kills"); do
  dir="$work/run$i"
  # A moment from half the run to just past its end: the finish's write lies in the last part.
  at_ms=$(( run_ms / 2 + (RANDOM * 32768 + RANDOM) % (run_ms * 55 / 100 + 1) ))

  # Started directly, not through a function or subshell, so $! is the game's own process.
  dotnet "$dll" --data-dir "$dir" "${run_args[@]}" >/dev/null 2>&1 &
  pid=$!
  sleep "$(printf '%d.%03d' $((at_ms / 1000)) $((at_ms % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then how="killed"; else how="had ended"; fi
  wait "$pid" 2>/dev/null || true

  if ! dotnet "$dll" --prefs --data-dir "$dir" >"$dir.prefs" 2>"$dir.err"; then
    unreadable=$((unreadable + 1))
    echo "kill $i at $at_ms ms ($how): store unreadable: $(head -c 300 "$dir.err")"
    continue
  fi

  money=$(value Money "$dir.prefs"); money=${money:-0}
  finished=$(value FinishedLevelID "$dir.prefs"); finished=${finished:-0}
  if [ "$money" = "$pay" ] && [ "$finished" = "$finished_id" ]; then
    both=$((both + 1)); state="paid and finished"
  elif [ "$money" = "0" ] && [ "$finished" = "0" ]; then
    neither=$((neither + 1)); state="not finished yet"
  else
    lost=$((lost + 1)); state="LOST: Money=$money FinishedLevelID=$finished"
  fi
  echo "kill $i at $at_ms ms of $run_ms ($how): $state"
done

echo "kills=$kills paid_and_finished=$both neither=$neither lost=$lost unreadable=$unreadable run_ms=$run_ms"
[ "$lost" -eq 0 ] && [ "$unreadable" -eq 0 ]
