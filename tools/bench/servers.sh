#!/usr/bin/env bash
# The catalogue on a hostile server (slow, endless, lying about its length, redirecting in a
# loop), each on a whole game process of the ahead-of-time build at real-time priority
# (chrt -f 50, the X server too, so the figures are the game's and not the machine's load), clicked all over the
# board meanwhile so that tiles slide: the longest frame after
# the start-up (--frame-log, from 3 s on), the frames over 16 ms then, and the quit: the
# milliseconds from SIGTERM (the quit path, as closing the window) to the process's end.
#   tools/bench/servers.sh [SECONDS] [ROUNDS]
# plays SECONDS (8) before the quit, ROUNDS (3) times a mode. Needs xvfb, xdotool, python3 and
# chrt with the right to real-time priority. The servers listen on 127.0.0.1 only.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
SECS=${1:-8}
ROUNDS=${2:-3}
bench_workspace
bench_publish_aot "$WORK/tilewick"
GAME="$WORK/tilewick/Tilewick"
bench_display
# The X server draws every frame the game presents: it runs at the same priority, or the machine's
# load would show in the frames through it.
chrt -f -p 50 "$XVFB_PID"
SERVER="$ROOT/tools/bench/hostile-server.py"
PORT=18223

round() { # mode: one line of figures
    local mode=$1 frames="$WORK/frames.txt" args=()
    rm -rf "$WORK/data"; bench_data
    [[ -f "$WORK/tables.bin" ]] && cp "$WORK/tables.bin" "$DATA/pattern-tables.bin"
    if [[ "$mode" != none ]]; then
        python3 "$SERVER" catalogue "$mode" "$PORT" >/dev/null 2>&1 & RUNNING+=($!)
        sleep 0.5
        args=(--promo-url "http://127.0.0.1:$PORT")
    fi
    chrt -f 50 "$GAME" --data-dir "$DATA" --size 540x960 --frame-log "$frames" "${args[@]}" >"$WORK/game.txt" 2>&1 &
    local pid=$!
    # From 2 s on, clicks all over the board every 0.15 s: tiles slide, so frames come while the downloads run.
    ( sleep 2; w=$(xdotool search --onlyvisible --name '^Tilewick$' | head -1)
      end=$(( $(date +%s) + SECS - 3 ))
      while (( $(date +%s) < end )); do
          xdotool mousemove --window "$w" $(( 80 + RANDOM % 380 )) $(( 330 + RANDOM % 380 )) click 1 2>/dev/null || true
          sleep 0.15
      done ) &
    local clicker=$!
    sleep "$SECS"
    wait "$clicker" 2>/dev/null || true
    OPEN=$(ss -tnH state established "( sport = :$PORT )" 2>/dev/null | wc -l)
    local t0 t1
    t0=$(date +%s%N)
    kill -TERM "$pid"
    wait "$pid" || true
    t1=$(date +%s%N)
    if [[ "$mode" != none ]]; then kill "${RUNNING[-1]}"; wait "${RUNNING[-1]}" 2>/dev/null || true; fi
    awk -v quit="$(( (t1 - t0) / 1000000 ))" -v mode="$mode" '
        !/^#/ { n++; if ($2+0 > all) all = $2+0; if ($2+0 > 16) slow = slow sprintf(" %.0f ms at %.1f s", $2, $1 / 1000); if ($1+0 > 3000) { late++; if ($2+0 > m) m = $2+0; if ($2+0 > 16) over++ } }
        END { printf "%-8s frames %d, longest %.1f ms; after 3 s: %d frames, longest %.1f ms, over 16 ms %d; quit %d ms; frames over 16 ms:%s\n", mode, n, all, late, m, over, quit, slow == "" ? " none" : slow }' "$frames"
    # Whether the game was talking to the server at the quit: its connections to the port then.
    [[ "$mode" == none ]] || echo "         requests the server had open at the quit: $OPEN"
}

# One start builds the solver's tables; every round starts with them in place.
rm -rf "$WORK/data"; bench_data
"$GAME" --data-dir "$DATA" --size 540x960 --quit-after 8 >/dev/null 2>&1 || true
cp "$DATA/pattern-tables.bin" "$WORK/tables.bin" 2>/dev/null || true
for mode in none slow endless lying loop; do
    for _ in $(seq "$ROUNDS"); do round "$mode"; done
done
