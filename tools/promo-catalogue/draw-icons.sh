#!/usr/bin/env bash
# Draws the sample catalogue's icons (256 x 256 PNG) from plain shapes with ImageMagick.
set -euo pipefail
cd "$(dirname "$0")/Storage/icons"

# Lanternfold: a folded paper lantern on a night sky.
convert -size 256x256 xc:'#243B55' \
  -fill '#F2B84B' -draw 'roundrectangle 78,70 178,196 40,40' \
  -fill '#E0913A' -draw 'rectangle 78,110 178,118' -draw 'rectangle 78,148 178,156' \
  -fill '#1D2A3A' -draw 'rectangle 108,52 148,70' -draw 'rectangle 108,196 148,212' \
  -fill '#FFF5E1' -draw 'circle 200,56 206,56' -draw 'circle 40,200 44,200' \
  -strip -depth 8 PNG32:lanternfold.png

# Brightmoss: three round stones with moss on a green field.
convert -size 256x256 xc:'#2E7473' \
  -fill '#A8D672' -draw 'circle 88,150 88,96' \
  -fill '#7BB661' -draw 'circle 170,120 170,78' \
  -fill '#C9E89B' -draw 'circle 150,190 150,160' \
  -fill '#FFF5E1' -draw 'circle 80,130 80,122' -draw 'circle 164,104 164,98' \
  -strip -depth 8 PNG32:brightmoss.png

# Tidecount: waves of numbers, drawn as rounded bars over the sea.
convert -size 256x256 xc:'#1F6FB2' \
  -fill '#9ED0F0' -draw 'roundrectangle 40,150 80,216 12,12' \
  -fill '#CDE8F8' -draw 'roundrectangle 98,110 138,216 12,12' \
  -fill '#FFF5E1' -draw 'roundrectangle 156,70 196,216 12,12' \
  -fill '#E0913A' -draw 'circle 176,48 176,34' \
  -strip -depth 8 PNG32:tidecount.png
