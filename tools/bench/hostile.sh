#!/usr/bin/env bash
# Hostile inputs, each measured on a whole game process: peak memory (/usr/bin/time -v), the
# longest frame (--frame-log; overall, which is a start-up frame, and after the first 3 s), the
# most descriptors open (/proc/PID/fd), the bytes written (/proc/PID/io wchar) and the exit code.
#   tools/bench/hostile.sh [BEFORE]
# measures this tree's ahead-of-time build, and BEFORE too when given (a Tilewick executable of
# another commit), case by case. BENCH_PRIORITY (common.sh) runs each game at its priority too;
# BENCH_FRAMES names a folder that keeps every frame log. Needs xvfb, xdotool, python3 and bc; the catalogue servers listen
# on 127.0.0.1 only and end with each case. One line a case and build.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/../.." && pwd)"
source "$ROOT/tools/bench/common.sh"
bench_workspace
bench_publish_aot "$WORK/tilewick"
BUILDS=("after=$WORK/tilewick/Tilewick")
[[ $# -ge 1 ]] && BUILDS=("before=$(realpath "$1")" "${BUILDS[@]}")
bench_display
SERVER="$ROOT/tools/bench/hostile-server.py"
PORT=18222

measure() { # game data seconds args...: one line of figures
    local game=$1 data=$2 secs=$3; shift 3
    local log="$WORK/time.txt" frames="$WORK/frames.txt" out="$WORK/game.txt"
    ${BENCH_PRIORITY:-} /usr/bin/time -v -o "$log" "$game" --data-dir "$data" --size 540x960 --quit-after "$secs" --frame-log "$frames" "$@" >"$out" 2>&1 &
    local tpid=$! pid="" fds=0 written=0 n w
    while kill -0 "$tpid" 2>/dev/null; do
        [[ -z "$pid" ]] && pid=$(pgrep -P "$tpid" | head -1 || true)
        if [[ -n "$pid" && -d /proc/$pid ]]; then
            n=$(ls "/proc/$pid/fd" 2>/dev/null | wc -l); (( n > fds )) && fds=$n
            w=$(awk '/^wchar/ {print $2}' "/proc/$pid/io" 2>/dev/null || true); [[ -n "$w" ]] && written=$w
        fi
        sleep 0.1
    done
    wait "$tpid" || true
    local rss code longest late fails
    rss=$(awk -F: '/Maximum resident/ {gsub(/ /,"",$2); print $2}' "$log")
    code=$(awk -F: '/Exit status/ {gsub(/ /,"",$2); print $2}' "$log")
    grep -q "terminated by signal" "$log" && code=$(grep -o 'signal [0-9]*' "$log")
    longest=$(awk 'BEGIN{m=0} !/^#/ {if ($2+0>m) m=$2+0} END{print m}' "$frames" 2>/dev/null || echo 0)
    late=$(awk 'BEGIN{m=0} !/^#/ && $1+0>3000 {if ($2+0>m) m=$2+0} END{print m}' "$frames" 2>/dev/null || echo 0)
    fails=$(grep -c "will not be kept\|Too many open" "$out" || true)
    printf 'peak %.0f MiB, longest frame %s ms (after 3 s %s ms), most fds %s, written %.0f KiB, exit %s, save failures %s\n' \
        "$(echo "$rss/1024" | bc -l)" "$longest" "$late" "$fds" "$(echo "$written/1024" | bc -l)" "$code" "$fails"
    [[ -n "${BENCH_FRAMES:-}" ]] && cp "$frames" "$BENCH_FRAMES/$(basename "$game")-$(date +%s%N).txt"
    rm -f "$frames"
}

fresh() { rm -rf "$1"; bench_data; mv "$DATA" "$1"; [[ -f "$WORK/tables.bin" ]] && cp "$WORK/tables.bin" "$1/pattern-tables.bin" || true; }
case_line() { # name seconds setup [game args...]
    local name=$1 secs=$2 setup=$3 build; shift 3
    for build in "${BUILDS[@]}"; do
        local d="$WORK/case"; fresh "$d"; "$setup" "$d"
        echo "$name | ${build%%=*} | $(measure "${build#*=}" "$d" "$secs" "$@")"
    done
}
flood_line() { # name seconds mode count kind
    python3 "$SERVER" serve "$3" "$4" "$5" "$PORT" >/dev/null 2>&1 & RUNNING+=($!)
    sleep 1
    case_line "$1" "$2" none --promo-url "http://127.0.0.1:$PORT"
    kill "${RUNNING[-1]}"; wait "${RUNNING[-1]}" 2>/dev/null || true
}
game_record='"Id":"C","Priority":9,"Descriptions":{"English":"d"},"StoreUrls":{"Android":"https://store.test/"},"ImageUrl":"icons/C.png","OkTexts":{"English":"OK"},"CancelTexts":{"English":"No"}'
none() { :; }
half_pair_catalogue() { mkdir -p "$1/CrossPromo"; printf '{"k0":{%s,"Titles":{"English":"C\\ud800"}}}' "$game_record" >"$1/CrossPromo/Data.txt"; }
half_pair_settings() { printf '{"WinCount": 2, "Unknown": "\\ud800"}' >"$1/Settings.json"; }
bomb_icon() { mkdir -p "$1/CrossPromo"; printf '{"k0":{%s,"Titles":{"English":"C"}}}' "$game_record" >"$1/CrossPromo/Data.txt"; cp "$BOMB" "$1/CrossPromo/C.png"; }
services_keys() { python3 -c "import json; json.dump({f'Achievement.x{i}': 50 for i in range(200000)}, open('$1/GameServices.json', 'w'))"; }
big_catalogue() { mkdir -p "$1/CrossPromo"; python3 "$SERVER" write 4400 full "$1/CrossPromo/Data.txt"; }
long_history() {
    python3 -c "s=','.join(str(i % 200 + 1) for i in range(10**6)); open('$1/History.json', 'w').write('{\"Moves\":[' + s + '],\"Hundredths\":[' + s + ']}')"
    # The Info button of a 540 x 960 window, pressed 4 s after the start: the chart reads the history.
    ( sleep 4; w=$(xdotool search --onlyvisible --name '^Tilewick$' | head -1); xdotool mousemove --window "$w" 482 870 click 1 ) &
}

versions_line() { # name seconds count: four starts in one data folder, each against a new catalogue version of new games
    local build v d="$WORK/case" sizes
    for build in "${BUILDS[@]}"; do
        fresh "$d"; sizes=""
        for v in 1 2 3 4; do
            # A port of its own: the flood servers' may still be held by connections they kept open.
            python3 "$SERVER" serve tiny "$3" min "$((PORT + 1))" "v$v" >/dev/null 2>&1 & RUNNING+=($!)
            sleep 1
            measure "${build#*=}" "$d" "$2" --promo-url "http://127.0.0.1:$((PORT + 1))" >/dev/null
            kill "${RUNNING[-1]}" 2>/dev/null || true; wait "${RUNNING[-1]}" 2>/dev/null || true
            sizes+="$(( $(stat -c %s "$d/PromoData.es3" 2>/dev/null || echo 0) / 1024 )) "
        done
        echo "$1 | ${build%%=*} | PromoData.es3 after each start: ${sizes% } KiB"
    done
}

# One start builds the solver's tables; every case starts with them in place.
fresh "$WORK/warm"; measure "${BUILDS[-1]#*=}" "$WORK/warm" 8 >/dev/null; cp "$WORK/warm/pattern-tables.bin" "$WORK/tables.bin"
python3 "$SERVER" bomb 1080000000 "$WORK/bomb1g.png"
python3 "$SERVER" bomb 4200000000 "$WORK/bomb4g.png"

case_line "baseline" 8 none
case_line "half pair in CrossPromo/Data.txt" 6 half_pair_catalogue
case_line "half pair in Settings.json" 6 half_pair_settings
BOMB="$WORK/bomb1g.png" case_line "PNG of 1 MiB inflating to 1 GiB" 8 bomb_icon
BOMB="$WORK/bomb4g.png" case_line "PNG of 4 MiB inflating to 4 GB" 8 bomb_icon
case_line "CrossPromo/Data.txt of 1 MiB (4,400 games)" 8 big_catalogue
case_line "History.json of 10^6 games, Info opened" 10 long_history
case_line "GameServices.json of 200,000 keys" 16 services_keys
flood_line "300 records, icons stalling near 4 MiB" 25 stall 300 full
flood_line "300 records, whole 4 MB icons" 20 whole 300 full
flood_line "16,000 records of Id and ImageUrl" 40 tiny 16000 bare
flood_line "5,000 records, connections held open" 30 stall 5000 min
versions_line "four catalogue versions of 3,000 new games each" 14 3000
