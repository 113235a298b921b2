#!/usr/bin/env bash
# Draws the game's icon (a truck in silhouette against a sunset, on a rounded badge) with ImageMagick
# and writes assets/icons/skyrowan-N.png for each size the desktop entry installs.
set -euo pipefail
cd "$(dirname "$0")/.."
out=assets/icons
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

S=1024
# Sky: deep blue at the top to ember at the horizon; the sun low in the middle.
convert -size ${S}x${S} gradient:'#15223F'-'#E2703A' "$work/sky.png"
convert "$work/sky.png" \
  -fill '#FFB457' -draw "circle 512,650 512,410" \
  -fill '#FFD08A' -draw "circle 512,650 512,500" \
  -fill '#24182A' -draw "ellipse 512,1230 760,500 0,360" \
  "$work/scene.png"

# The truck, one dark shape: body and cab, a light bar, a window, two big wheels on the ridge.
ink='#120C14'
convert "$work/scene.png" \
  -fill "$ink" -draw "polygon 178,560 420,560 470,392 660,392 722,492 846,508 860,632 178,632" \
  -fill "$ink" -draw "roundrectangle 462,356 664,378 8,8" \
  -fill "$ink" -draw "rectangle 500,378 512,394" -draw "rectangle 614,378 626,394" \
  -fill '#F2A24F' -draw "polygon 496,416 566,416 566,492 474,492" \
  -fill '#F2A24F' -draw "polygon 590,416 646,416 690,492 590,492" \
  -fill "$ink" -draw "circle 318,650 318,548" -draw "circle 724,650 724,548" \
  -fill '#4A3644' -draw "circle 318,650 318,612" -draw "circle 724,650 724,612" \
  -fill "$ink" -draw "circle 318,650 318,634" -draw "circle 724,650 724,634" \
  "$work/truck.png"

# The badge: a rounded square with a thin light rim.
convert -size ${S}x${S} xc:none -fill white -draw "roundrectangle 40,40 984,984 210,210" "$work/mask.png"
convert "$work/truck.png" "$work/mask.png" -alpha off -compose CopyOpacity -composite \
  -fill none -stroke '#FFE2B8' -strokewidth 14 -draw "roundrectangle 47,47 977,977 204,204" \
  "$work/badge.png"

for size in 48 128 256; do
  convert "$work/badge.png" -filter Lanczos -resize ${size}x${size} -strip \
    -define png:exclude-chunks=date,time "PNG32:$out/skyrowan-$size.png"
done
echo "wrote $out/skyrowan-{48,128,256}.png"
