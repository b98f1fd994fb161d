#!/usr/bin/env bash
# The benchmark table of the README in one run on one private X server: every row for Tilewick
# compiled ahead of time (as ./run.sh builds it), Tilewick as a ReadyToRun build, and the bare SDL3
# window (tools/BareWindow) drawing one triangle a frame at 60 frames a second, round by round so
# that the machine's load falls on all three alike. Rows:
#   cpu      CPU over 10 s while the clock runs (a tile slid on a later start, the helper threads
#            still), utime + stime;
#   window   launch to a visible window on a later start (polled with xdotool);
#   mem      peak memory (/usr/bin/time -v) over a later start of 6 s, pattern tables loaded;
#   mem1     peak memory over a first start, until the pattern tables are built and saved;
#   rss      resident memory 5 s into a later start, and 2 s after a first start's tables are saved;
#   frame    the longest main-thread frame in the first 3 s of a later start (--frame-log).
# Then the solver's speed in both builds of the command-line tool: the 100 random boards on one core.
#
# Needs: dotnet, Xvfb, xdotool, jq, taskset, /usr/bin/time (apt: xvfb xdotool jq time).
# Usage: tools/bench/table.sh [ROUNDS]    (default 5; medians, with the lowest and highest)
#        BENCH_DISPLAY=N starts the private X server from display :N (default :90).
#        BENCH_ROWS="mem mem1 frame" measures only those rows (default: all of them, and the solver).
set -euo pipefail

ROUNDS="${1:-5}"
ROWS="${BENCH_ROWS:-cpu window mem mem1 rss rss1 frame solver}"
wanted() { [[ " $ROWS " == *" $1 "* ]]; }
SECONDS_MEASURED=10
WIDTH=540
HEIGHT=960
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
bench_workspace

for tool in dotnet Xvfb xdotool jq taskset; do
    command -v "$tool" >/dev/null || { echo "bench: '$tool' is missing" >&2; exit 1; }
done
[[ -x /usr/bin/time ]] || { echo "bench: /usr/bin/time is missing (apt-get install time)" >&2; exit 1; }
[[ "$ROUNDS" =~ ^[1-9][0-9]*$ ]] || { echo "bench: ROUNDS must be a positive whole number" >&2; exit 2; }

echo "Building (Release): ahead of time, ReadyToRun, the bare window, the solver tool..." >&2
bench_publish_aot "$WORK/aot"
bench_publish_r2r "$WORK/r2r"
dotnet build "$ROOT/tools/BareWindow/BareWindow.csproj" -c Release -nologo -v q >&2
if wanted solver; then
    dotnet publish "$ROOT/tools/Solver/Solver.csproj" -c Release -r linux-x64 -p:PublishAot=true -o "$WORK/solve-aot" -nologo -v q >&2
    dotnet publish "$ROOT/tools/Solver/Solver.csproj" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
        -o "$WORK/solve-r2r" -nologo -v q >&2
fi
BARE="$ROOT/tools/BareWindow/bin/Release/net10.0/BareWindow"
bench_display
unset TILEWICK_DATA_DIR
HZ=$(getconf CLK_TCK)

# A later start's data folder: past the first-start dialogs, with the tables cached by an earlier start.
LATER="$WORK/later"
mkdir -p "$LATER"
echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$LATER/Preferences.json"

rss_of() { awk '/^VmRSS:/ { printf "%.1f\n", $2 / 1024 }' "/proc/$1/status" 2>/dev/null || echo 0; }

# Runs a first start under /usr/bin/time until the pattern tables are saved (at most 60 s), then two
# seconds more, and closes it; peak memory in $WORK/time.txt.
first_start() { # folder command...
    local data="$1" tpid pid=""; shift
    /usr/bin/time -v -o "$WORK/time.txt" "$@" >/dev/null 2>&1 &
    tpid=$!
    for _ in $(seq 200); do pid=$(pgrep -P "$tpid" | head -n1 || true); [[ -n "$pid" ]] && break; sleep 0.01; done
    for _ in $(seq 600); do [[ -f "$data/pattern-tables.bin" ]] && break; sleep 0.1; done
    sleep 2
    rss_of "$pid" >"$WORK/rss.txt"
    kill -TERM "$pid" 2>/dev/null || true
    wait "$tpid" 2>/dev/null || true
    [[ -f "$data/pattern-tables.bin" ]] || { echo "bench: a first start saved no pattern tables in 60 s" >&2; return 1; }
}
first_start "$LATER" "$WORK/aot/Tilewick" --data-dir "$LATER" --size "${WIDTH}x${HEIGHT}"

command_of() { # program -> the command line, without --quit-after
    case "$1" in
        aot | r2r) echo "$WORK/$1/Tilewick --data-dir $2 --size ${WIDTH}x${HEIGHT}" ;;
        bare) echo "$BARE --draw" ;;
    esac
}
title_of() { [[ "$1" == bare ]] && echo BareWindow || echo Tilewick; }

window_of() { # pid title
    local id
    for _ in $(seq 400); do
        id=$(xdotool search --onlyvisible --name "^$2\$" 2>/dev/null | head -n1 || true)
        [[ -n "$id" ]] && { echo "$id"; return 0; }
        kill -0 "$1" 2>/dev/null || { echo "bench: $2 exited before showing its window" >&2; return 1; }
        sleep 0.002
    done
    echo "bench: no window named $2" >&2
    return 1
}

stop() { kill -TERM "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; RUNNING=(); }

# Fresh copy of the later start's folder, so every run starts from the same saved state.
later_data() { rm -rf "$WORK/run"; cp -r "$LATER" "$WORK/run"; echo "$WORK/run"; }

measure_window() { # program
    local data start end pid
    data=$(later_data)
    start=$(date +%s%N)
    $(command_of "$1" "$data") --quit-after 20 >/dev/null 2>&1 &
    pid=$!; RUNNING=("$pid")
    window_of "$pid" "$(title_of "$1")" >/dev/null
    end=$(date +%s%N)
    stop "$pid"
    echo $(( (end - start) / 1000000 ))
}

# Ticks of the threads that are neither the main thread nor the software rasteriser's.
helper_ticks() { # pid
    local task total=0 t
    for task in /proc/"$1"/task/*; do
        [[ "${task##*/}" == "$1" ]] && continue
        grep -q '^llvmpipe' "$task/comm" 2>/dev/null && continue
        t=$(awk '{ sub(/^.*\) /, ""); print $12 + $13 }' "$task/stat" 2>/dev/null) || continue
        total=$((total + ${t:-0}))
    done
    echo "$total"
}

# Waits (at most 30 s) until the helper threads have been still for a second: each deal's shortest
# solution is searched in the background after a start, which is start-up, not the clock.
settle_helpers() { # pid
    local last="" now still=0
    for _ in $(seq 60); do
        now=$(helper_ticks "$1")
        if [[ "$now" == "$last" ]]; then still=$((still + 1)); else still=0; fi
        (( still >= 2 )) && return 0
        last=$now
        sleep 0.5
    done
    echo "bench: the helper threads were still busy after 30 s" >&2
}

measure_cpu() { # program
    local data pid win t0 t1 key empty
    data=$(later_data)
    $(command_of "$1" "$data") >/dev/null 2>&1 &
    pid=$!; RUNNING=("$pid")
    win=$(window_of "$pid" "$(title_of "$1")")
    sleep 3
    if [[ "$1" != bare ]]; then
        # Up slides the tile below the empty cell; in the bottom row, Down slides the one above.
        empty=$(jq -e '.GameState.FieldState | index(0)' "$data/Settings.json")
        key=Up; (( empty / 4 == 3 )) && key=Down
        xdotool windowfocus --sync "$win" key "$key"
        sleep 1
        settle_helpers "$pid"
    fi
    t0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    sleep "$SECONDS_MEASURED"
    t1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    stop "$pid"
    if [[ "$1" != bare ]] && ! jq -e ".GameState.Time >= $SECONDS_MEASURED" "$data/Settings.json" >/dev/null; then
        echo "bench: the clock did not run throughout ($1)" >&2; return 1
    fi
    awk -v d=$((t1 - t0)) -v hz="$HZ" -v s="$SECONDS_MEASURED" 'BEGIN { printf "%.1f\n", d / hz / s * 100 }'
}

peak_mib() { awk -F: '/Maximum resident set size/ {gsub(/ /, "", $2); printf "%.1f\n", $2 / 1024}' "$1"; }

measure_memory() { # program first|later
    local data
    if [[ "$2" == first ]]; then
        data="$WORK/first"; rm -rf "$data"; mkdir -p "$data"
        echo '{ "PrivacyAndTerms": 1, "ConsentChoice": 1 }' >"$data/Preferences.json"
        first_start "$data" $(command_of "$1" "$data")
    else
        data=$(later_data)
        /usr/bin/time -v -o "$WORK/time.txt" $(command_of "$1" "$data") --quit-after 6 >/dev/null 2>&1 &
        local tpid=$! pid=""
        for _ in $(seq 200); do pid=$(pgrep -P "$tpid" | head -n1 || true); [[ -n "$pid" ]] && break; sleep 0.01; done
        sleep 5
        rss_of "$pid" >"$WORK/rss.txt"
        wait "$tpid" 2>/dev/null || true
    fi
    peak_mib "$WORK/time.txt"
}

measure_frame() { # program
    local data
    data=$(later_data)
    $(command_of "$1" "$data") --quit-after 3 --frame-log "$WORK/frames.txt" >/dev/null 2>&1
    awk '!/^#/ && $2 > max { max = $2 } END { printf "%.1f\n", max }' "$WORK/frames.txt"
}

declare -A SAMPLES
add() { SAMPLES[$1]+="$2 "; }
for round in $(seq "$ROUNDS"); do
    echo "Round $round of $ROUNDS..." >&2
    for p in bare aot r2r; do
        if wanted cpu; then add "cpu-$p" "$(measure_cpu "$p")"; fi
        if wanted window; then add "window-$p" "$(measure_window "$p")"; fi
        if wanted mem || wanted rss; then
            add "mem-$p" "$(measure_memory "$p" later)"
            add "rss-$p" "$(cat "$WORK/rss.txt")"
        fi
        [[ "$p" == bare ]] && continue
        if wanted mem1 || wanted rss1; then
            add "mem1-$p" "$(measure_memory "$p" first)"
            add "rss1-$p" "$(cat "$WORK/rss.txt")"
        fi
        if wanted frame; then add "frame-$p" "$(measure_frame "$p")"; fi
    done
done

# "median (lowest-highest)" of the samples.
summary() { tr ' ' '\n' <<<"${SAMPLES[$1]:-}" | grep . | sort -g | awk '{a[NR]=$1} END {
    if (NR == 0) { print "-"; exit } m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2
    printf "%g (%g-%g)", m, a[1], a[NR] }'; }
median_of() { tr ' ' '\n' <<<"${SAMPLES[$1]:-}" | grep . | sort -g | awk '{a[NR]=$1} END { print (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2 }'; }
ratio() { awk -v a="$(median_of "$1")" -v b="$(median_of "$2")" 'BEGIN { if (b > 0) printf "%.2fx", a / b; else print "-" }'; }

printf '\nMedians (lowest-highest) of %s rounds, %s x %s windows on Xvfb\n' "$ROUNDS" "$WIDTH" "$HEIGHT"
printf '| %s | %s | %s | %s |\n' "what" "Tilewick, ahead of time (./run.sh)" "Tilewick, ReadyToRun" "bare SDL3 window, drawing"
printf '|---|---|---|---|\n'
for row in cpu window mem mem1 rss rss1 frame; do
    [[ -n "${SAMPLES[$row-aot]:-}" ]] || continue
    case $row in
        cpu) label="CPU while the clock runs (% of a core)" ;;
        window) label="launch to a visible window, later start (ms)" ;;
        mem) label="peak memory, later start, tables cached (MiB)" ;;
        mem1) label="peak memory, first start, tables built (MiB)" ;;
        rss) label="memory after 5 s, later start (MiB RSS)" ;;
        rss1) label="memory 2 s after a first start's build (MiB RSS)" ;;
        frame) label="longest main-thread frame, later start-up (ms)" ;;
    esac
    if [[ -n "${SAMPLES[$row-bare]:-}" ]]; then
        printf '| %s | %s, %s | %s, %s | %s |\n' "$label" "$(summary "$row-aot")" "$(ratio "$row-aot" "$row-bare")" \
            "$(summary "$row-r2r")" "$(ratio "$row-r2r" "$row-bare")" "$(summary "$row-bare")"
    else
        printf '| %s | %s | %s | |\n' "$label" "$(summary "$row-aot")" "$(summary "$row-r2r")"
    fi
done

wanted solver || exit 0
echo
echo "Solver, the 100 random boards on one core (--stats, the tables loaded from the cache):"
for build in aot r2r; do
    tool="$WORK/solve-$build/tilewick-solve"
    "$tool" --cache-dir "$WORK/solver-cache" <<<"1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 0" >/dev/null 2>&1
    printf '  %s: ' "$build"
    taskset -c 1 "$tool" --cache-dir "$WORK/solver-cache" < "$ROOT/tools/Solver/boards/random100.txt" 2>&1 >/dev/null | tail -n1
done
