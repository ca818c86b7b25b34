#!/usr/bin/env bash
# Kills the real game with SIGKILL at random moments while it saves, starts it again and checks
# that what loads is one complete generation of the save set. The game runs headless with the
# built-in player and the test aid RINGHOLD_TEST_SAVE_LOOP=1, which saves on every tick, so most
# kills land inside a save. After each kill a short start (--frames 3 --report -) must report
# "saveSet": "whole" with the generation the manifest names, the three files must hash to what
# the manifest says (checked here with sha256sum, independently of the game), and no temporary
# file may be left.
#
# Usage: scripts/kill-mid-save.sh [KILLS] [SEED]      (default 200 kills, seed 1)
set -uo pipefail
cd "$(dirname "$0")/.."
kills_wanted="${1:-200}"
seed="${2:-1}"
case "$kills_wanted$seed" in (*[!0-9]*|'') echo "usage: $0 [KILLS] [SEED]" >&2; exit 2;; esac

echo "building once (Release)"
dotnet build src/Ringhold.Desktop -c Release -v quiet -nologo </dev/null >/dev/null || { echo "build failed" >&2; exit 1; }
dll=src/Ringhold.Desktop/bin/Release/net10.0/ringhold.dll
data=$(mktemp -d "${TMPDIR:-/tmp}/ringhold-kill-XXXXXX")
trap 'rm -rf "$data"' EXIT
files=(BaseData.txt PlayerDatas.txt TowerData.txt)

field() { sed -n "s/^  \"$1\": \"\{0,1\}\([^\",]*\)\"\{0,1\},\{0,1\}$/\1/p" <<<"$2" | head -n 1; }
manifest_hash() { sed -n "s/^file $1 \([0-9a-f]\{64\}\)$/\1/p" "$data/SaveSet.txt" 2>/dev/null; }
manifest_generation() { sed -n 's/^generation \([0-9]*\)$/\1/p' "$data/SaveSet.txt" 2>/dev/null; }

kills=0 starts=0 mixed=0 before=0 after=0 between=0 last_generation=0
started=$SECONDS
while [ "$kills" -lt "$kills_wanted" ]; do
  RINGHOLD_TEST_SAVE_LOOP=1 dotnet "$dll" --headless --autoplay --frames 10000000 --seed "$seed" --data-dir "$data" </dev/null >/dev/null 2>&1 &
  pid=$!
  # A random moment from 0.3 s to 1.5 s after the start (the saves begin at about 0.3 s).
  sleep "$(( 0 + RANDOM % 2 )).$(printf '%03d' $(( RANDOM % 1000 )))"
  sleep 0.3
  if ! kill -0 "$pid" 2>/dev/null; then
    echo "the game ended before it was killed" >&2
    wait "$pid"
    exit 1
  fi
  kill -KILL "$pid"
  wait "$pid" 2>/dev/null
  kills=$((kills + 1))

  # Where the kill landed: a temporary file that matches the manifest while the file in its place
  # does not is a committed save cut short in its moves; any other temporary file is a save that
  # had not committed yet (its content may equal the last generation's, which tells nothing).
  committed_generation=$(manifest_generation)
  kind=between
  for f in "${files[@]}"; do
    if [ -e "$data/$f.tmp" ]; then
      if [ "$(sha256sum "$data/$f.tmp" | cut -d' ' -f1)" = "$(manifest_hash "$f")" ] \
         && [ "$(sha256sum "$data/$f" 2>/dev/null | cut -d' ' -f1)" != "$(manifest_hash "$f")" ]; then kind=after; break; fi
      kind=before
    fi
  done
  [ -e "$data/SaveSet.txt.tmp" ] && [ "$kind" = between ] && kind=before
  case $kind in (before) before=$((before + 1));; (after) after=$((after + 1));; (*) between=$((between + 1));; esac

  report=$(dotnet "$dll" --headless --frames 3 --seed "$seed" --data-dir "$data" --report - </dev/null 2>/dev/null)
  starts=$((starts + 1))
  set_state=$(field saveSet "$report")
  generation=$(field saveGeneration "$report")
  loads=$(field loads "$report")
  exceptions=$(field exceptions "$report")
  problem=""
  if [ -z "$committed_generation" ]; then
    # Killed before the very first commit: nothing saved yet, so nothing may load.
    [ "$set_state" = none ] || problem="no generation was committed, yet the start found '$set_state'"
  else
    [ "$set_state" = whole ] || problem="the start found the set '$set_state'"
    [ "$generation" = "$committed_generation" ] || problem="$problem; loaded generation $generation, the manifest committed $committed_generation"
    [ "$loads" = 3 ] || problem="$problem; $loads files loaded"
    for f in "${files[@]}"; do
      [ "$(sha256sum "$data/$f" 2>/dev/null | cut -d' ' -f1)" = "$(manifest_hash "$f")" ] || problem="$problem; $f is not the manifest's"
    done
    [ "${generation:-0}" -ge "$last_generation" ] || problem="$problem; generation went back from $last_generation to $generation"
    last_generation=${generation:-0}
  fi
  [ "$exceptions" = 0 ] || problem="$problem; $exceptions exceptions"
  if ls "$data"/*.tmp >/dev/null 2>&1; then problem="$problem; temporary files left: $(cd "$data" && ls ./*.tmp | tr '\n' ' ')"; fi
  if [ -n "$problem" ]; then
    mixed=$((mixed + 1))
    echo "kill $kills ($kind): ${problem#; }" >&2
  fi
  if [ $((kills % 50)) -eq 0 ]; then echo "  $kills kills, generation $generation, $((SECONDS - started)) s"; fi
done
echo "kills: $kills, starts: $starts, mixed sets: $mixed (killed before a commit: $before, after a commit during the moves: $after, between saves: $between; last generation $last_generation; $((SECONDS - started)) s)"
[ "$mixed" -eq 0 ]
