#!/usr/bin/env bash
# Remakes docs/'s pictures from the published game (the build ./run.sh makes) under a private
# Xvfb, each from a seeded data folder, in English:
#   portrait.png, landscape.png          the game screen with a game under way and best results
#   win-portrait.png, win-landscape.png  the win screen after the last slide of a game
#   info-portrait.png                    the info screen with its chart of the last games won
# Needs xvfb, xdotool and imagemagick. SCREENSHOTS_DISPLAY=N picks the X display (default :95).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"
display=:${SCREENSHOTS_DISPLAY:-95}
game=artifacts/tilewick/Tilewick
out=docs

./run.sh --help >/dev/null
scratch=$(mktemp -d)
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; rm -rf "$scratch"' EXIT
export DISPLAY=$display LANG=en_US.UTF-8 LANGUAGE=en LC_ALL=C.UTF-8
for _ in $(seq 100); do xdotool getmouselocation >/dev/null 2>&1 && break; sleep 0.1; done

# seed FOLDER MOVES TIME BOARD [MORE]: the dialogs answered, a game under way (MORE: further
# members of it), records of earlier games.
seed() {
  mkdir -p "$1"
  echo '{"PrivacyAndTerms": 1, "ConsentChoice": 1}' >"$1/Preferences.json"
  cat >"$1/Settings.json" <<JSON
{"FirstLoad": false, "SoundOn": true, "WinCount": 24,
 "GameState": {"Moves": $2, "Time": $3, "FieldState": [$4]${5:+, $5}}}
JSON
  echo '{"GamesCount": 24, "MinMoves": 87, "MaxMoves": 412, "AvgMoves": 164, "BestTime": 84.5, "WorstTime": 611.2, "AvgTime": 203.8}' >"$1/Statistics.json"
  local moves=() hundredths=()
  for i in $(seq 0 23); do
    moves+=($(( 90 + (i * 37) % 180 ))); hundredths+=($(( 9000 + (i * 5233) % 30000 )))
  done
  printf '{"Moves": [%s], "Hundredths": [%s]}\n' "$(IFS=,; echo "${moves[*]}")" "$(IFS=,; echo "${hundredths[*]}")" >"$1/History.json"
}

# The window's id once it shows, and a picture of it when the screen has settled.
window() {
  for _ in $(seq 300); do
    id=$(xdotool search --onlyvisible --name '^Tilewick$' 2>/dev/null | head -n 1) && [ -n "$id" ] && { echo "$id"; return; }
    sleep 0.1
  done
  echo "screenshots.sh: the game's window did not show" >&2
  exit 1
}
shoot() { sleep "$2"; import -window "$1" "$out/$3"; echo "screenshots.sh: $out/$3"; }
quit() { xdotool key --window "$1" Escape; sleep 1; xdotool key --window "$1" Return; wait "$2" || true; }

under_way="1, 2, 3, 4, 5, 10, 6, 8, 9, 14, 7, 11, 13, 0, 15, 12"
last_slide="1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 0, 15"

for shape in portrait:540x960 landscape:960x540; do
  name=${shape%%:*} size=${shape#*:}
  data=$scratch/$name
  seed "$data" 23 72.3 "$under_way"
  "$game" --data-dir "$data" --size "$size" >/dev/null 2>&1 &
  pid=$!
  id=$(window)
  shoot "$id" 6 "$name.png"
  if [ "$name" = portrait ]; then
    # The info button is the last of the row below the board.
    xdotool mousemove --window "$id" 482 875 click 1
    shoot "$id" 2 "info-portrait.png"
  fi
  kill "$pid"; wait "$pid" || true

  data=$scratch/win-$name
  seed "$data" 95 101.7 "$last_slide" '"Slides": 95, "Shortest": 52' 
  "$game" --data-dir "$data" --size "$size" >/dev/null 2>&1 &
  pid=$!
  id=$(window)
  sleep 5
  xdotool windowfocus --sync "$id" key Left
  shoot "$id" 6 "win-$name.png"
  kill "$pid"; wait "$pid" || true
done
