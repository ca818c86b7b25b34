#!/usr/bin/env bash
# Long seeded autoplay runs side by side: exceptions, levels ended per game hour, stalls (a level
# that runs longer than STALL_SECONDS of game time) and the peak working set of each run.
#   scripts/soak.sh [FIRST_SEED] [LAST_SEED] [FRAMES]     defaults: 1 8 432000 (two game hours)
set -euo pipefail
cd "$(dirname "$0")/.."
first=${1:-1}
last=${2:-8}
frames=${3:-432000}
stall=${STALL_SECONDS:-1800}
jobs=${JOBS:-$(nproc)}

dotnet build -c Release src/Ringhold.Desktop -v q -nologo >/dev/null
dll=src/Ringhold.Desktop/bin/Release/net10.0/ringhold.dll
out=$(mktemp -d)
echo "soak: seeds $first-$last, $frames frames each, results in $out"

run() {
  local seed=$1 dir=$2 frames=$3 dll=$4
  mkdir -p "$dir/data-$seed"
  /usr/bin/time -f "%M" -o "$dir/rss-$seed" \
    dotnet "$dll" --headless --autoplay --frames "$frames" --seed "$seed" --data-dir "$dir/data-$seed" \
      --report "$dir/report-$seed.json" 2>"$dir/log-$seed.txt" || echo "exit $?" >"$dir/failed-$seed"
}
export -f run
seq "$first" "$last" | xargs -P "$jobs" -I{} bash -c 'run "$@"' _ {} "$out" "$frames" "$dll"

python3 - "$out" "$first" "$last" "$stall" <<'PY'
import json, os, sys
out, first, last, stall = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), float(sys.argv[4])
print(f"{'seed':>4} {'exc':>4} {'won':>4} {'lost':>4} {'ended/h':>8} {'longest s':>9} {'stall':>5} {'peak MB':>8}")
bad = 0
for seed in range(first, last + 1):
    if os.path.exists(f"{out}/failed-{seed}"):
        print(f"{seed:>4} run failed: {open(f'{out}/failed-{seed}').read().strip()}"); bad += 1; continue
    r = json.load(open(f"{out}/report-{seed}.json"))
    hours = r["simSeconds"] / 3600
    ended = r["levelsWon"] + r["levelsLost"]
    stalled = r["longestLevelSeconds"] > stall
    rss = int(open(f"{out}/rss-{seed}").read().split()[-1]) / 1024
    bad += stalled or r["exceptions"] > 0
    print(f"{seed:>4} {r['exceptions']:>4} {r['levelsWon']:>4} {r['levelsLost']:>4} {ended / hours:>8.1f} {r['longestLevelSeconds']:>9.0f} {'yes' if stalled else 'no':>5} {rss:>8.0f}")
print("soak: " + ("no stall, no exception" if bad == 0 else f"{bad} run(s) stalled, failed or threw"))
sys.exit(1 if bad else 0)
PY
