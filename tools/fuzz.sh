#!/usr/bin/env bash
# Coverage-guided fuzzing of one attack-run target with afl-fuzz and SharpFuzz, on demand:
#
#   tools/fuzz.sh TARGET [MINUTES]        (targets: dotnet run --project tests/Tova.Attack -- --afl ?)
#
# Builds tests/Tova.Attack in Release, copies its output to a work folder, instruments the copies of
# the assemblies that read outside bytes (the engine, the shell, the desktop settings and the decoding
# libraries) and runs afl-fuzz on `Tova.Attack --afl TARGET` for MINUTES (default 10), starting from the
# target's seeds and kept crash fixtures. Crashes land in WORK/findings/default/crashes; turn each into a
# fixture under tests/Tova.Attack/Fixtures/TARGET/ once fixed. Needs tools/install-fuzz.sh first.
set -euo pipefail
cd "$(dirname "$0")/.."

target=${1:?usage: tools/fuzz.sh TARGET [MINUTES]}
minutes=${2:-10}
work=${TOVA_FUZZ_WORK:-${TMPDIR:-/tmp}/tova-fuzz-$target}
sharpfuzz=$(command -v sharpfuzz || echo "$HOME/.dotnet/tools/sharpfuzz")
command -v afl-fuzz >/dev/null && [ -x "$sharpfuzz" ] || { echo "fuzz: run tools/install-fuzz.sh first" >&2; exit 1; }

rm -rf "$work"
mkdir -p "$work"
dotnet build -c Release tests/Tova.Attack -o "$work/bin" >/dev/null
# The seeds first: instrumented assemblies only run under afl-fuzz.
dotnet "$work/bin/Tova.Attack.dll" --write-seeds "$target" "$work/seeds"
for dll in Tova.Engine.dll Tova.Shell.dll Tova.Desktop.dll NVorbis.dll StbImageSharp.dll; do
  "$sharpfuzz" "$work/bin/$dll"
done

# afl's own checks of the machine: a core pattern that pipes to a crash reporter and CPU frequency
# scaling only cost speed here.
export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1
# The dotnet host itself carries no instrumentation; the instrumented assemblies it loads do.
export AFL_SKIP_BIN_CHECK=1
# Each input may run 10 s; the .NET runtime needs far more address space than afl's default.
timeout --signal=INT "$((minutes * 60))" afl-fuzz -i "$work/seeds" -o "$work/findings" -t 10000 -m none \
  -- dotnet "$work/bin/Tova.Attack.dll" --afl "$target" || true
stats="$work/findings/default/fuzzer_stats"
if [ -f "$stats" ]; then
  grep -E "^(execs_done|execs_per_sec|saved_crashes|saved_hangs|corpus_count|bitmap_cvg)" "$stats"
fi
echo "findings: $work/findings/default (crashes/, hangs/)"
