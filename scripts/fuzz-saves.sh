#!/usr/bin/env bash
# A longer run of the save decoders' property tests (the three files, the set's manifest and the
# range checks): COUNT generated inputs per decoder (the suite runs 2,500).
# Usage: scripts/fuzz-saves.sh [COUNT] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
count="${1:-100000}"
seed="${2:-20251223}"
case "$count" in (*[!0-9]*|'') echo "usage: $0 [COUNT] [SEED]" >&2; exit 2;; esac
case "$seed" in (*[!0-9]*|'') echo "usage: $0 [COUNT] [SEED]" >&2; exit 2;; esac
echo "fuzzing the save decoders: $count inputs per decoder, seed $seed"
RINGHOLD_FUZZ_COUNT="$count" RINGHOLD_FUZZ_SEED="$seed" \
  dotnet test tests/Ringhold.Game.Tests -c Release --filter "FullyQualifiedName~SaveFuzzTests" </dev/null
