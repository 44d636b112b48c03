#!/usr/bin/env bash
# Runs the whole test suite while the machine is kept busy, to show that no test waits on the wall clock: every core
# has busy loops on it for the whole of each run. A run is green or not; its wall time and the machine's load are
# printed for the note.
#
#   eng/test-under-load.sh [--runs N] [--burners-per-core K] [--nice N] [-- extra dotnet test arguments]
#
# The suite and the busy loops run at the same niceness (10 unless --nice says otherwise), so they compete with each
# other as on a loaded CI machine, while other work on a shared machine keeps its share.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
per_core=2
nice_level=10
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --burners-per-core) per_core=$2; shift 2 ;;
    --nice) nice_level=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done

cores=$(nproc)
burners=$((cores * per_core))
log_dir=$(mktemp -d /tmp/fendal-load.XXXXXX)
pids=()

stop_burners() {
  for pid in "${pids[@]}"; do
    kill "$pid" 2>/dev/null || true
  done
  for pid in "${pids[@]}"; do
    wait "$pid" 2>/dev/null || true
  done
  pids=()
}
trap stop_burners EXIT

echo "Building once: the runs below use this build."
dotnet build Fendal.slnx -nologo -v quiet

failed=0
for run in $(seq 1 "$runs"); do
  for _ in $(seq 1 "$burners"); do
    nice -n "$nice_level" sh -c 'while :; do :; done' &
    pids+=("$!")
  done

  # Let the load settle in before the suite starts.
  sleep 5
  started=$(date +%s)
  load_before=$(cut -d' ' -f1 /proc/loadavg)
  log="$log_dir/run$run.log"
  echo "Run $run of $runs: $burners busy loops on $cores cores, load $load_before, started $(date '+%H:%M:%S')."
  if nice -n "$nice_level" xvfb-run -a -s "-screen 0 1024x1024x24" dotnet test Fendal.slnx --no-build -nologo "${extra[@]}" >"$log" 2>&1; then
    outcome=green
  else
    outcome=FAILED
    failed=$((failed + 1))
  fi

  load_after=$(cut -d' ' -f1 /proc/loadavg)
  stop_burners
  echo "Run $run: $outcome in $(( $(date +%s) - started )) s (load $load_before at the start, $load_after at the end); log $log"
  grep -E '^(Passed|Failed)!' "$log" | sed 's/^/  /'
  grep -E '^\s+Failed ' "$log" | sed 's/^/  /' || true
done

echo "$((runs - failed)) of $runs runs green under load."
[ "$failed" -eq 0 ]
