#!/usr/bin/env bash
# Draws the application icon: a 2 x 2 board in the game's colours, three tiles (1 and 2 cream,
# 3 in the hint's orange, their numbers as pips) and the empty cell. The one source is the SVG
# this script writes; every PNG size is rendered from it with rsvg-convert (librsvg2-bin), and the
# Windows icon file is made of those PNGs with ImageMagick.
# Sizes of 24 pixels and below leave the pips out and widen the gaps, so the tiles stay apart.
set -euo pipefail
cd "$(dirname "$0")"
name=com.tarvik.tilewick
board=245F5E board_shade=1A4746 tile=FFF5E1 tile_shade=173F3E hint=E0913A hint_shade=9C5F1F pip=1D4A4A empty=1E5150

# svg PADDING GAP PIPS: the icon on a 512 grid; PIPS is 1 to draw the numbers.
svg() {
  local pad=$1 gap=$2 pips=$3
  local side=448 origin=32
  local t=$(( (side - 2 * pad - gap) / 2 ))
  local a=$(( origin + pad )) b=$(( origin + pad + t + gap ))
  local r=$(( t / 5 )) p=$(( t / 8 ))
  local c=$(( t / 2 )) q=$(( t / 4 )) q3=$(( 3 * t / 4 ))
  cat <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">
  <title>Tilewick</title>
  <rect x="$origin" y="$(( origin + 12 ))" width="$side" height="$side" rx="88" fill="#$board_shade" opacity="0.45"/>
  <rect x="$origin" y="$origin" width="$side" height="$side" rx="88" fill="#$board"/>
  <rect x="$b" y="$b" width="$t" height="$t" rx="$r" fill="#$empty"/>
SVG
  # tile X Y FILL SHADE: one tile with the shadow it casts on the board.
  tile() {
    echo "  <rect x=\"$1\" y=\"$(( $2 + 8 ))\" width=\"$t\" height=\"$t\" rx=\"$r\" fill=\"#$4\"/>"
    echo "  <rect x=\"$1\" y=\"$2\" width=\"$t\" height=\"$t\" rx=\"$r\" fill=\"#$3\"/>"
  }
  dot() { echo "  <circle cx=\"$1\" cy=\"$2\" r=\"$p\" fill=\"#$3\"/>"; }
  tile "$a" "$a" "$tile" "$tile_shade"
  tile "$b" "$a" "$tile" "$tile_shade"
  tile "$a" "$b" "$hint" "$hint_shade"
  if [ "$pips" = 1 ]; then
    dot $(( a + c )) $(( a + c )) "$pip"
    dot $(( b + q )) $(( a + q )) "$pip"
    dot $(( b + q3 )) $(( a + q3 )) "$pip"
    dot $(( a + q )) $(( b + q )) "$tile"
    dot $(( a + c )) $(( b + c )) "$tile"
    dot $(( a + q3 )) $(( b + q3 )) "$tile"
  fi
  echo "</svg>"
}

mkdir -p hicolor/scalable/apps
svg 40 28 1 >"hicolor/scalable/apps/$name.svg"
small=$(mktemp --suffix=.svg)
trap 'rm -f "$small"' EXIT
svg 48 56 0 >"$small"
for size in 16 24 32 48 64 128 256 512; do
  source="hicolor/scalable/apps/$name.svg"
  [ "$size" -le 24 ] && source=$small
  mkdir -p "hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" -o "hicolor/${size}x${size}/apps/$name.png" "$source"
done
# The Windows executable's own icon, every size up to 256 in one file (ImageMagick).
convert $(for size in 16 24 32 48 64 128 256; do echo "hicolor/${size}x${size}/apps/$name.png"; done) "$name.ico"
echo "draw.sh: drew $name in $(pwd)/hicolor and $name.ico"
