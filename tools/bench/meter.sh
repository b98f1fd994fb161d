#!/usr/bin/env bash
# The distance meter's cost to the frame: Tilewick (built as ./run.sh builds it) on a private X
# server, with the meter on and then off, on the same deal (one of the standard 100 whose searches
# take about half a second, so the meter's "searching" line shows) and the same two moves, ten
# seconds apart. For each run: the longest frames and how many took over 16 ms (from the game's
# --frame-log), frames per second between the moves, and CPU (utime + stime from /proc/PID/stat)
# over a window after each move once its answer is in.
# Needs: dotnet, Xvfb, xdotool. Usage: tools/bench/meter.sh (BENCH_KEEP=DIR keeps the frame logs there)
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
bench_workspace
bench_build
bench_display
dotnet build "$ROOT/tools/Solver/Solver.csproj" -c Release -nologo -v q >&2
"$ROOT/tools/Solver/bin/Release/net10.0/tilewick-solve" --cache-dir "$WORK/cache" <<< "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 0" >/dev/null 2>&1

DEAL="0, 12, 11, 1, 4, 10, 13, 9, 5, 8, 7, 3, 15, 14, 6, 2" # standard 100, number 82: 62 slides

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

measure() { # on|off
    local meter=$1 data="$WORK/data-$1" log="$WORK/frames-$1.txt"
    mkdir -p "$data"
    echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$data/Preferences.json"
    local on=false; [[ $meter == on ]] && on=true
    echo "{ \"FirstLoad\": false, \"DistanceMeterOn\": $on, \"GameState\": { \"Moves\": 0, \"Time\": 0, \"FieldState\": [$DEAL] } }" >"$data/Settings.json"
    cp "$WORK/cache/pattern-tables.bin" "$data/"
    ${BENCH_PRIORITY:-} "$TILEWICK" --data-dir "$data" --size 540x960 --frame-log "$log" --quit-after 40 >/dev/null 2>&1 &
    local pid=$! window a b c d
    RUNNING+=("$pid")
    sleep 10
    window=$(xdotool search --pid "$pid" | tail -1)
    xdotool windowfocus --sync "$window" key Up # 4 up: 61 slides
    sleep 8; a=$(ticks "$pid"); sleep 8; b=$(ticks "$pid")
    xdotool windowfocus --sync "$window" key Down # back: 62 slides
    sleep 8; c=$(ticks "$pid"); sleep 5; d=$(ticks "$pid")
    wait "$pid" || true
    if [[ -n "${BENCH_KEEP:-}" ]]; then mkdir -p "$BENCH_KEEP" && cp "$log" "$BENCH_KEEP/"; fi
    awk -v meter="$meter" -v cpu1=$((b - a)) -v cpu2=$((d - c)) '
        NR > 2 && $1 > 5000 { n++; if ($2 > max) max = $2; if ($2 > 16) over++ }
        NR > 2 && $1 >= 20000 && $1 < 26000 { between++ }
        END { printf "meter %-3s frames after 5 s: %d, longest %.1f ms, over 16 ms: %d; frames per second 20-26 s: %.1f; CPU after move 1 (8-16 s): %.1f %%, after move 2 (8-13 s): %.1f %%\n",
              meter, n, max, over + 0, between / 6, cpu1 / 8, cpu2 / 5 }' "$log"
}

measure on
measure off
