#!/usr/bin/env bash
# The win's frames: Tilewick (built as ./run.sh builds it) on a private X server, on a board one
# slide from solved with the solver's tables already in its data folder; the winning key, then the
# frames around it until the win card is at rest: the longest, and how many took over 16 ms. WINS
# sets how many wins (default 3); BENCH_PRIORITY and BENCH_KEEP as for meter.sh.
# Needs: dotnet, Xvfb, xdotool. Usage: tools/bench/win.sh
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
bench_workspace
bench_build
bench_display
dotnet build "$ROOT/tools/Solver/Solver.csproj" -c Release -nologo -v q >&2
"$ROOT/tools/Solver/bin/Release/net10.0/tilewick-solve" --cache-dir "$WORK/cache" <<< "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 0" >/dev/null 2>&1

for win in $(seq "${WINS:-3}"); do
    data="$WORK/data-$win" log="$WORK/frames-$win.txt"
    mkdir -p "$data"
    echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$data/Preferences.json"
    echo '{ "FirstLoad": false, "GameState": { "Moves": 3, "Time": 20, "FieldState": [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15] } }' >"$data/Settings.json"
    cp "$WORK/cache/pattern-tables.bin" "$data/"
    ${BENCH_PRIORITY:-} "$TILEWICK" --data-dir "$data" --size 540x960 --frame-log "$log" --quit-after 16 >/dev/null 2>&1 &
    pid=$!
    RUNNING+=("$pid")
    sleep 8
    window=$(xdotool search --pid "$pid" | tail -1)
    xdotool windowfocus --sync "$window" key Left
    wait "$pid" || true
    if [[ -n "${BENCH_KEEP:-}" ]]; then mkdir -p "$BENCH_KEEP" && cp "$log" "$BENCH_KEEP/"; fi
    [[ -f "$data/Statistics.json" ]] && won=won || won="no win recorded"
    # The key goes 8 s after the launch; the slide, the ripple and the card's rise are over 3 s later.
    awk -v win="$win" -v won="$won" '
        NR > 2 && $1 >= 7000 && $1 < 14000 { n++; if ($2 > max) max = $2; if ($2 > 16) over++ }
        END { printf "win %d (%s): frames 7 to 14 s after the launch: %d, longest %.1f ms, over 16 ms: %d\n", win, won, n, max, over + 0 }' "$log"
done
