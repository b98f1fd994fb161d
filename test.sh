#!/usr/bin/env bash
# Runs every test: unit, scene (headless), end-to-end (the real window under Xvfb) and the release's.
# Prints each failing test with its message and stack, and one closing line over all assemblies.
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Tilewick.slnx -c Release -nologo -v q || exit 1
dotnet build tests/Release.Tests -c Release -nologo -v q || exit 1

log=$(mktemp)
results=$(mktemp -d)
dotnet test Tilewick.slnx -c Release --no-build -nologo -v q --blame-hang-timeout 10m --results-directory "$results" --logger trx \
  --logger "console;verbosity=normal" "$@" >"$log" 2>&1
status=$?
# The release tests build the game twice more (ahead of time, and for Windows); they run after the
# others, so that those builds do not slow the window tests beside them.
dotnet test tests/Release.Tests -c Release --no-build -nologo -v q --results-directory "$results" --logger trx \
  --logger "console;verbosity=normal" "$@" >>"$log" 2>&1 || status=1

# The console logger lists every test; keep the failures (with their messages and stacks), the
# skips and each assembly's summary, and drop the passes and the runner's own echo of failures.
grep -v -E '^\s+Passed |^\[xUnit\.net |^Test run for |^A total of |^Results File' "$log"

# The counts come from each assembly's results file: the console lines of assemblies that run
# side by side interleave. Each test's own outcome is counted, since the files' summary counters
# leave skipped tests out of every figure but the total.
cat "$results"/*.trx 2>/dev/null | grep -o '<UnitTestResult [^>]*' | grep -o ' outcome="[A-Za-z]*"' | awk -F'"' '
  { n[$2]++ }
  END { printf "Tests: %d passed, %d failed, %d skipped\n", n["Passed"], n["Failed"] + n["Error"] + n["Timeout"] + n["Aborted"], n["NotExecuted"] }'
# TILEWICK_KEEP_RESULTS names a folder to keep the results files in (tools/ci/under-load.sh reads
# the tests' durations from them).
if [ -n "${TILEWICK_KEEP_RESULTS:-}" ]; then mkdir -p "$TILEWICK_KEEP_RESULTS" && cp "$results"/*.trx "$TILEWICK_KEEP_RESULTS"/ 2>/dev/null; fi
rm -rf "$results"
rm -f "$log"
exit "$status"
