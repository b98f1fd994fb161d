#!/usr/bin/env bash
# Runs ./test.sh several times in a row while stress-ng keeps the machine's cores busy, and fails
# if any round fails. Usage: tools/ci/under-load.sh [ROUNDS] (default 5). STRESS_CPUS sets the
# number of stress-ng CPU workers (default 0: one per core). Arguments after ROUNDS go to test.sh.
# At the end it prints each round's result and time and the ten slowest tests of all rounds.
set -uo pipefail
cd "$(dirname "$0")/../.."

rounds=${1:-5}
shift || true
cpus=${STRESS_CPUS:-0}
if ! [[ "$rounds" =~ ^[1-9][0-9]*$ ]]; then echo "under-load: ROUNDS must be a positive whole number, not '$rounds'" >&2; exit 2; fi
if ! command -v stress-ng >/dev/null 2>&1; then echo "under-load: stress-ng is not installed (Debian package stress-ng)" >&2; exit 2; fi

work=$(mktemp -d)
stress_pid=""
stop_stress() {
  if [ -n "$stress_pid" ] && kill -0 "$stress_pid" 2>/dev/null; then
    # stress-ng's parent stops its workers when it gets SIGTERM; wait so none outlives the script.
    kill -TERM "$stress_pid" 2>/dev/null
    for _ in $(seq 50); do kill -0 "$stress_pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL "$stress_pid" 2>/dev/null
    wait "$stress_pid" 2>/dev/null
  fi
  stress_pid=""
}
finish() { stop_stress; rm -rf "$work"; }
trap finish EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

# The build happens before the load, so the rounds measure the tests alone.
dotnet build Tilewick.slnx -c Release -nologo -v q || exit 1

# Its own timeout ends it even if this script is killed outright and its trap never runs.
stress-ng --cpu "$cpus" --timeout "$((rounds * 20))m" --quiet &
stress_pid=$!
sleep 1
if ! kill -0 "$stress_pid" 2>/dev/null; then echo "under-load: stress-ng did not start" >&2; exit 2; fi
echo "under-load: stress-ng --cpu $cpus running (pid $stress_pid); $rounds rounds of ./test.sh"

failed=0
summary=()
for round in $(seq "$rounds"); do
  start=$(date +%s)
  TILEWICK_KEEP_RESULTS="$work/round-$round" ./test.sh "$@" >"$work/round-$round.log" 2>&1
  status=$?
  seconds=$(( $(date +%s) - start ))
  tally=$(grep -E '^Tests: ' "$work/round-$round.log" | tail -1)
  summary+=("round $round: exit $status in ${seconds} s; ${tally:-no tally}")
  echo "${summary[-1]}"
  if [ "$status" -ne 0 ]; then
    failed=$((failed + 1))
    # The failures with their messages, as test.sh printed them.
    grep -v -E '^\s+Skipped ' "$work/round-$round.log" | grep -E -A 30 '^\s+Failed ' | head -200
  fi
done
stop_stress

echo
echo "under-load: summary"
printf '  %s\n' "${summary[@]}"
echo "under-load: the ten slowest tests (longest run over all rounds)"
cat "$work"/round-*/*.trx 2>/dev/null | grep -o '<UnitTestResult [^>]*' | awk '
  match($0, / testName="[^"]*"/) { name = substr($0, RSTART + 11, RLENGTH - 12) }
  match($0, / duration="[^"]*"/) {
    split(substr($0, RSTART + 11, RLENGTH - 12), t, ":"); s = t[1] * 3600 + t[2] * 60 + t[3]
    if (s > longest[name]) longest[name] = s
  }
  END { for (n in longest) printf "%8.1f s  %s\n", longest[n], n }' | sort -rn | head -10 \
  | sed -e 's/&quot;/"/g' -e 's/&amp;/\&/g' -e "s/&apos;/'/g"

if [ "$failed" -ne 0 ]; then echo "under-load: $failed of $rounds rounds failed" >&2; exit 1; fi
echo "under-load: all $rounds rounds passed"
