#!/usr/bin/env bash
# Runs every test: unit, scene (headless) and end-to-end (the real window under Xvfb).
set -uo pipefail
cd "$(dirname "$0")"
dotnet build Tilewick.slnx -c Release -nologo -v q || exit 1

log=$(mktemp)
dotnet test Tilewick.slnx -c Release --no-build -nologo -v q "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# One closing line over all test assemblies.
awk '/(Passed|Failed)! +- Failed: +[0-9]+, Passed: +[0-9]+/ {
       gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "Tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit "$status"
