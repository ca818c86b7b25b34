#!/usr/bin/env bash
# A longer run of the data reader's property test: COUNT mutated copies of every shipped data
# file (the suite runs 300 each); each must read, or be refused with an error naming the file.
# Usage: scripts/fuzz-data.sh [COUNT] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
count="${1:-20000}"
seed="${2:-20251223}"
case "$count" in (*[!0-9]*|'') echo "usage: $0 [COUNT] [SEED]" >&2; exit 2;; esac
case "$seed" in (*[!0-9]*|'') echo "usage: $0 [COUNT] [SEED]" >&2; exit 2;; esac
echo "fuzzing the data reader: $count inputs per data file, seed $seed"
RINGHOLD_FUZZ_COUNT="$count" RINGHOLD_FUZZ_SEED="$seed" \
  dotnet test tests/Ringhold.Game.Tests -c Release --filter "FullyQualifiedName~DataAssetFuzzTests" </dev/null
