#!/usr/bin/env bash
# CPU of Tilewick while its clock runs and while it waits on the game screen, against a bare SDL3
# window that clears and presents 60 frames a second, all in one run on one private X server.
#
# Each round measures, over the same number of seconds (utime + stime from /proc/PID/stat):
#   bare     the bare window, once its start-up has settled;
#   playing  Tilewick with a fresh data folder (its first-start dialogs answered, as a kiosk has
#            them): once the board is shown, an arrow key slides a tile, the clock starts, and
#            the counters redraw every frame;
#   idle     Tilewick with a fresh data folder and no move: the clock waits, nothing moves.
# Both measures wait until the game's helper threads have finished their start-up work (see
# settle_helpers). Each figure is split by thread: the main thread (the game's frame, or the bare
# window's loop), the software rasteriser's worker threads (llvmpipe-*, Xvfb's OpenGL), and the
# rest (the .NET runtime's threads, the hint's search, SDL's). After the playing measure the game is closed, and the saved time must
# cover the measured seconds: that proves the clock ran throughout.
#
# Needs: dotnet, Xvfb, xdotool, jq (apt: xvfb xdotool jq).
# Usage: tools/bench/playing.sh [ROUNDS]    (default 5; medians and ranges over the rounds)
#        BENCH_SHOTS=DIR keeps a screenshot of each playing and idle window (needs import).
#        BENCH_PROFILE=1 also profiles the first round's clock running (perf, dotnet-counters).
#        The environment reaches both programs, so LP_NUM_THREADS=0 (llvmpipe without worker
#        threads) compares them on the same footing.
set -euo pipefail

ROUNDS="${1:-5}"
SECONDS_MEASURED=10
SETTLE_SECONDS=3
WIDTH=540
HEIGHT=960
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
bench_workspace

for tool in dotnet Xvfb xdotool jq; do
    command -v "$tool" >/dev/null || { echo "bench: '$tool' is missing" >&2; exit 1; }
done
[[ "$ROUNDS" =~ ^[1-9][0-9]*$ ]] || { echo "bench: ROUNDS must be a positive whole number" >&2; exit 2; }

bench_build
bench_display
unset TILEWICK_DATA_DIR
HZ=$(getconf CLK_TCK)

# One line per thread of PID: "tid kind ticks name", kind being main, raster or other.
thread_ticks() { # pid
    local pid="$1" task tid comm
    for task in /proc/"$pid"/task/*; do
        tid=${task##*/}
        comm=$(cat "$task/comm" 2>/dev/null) || continue
        # The comm field may hold spaces; the fields after its closing parenthesis do not.
        awk -v tid="$tid" -v pid="$pid" -v comm="$comm" '{
            sub(/^.*\) /, ""); kind = (tid == pid) ? "main" : (comm ~ /^llvmpipe/ ? "raster" : "other");
            print tid, kind, $12 + $13, comm }' "$task/stat" 2>/dev/null || true
    done
}

# CPU % of one core over SECONDS_MEASURED, whole process and by kind of thread: "all main raster other".
measure_cpu() { # pid
    local pid="$1" total0 total1
    thread_ticks "$pid" >"$WORK/before.txt"
    total0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    sleep "$SECONDS_MEASURED"
    total1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    thread_ticks "$pid" >"$WORK/after.txt"
    # A thread that ended meanwhile is missing from "after"; its ticks count in the whole only.
    awk -v hz="$HZ" -v s="$SECONDS_MEASURED" -v all=$((total1 - total0)) '
        NR == FNR { before[$1] = $3; next }
        { t = $3 - (($1 in before) ? before[$1] : 0); d[$2] += t
          # Other threads are idle as a rule; name one that is not.
          if ($2 == "other" && t * 100 / hz / s > 5) { name = $4; for (i = 5; i <= NF; i++) name = name " " $i
              printf "bench: thread %s (%s) used %.1f %% of a core\n", $1, name, t * 100 / hz / s > "/dev/stderr" } }
        END { f = 100 / hz / s; printf "%.1f %.1f %.1f %.1f\n", all * f, d["main"] * f, d["raster"] * f, d["other"] * f }' \
        "$WORK/before.txt" "$WORK/after.txt"
}

wait_for_window() { # pid title
    local pid="$1" title="$2" id
    for _ in $(seq 300); do
        if ! kill -0 "$pid" 2>/dev/null; then echo "bench: $title exited before showing its window" >&2; return 1; fi
        id=$(xdotool search --onlyvisible --name "^${title}\$" 2>/dev/null | head -n1 || true)
        if [[ -n "$id" ]]; then echo "$id"; return 0; fi
        sleep 0.05
    done
    echo "bench: no window named $title" >&2
    return 1
}

saved() { # data-folder jq-filter
    jq -e "$2" "$1/Settings.json" 2>/dev/null || true
}

stop() { # pid
    local kept=() pid
    kill -TERM "$1" 2>/dev/null || true
    wait "$1" 2>/dev/null || true
    for pid in "${RUNNING[@]}"; do [[ "$pid" == "$1" ]] || kept+=("$pid"); done
    RUNNING=("${kept[@]}")
}

# Waits (at most 30 s) until the helper threads have been still for a second: on a fresh data folder
# the hint's pattern tables are built on all cores but one, and each deal's shortest solution is
# searched in the background. That is start-up, not the clock or the idle screen.
settle_helpers() { # pid
    local pid="$1" last="" now still=0
    for _ in $(seq 60); do
        now=$(thread_ticks "$pid" | awk '$2 == "other" {t += $3} END {print t + 0}')
        if [[ "$now" == "$last" ]]; then still=$((still + 1)); else still=0; fi
        (( still >= 2 )) && return 0
        last=$now
        sleep 0.5
    done
    echo "bench: the helper threads were still busy after 30 s" >&2
}

# Starts Tilewick on a fresh data folder; sets GAME_PID, GAME_DATA and GAME_WINDOW.
start_game() { # label
    GAME_DATA="$WORK/data-$1"
    rm -rf "$GAME_DATA"
    mkdir -p "$GAME_DATA"
    # Past the privacy dialog and the consent form of a first start, as a kiosk starts (README).
    echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$GAME_DATA/Preferences.json"
    "$TILEWICK" --data-dir "$GAME_DATA" --size "${WIDTH}x${HEIGHT}" >"$WORK/game-$1.log" 2>&1 &
    GAME_PID=$!
    RUNNING+=("$GAME_PID")
    GAME_WINDOW=$(wait_for_window "$GAME_PID" Tilewick)
    # The board is dealt (and saved) as the loading screen goes; its tiles are still sliding in.
    for _ in $(seq 200); do
        [[ -n "$(saved "$GAME_DATA" '.GameState.FieldState | length == 16 | select(.)')" ]] && break
        sleep 0.05
    done
    [[ -n "$(saved "$GAME_DATA" '.GameState')" ]] || { echo "bench: no board was dealt; the game said: $(cat "$WORK/game-$1.log")" >&2; return 1; }
    sleep 1
}

keep_shot() { # name
    [[ -n "${BENCH_SHOTS:-}" ]] || return 0
    mkdir -p "$BENCH_SHOTS"
    local at
    at=$(xdotool getwindowgeometry --shell "$GAME_WINDOW" | awk -F= '/^X=/ {x = $2} /^Y=/ {y = $2} END {print "+" x "+" y}')
    import -window root -crop "${WIDTH}x${HEIGHT}${at}" +repage "$BENCH_SHOTS/$1.png" 2>/dev/null || true
}

measure_bare() {
    local pid
    "$BARE" >/dev/null 2>&1 &
    pid=$!
    RUNNING+=("$pid")
    wait_for_window "$pid" BareWindow >/dev/null
    sleep "$SETTLE_SECONDS"
    measure_cpu "$pid"
    stop "$pid"
}

measure_playing() { # round
    local empty key moves="" time_saved
    start_game "playing-$1"
    # Up slides the tile below the empty cell up; in the bottom row, Down slides the one above down.
    for _ in 1 2 3; do
        empty=$(saved "$GAME_DATA" '.GameState.FieldState | index(0)')
        key=Up
        (( empty / 4 == 3 )) && key=Down
        xdotool windowfocus --sync "$GAME_WINDOW" key "$key"
        for _ in $(seq 20); do
            moves=$(saved "$GAME_DATA" '.GameState.Moves | select(. > 0)')
            [[ -n "$moves" ]] && break
            sleep 0.05
        done
        [[ -n "$moves" ]] && break
    done
    [[ -n "$moves" ]] || { echo "bench: the arrow key moved no tile" >&2; return 1; }
    settle_helpers "$GAME_PID"
    measure_cpu "$GAME_PID"
    keep_shot "playing-$1"
    [[ -n "${BENCH_PROFILE:-}" && "$1" == 1 ]] && profile "$GAME_PID"
    # SIGTERM takes the pause-then-quit path: a running clock saves the game on the pause.
    stop "$GAME_PID"
    time_saved=$(saved "$GAME_DATA" '.GameState.Time | tonumber')
    if ! awk -v t="${time_saved:-0}" -v s="$SECONDS_MEASURED" 'BEGIN { exit !(t >= s) }'; then
        echo "bench: the saved time is ${time_saved:-none} s after $SECONDS_MEASURED s measured: the clock did not run" >&2
        return 1
    fi
}

# Where the playing CPU goes, into $WORK/profile.txt: perf's samples by kind of thread and by
# library, and the .NET runtime's allocation and collection counts over the same seconds.
profile() { # pid
    local pid="$1" seconds=5
    {
        if command -v perf >/dev/null; then
            perf record -q -F 499 -p "$pid" -o "$WORK/perf.data" -- sleep "$seconds" >/dev/null 2>&1 || true
            echo "perf, $seconds s of the clock running: share of the process's samples by kind of thread and library"
            echo "([JIT]: llvmpipe's generated shaders in its threads; .NET's compiled code in the main thread.)"
            perf report -i "$WORK/perf.data" --sort comm,dso -g none --stdio 2>/dev/null | awk '
                /^ +[0-9.]+%/ {
                    share = $1; sub(/%/, "", share); comm = $2; dso = $3
                    for (i = 4; i <= NF; i++) dso = dso " " $i
                    kind = (comm ~ /^llvmpipe/) ? "rasteriser threads" : (comm == "Tilewick" ? "main thread" : "other threads")
                    sub(/ tid [0-9]+/, "", dso); sub(/ \(deleted\)/, "", dso)
                    sum[kind "|" dso] += share }
                END { for (k in sum) if (sum[k] >= 0.5) { split(k, p, "|"); printf "  %6.1f %%  %-20s %s\n", sum[k], p[1], p[2] } }' | sort -rn
        else
            echo "perf is missing: no profile (apt-get install linux-perf)"
        fi
        local counters="${DOTNET_COUNTERS:-$(command -v dotnet-counters || echo "$HOME/.dotnet/tools/dotnet-counters")}"
        if [[ -x "$counters" ]]; then
            "$counters" collect -p "$pid" --duration "00:00:0$seconds" --format csv -o "$WORK/counters.csv" --counters System.Runtime >/dev/null 2>&1 || true
            echo "dotnet-counters, $seconds s more (per second, mean):"
            awk -F, '/total_allocated|gc.collections|gc.pause.time|jit.compiled_methods/ {
                    name = $3; sub(/ \(.*$/, "", name)
                    if ($3 ~ /generation=/) { g = $3; sub(/.*generation=/, "", g); sub(/\].*/, "", g); name = name " " g }
                    sum[name] += $5; n[name]++ }
                END { for (k in sum) printf "  %-40s %12.4g\n", k, sum[k] / n[k] }' "$WORK/counters.csv" 2>/dev/null | sort
        else
            echo "dotnet-counters is missing: no allocation figures (dotnet tool install -g dotnet-counters)"
        fi
    } >"$WORK/profile.txt"
}

measure_idle() { # round
    start_game "idle-$1"
    sleep "$SETTLE_SECONDS"
    settle_helpers "$GAME_PID"
    measure_cpu "$GAME_PID"
    keep_shot "idle-$1"
    stop "$GAME_PID"
    [[ "$(saved "$GAME_DATA" '.GameState.Moves')" == 0 ]] || { echo "bench: a tile moved during the idle measure" >&2; return 1; }
}

# Warm the file cache so the first round starts like the others.
measure_bare >/dev/null

for name in bare playing idle; do : >"$WORK/$name.txt"; done
for round in $(seq "$ROUNDS"); do
    echo "Round $round of $ROUNDS..." >&2
    measure_bare >>"$WORK/bare.txt"
    measure_playing "$round" >>"$WORK/playing.txt"
    measure_idle "$round" >>"$WORK/idle.txt"
done

# Median and range of one column over the rounds: "median (min-max)".
summary() { # file column
    cut -d' ' -f"$2" "$1" | sort -n | awk '{a[NR] = $1}
        END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "%.1f (%.1f-%.1f)", m, a[1], a[NR] }'
}

printf '\nCPU %% of one core over %s s, median (min-max) of %s rounds; %s x %s windows on Xvfb\n' \
    "$SECONDS_MEASURED" "$ROUNDS" "$WIDTH" "$HEIGHT"
printf '%-30s %20s %20s %20s %20s\n' "" "whole process" "main thread" "rasteriser threads" "other threads"
for name in bare playing idle; do
    case $name in
        bare) label="bare window, 60 fps" ;;
        playing) label="Tilewick, clock running" ;;
        idle) label="Tilewick, idle game screen" ;;
    esac
    printf '%-30s %20s %20s %20s %20s\n' "$label" "$(summary "$WORK/$name.txt" 1)" "$(summary "$WORK/$name.txt" 2)" \
        "$(summary "$WORK/$name.txt" 3)" "$(summary "$WORK/$name.txt" 4)"
done
echo "(Rasteriser threads: llvmpipe, the software OpenGL that draws every presented frame under Xvfb.)"
if [[ -s "$WORK/profile.txt" ]]; then echo; cat "$WORK/profile.txt"; fi
