#!/usr/bin/env bash
# Fuzzes one parser with afl-fuzz through SharpFuzz.
#   tests/Fendal.Fuzz/run.sh <target> [seconds=300] [extra afl-fuzz options...]
# Builds the harness into artifacts/fuzz/<target>/bin, instruments the game's assemblies there, then runs
# afl-fuzz on corpus/<target> for the given time. Findings land in artifacts/fuzz/<target>/findings; every
# crash and hang is replayed at the end with the exception it raised.
# Needs Debian's afl++ (apt-get install afl++) and the local dotnet tools (dotnet tool restore).
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
targets="table-bytes table-text player-record request-body command-answer template clips wav png jpeg atlas"
target="${1:-}"
if [[ -z "$target" || " $targets " != *" $target "* ]]; then
  echo "usage: $0 <target> [seconds] [afl-fuzz options...]" >&2
  echo "targets: $targets" >&2
  exit 2
fi
seconds="${2:-300}"
shift $(( $# >= 2 ? 2 : 1 ))

command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 2; }

work="$repo/artifacts/fuzz/$target"
bin="$work/bin"
findings="$work/findings"
rm -rf "$bin"
mkdir -p "$work"

cd "$repo"
dotnet tool restore >/dev/null
# Runs of several targets at once share the project's obj folder: one build at a time.
flock "$repo/artifacts/fuzz/.publish.lock" \
  dotnet publish tests/Fendal.Fuzz/Fendal.Fuzz.csproj -c Release -o "$bin" -p:UseAppHost=false >"$work/publish.log" 2>&1 \
  || { cat "$work/publish.log" >&2; exit 1; }

# The game's own assemblies, and the picture decoder the PNG targets go through; not the runtime's.
for dll in Fendal.Data Fendal.Engine Fendal.Framework Fendal.Game Fendal.Server StbImageSharp; do
  dotnet tool run sharpfuzz "$bin/$dll.dll" >/dev/null
done

dict=()
case "$target" in
  table-bytes|table-text|wav|png) ;;
  *) dict=(-x "$here/json.dict") ;;
esac

# afl-fuzz cannot see that dotnet is instrumented (the assemblies are); a hard heap limit turns an absurd
# allocation into an OutOfMemoryException, a crash, instead of swapping the machine.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export DOTNET_GCHeapHardLimit=0x40000000 DOTNET_CLI_TELEMETRY_OPTOUT=1
rm -rf "$findings"
afl-fuzz -i "$here/corpus/$target" -o "$findings" -t 5000 -m none -V "$seconds" "${dict[@]}" "$@" \
  -- dotnet "$bin/Fendal.Fuzz.dll" "$target" >"$work/afl.log" 2>&1 || { tail -40 "$work/afl.log" >&2; exit 1; }

stats="$findings/default/fuzzer_stats"
for key in run_time execs_done execs_per_sec corpus_count saved_crashes saved_hangs; do
  grep -E "^$key " "$stats" | sed 's/  */ /'
done

faults=0
for kind in crashes hangs; do
  dir="$findings/default/$kind"
  if compgen -G "$dir/id:*" >/dev/null; then
    echo "$kind:"
    # Replayed without afl-fuzz, uninstrumented code paths aside, each input once.
    timeout 60 dotnet "$bin/Fendal.Fuzz.dll" "$target" "$dir" || faults=1
  fi
done
exit $faults
