#!/usr/bin/env bash
# Kills the game at random moments while the autopilot finishes level 1, then checks the store after
# each kill: it must read cleanly (an integrity check runs on every read) and the level's pay must
# never be stored without the level itself.
#
#   tools/reliability.sh            # 3 kills, about half a minute (what CI runs)
#   tools/reliability.sh 100        # the long form, by hand
#
# Two kills in three land in the level's last stretch (from the driver getting out of the truck to
# the end; the finish is written early in it); the rest anywhere in the drive.
# Prints one line per kill and a summary: kills=N paid_and_finished=A neither=B lost=L unreadable=U.
# Exits 1 when anything was lost or unreadable.
set -euo pipefail
cd "$(dirname "$0")/.."

kills=${1:-3}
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
driving="Autopilot: in the vehicle, driving."
last_stretch="Autopilot: stopped and out"

now_ms() { echo $(( $(date +%s%N) / 1000000 )); }

# Waits until the log line $2 shows in file $1 while process $3 lives; prints the time it showed.
wait_for_line() {
  while kill -0 "$3" 2>/dev/null; do
    if grep -qF "$2" "$1" 2>/dev/null; then now_ms; return 0; fi
    sleep 0.02
  done
  now_ms
  return 1
}

# One whole run first: how long the last stretch and the drive take on this machine.
dotnet "$dll" --data-dir "$work/measure" "${run_args[@]}" >"$work/measure.out" 2>"$work/measure.err" &
pid=$!
drive_at=$(wait_for_line "$work/measure.err" "$driving" "$pid")
stretch_at=$(wait_for_line "$work/measure.err" "$last_stretch" "$pid")
wait "$pid" || true
end_at=$(now_ms)
grep -q "level_end=finish" "$work/measure.out" || { echo "reliability: the autopilot did not finish level 1"; cat "$work/measure.out"; exit 1; }
drive_ms=$(( stretch_at - drive_at ))
stretch_ms=$(( end_at - stretch_at ))

value() { sed -n "s/^$1=//p" "$2"; }

both=0; neither=0; lost=0; unreadable=0
for i in $(seq 1 "$kills"); do
  dir="$work/run$i"
  mkdir -p "$dir"
  if [ $((i % 3)) -eq 0 ]; then
    mark=$driving; span=$drive_ms; where="into the drive"
  else
    # The first fifth of the stretch: the run to the house and the finish's write; shutting down fills the rest.
    mark=$last_stretch; span=$(( stretch_ms / 5 )); where="into the last stretch"
  fi
  delay_ms=$(( (RANDOM * 32768 + RANDOM) % (span + 1) ))

  # Started directly, not through a function or subshell, so $! is the game's own process.
  dotnet "$dll" --data-dir "$dir" "${run_args[@]}" >/dev/null 2>"$dir.err" &
  pid=$!
  wait_for_line "$dir.err" "$mark" "$pid" >/dev/null || true
  sleep "$(printf '%d.%03d' $((delay_ms / 1000)) $((delay_ms % 1000)))"
  if kill -9 "$pid" 2>/dev/null; then how="killed"; else how="had ended"; fi
  wait "$pid" 2>/dev/null || true

  if ! dotnet "$dll" --prefs --data-dir "$dir" >"$dir.prefs" 2>"$dir.prefs-err"; then
    unreadable=$((unreadable + 1))
    echo "kill $i $delay_ms ms $where ($how): store unreadable: $(head -c 300 "$dir.prefs-err")"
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
  echo "kill $i $delay_ms ms $where ($how): $state"
done

echo "kills=$kills paid_and_finished=$both neither=$neither lost=$lost unreadable=$unreadable drive_ms=$drive_ms last_stretch_ms=$stretch_ms"
[ "$lost" -eq 0 ] && [ "$unreadable" -eq 0 ]
