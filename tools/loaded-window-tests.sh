#!/usr/bin/env bash
# Runs the window tests again and again while the machine is kept busy, to show that their outcome does not
# depend on how fast the machine is. By default 12 busy loops and 10 runs in a row:
#   tools/loaded-window-tests.sh [RUNS] [BUSY_LOOPS]
# Each run's output is kept in a folder it names; it ends with the number of runs that passed, and fails unless
# all of them did.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-10}
loops=${2:-12}
if ! [[ "$runs" =~ ^[1-9][0-9]*$ && "$loops" =~ ^[0-9]+$ ]]; then
  echo "usage: $0 [RUNS] [BUSY_LOOPS]  (whole numbers, RUNS at least 1)" >&2
  exit 2
fi

logs=$(mktemp -d "${TMPDIR:-/tmp}/moatrun-loaded-XXXXXX")
busy=()
stop_load() {
  for pid in "${busy[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${busy[@]}"; do wait "$pid" 2>/dev/null || true; done
  busy=()
}
trap stop_load EXIT
trap 'stop_load; exit 130' INT TERM

dotnet build tests/Moatrun.Desktop.Tests -nologo -v q

echo "loaded: $loops busy loops on $(nproc) cores; $runs runs of the window tests; output in $logs"
for ((i = 0; i < loops; i++)); do
  ( while :; do :; done ) &
  busy+=($!)
done

passed=0
start=$SECONDS
for ((run = 1; run <= runs; run++)); do
  log="$logs/run-$run.log"
  t=$SECONDS
  if dotnet test tests/Moatrun.Desktop.Tests --no-build -nologo > "$log" 2>&1; then
    passed=$((passed + 1))
    echo "run $run: passed in $((SECONDS - t)) s"
  else
    echo "run $run: FAILED in $((SECONDS - t)) s (see $log)"
    grep -E "^\s+Failed |Error Message" -A2 "$log" | head -20 || true
  fi
done
stop_load

echo "loaded: $passed of $runs runs passed, $((SECONDS - start)) s in all"
[[ $passed -eq $runs ]]
