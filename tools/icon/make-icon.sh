#!/usr/bin/env bash
# Draws the game's icon with ImageMagick: a stack of three word blocks (こ と ば) standing in a rising
# sea under an evening sky. Writes src/KotobaTide/Desktop/icon/kotobatide-N.png at the sizes the Linux
# archive installs (48 and 128 are also the window's icons), kotobatide.icns for the macOS app and
# kotobatide.ico for the Windows program. Needs ImageMagick and a Japanese font; the
# PNGs are kept in the repository, so building the game needs neither.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."

font=$(fc-match -f '%{file}' 'Noto Sans CJK JP:style=Bold')
out=src/KotobaTide/Desktop/icon
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

S=512
# Evening sky into a deep sea, clipped to a rounded square.
convert -size ${S}x300 gradient:'#f08a5d-#b8577a' "$work/sky.png"
convert -size ${S}x212 gradient:'#2a8fc4-#0d3b66' "$work/sea.png"
convert "$work/sky.png" "$work/sea.png" -append "$work/back.png"
convert -size ${S}x${S} xc:none -fill white -draw "roundrectangle 8,8 503,503 96,96" "$work/mask.png"

block() { # x y kana fill
    printf 'fill #00000040 roundrectangle %d,%d %d,%d 18,18 ' $(($1 + 8)) $(($2 + 10)) $(($1 + 158)) $(($2 + 122))
    printf 'fill %s stroke #3a2a20 stroke-width 6 roundrectangle %d,%d %d,%d 18,18 stroke none ' "$4" "$1" "$2" $(($1 + 150)) $(($2 + 112))
}
draw="$(block 181 54 こ '#fff6e0')$(block 181 170 と '#ffe08a')$(block 181 286 ば '#ffb070')"

convert "$work/back.png" \
    -fill '#ffd36e' -draw "circle 400,120 400,168" \
    -draw "$draw" \
    -font "$font" -pointsize 96 -fill '#3a2a20' \
    -annotate +212+145 'こ' -annotate +212+261 'と' -annotate +212+377 'ば' \
    -fill '#3fa7d6c0' -draw "path 'M 0,380 C 90,340 170,420 256,380 C 340,340 420,420 512,380 L 512,512 L 0,512 Z'" \
    -fill '#ffffffd0' -draw "path 'M 0,380 C 90,340 170,420 256,380 C 340,340 420,420 512,380 L 512,392 C 420,432 340,352 256,392 C 170,432 90,352 0,392 Z'" \
    "$work/art.png"
convert "$work/art.png" "$work/mask.png" -compose DstIn -composite "$work/icon.png"
for size in 512 256 128 64 48; do
    convert "$work/icon.png" -resize ${size}x${size} -strip -define png:exclude-chunks=date,time "PNG32:$out/kotobatide-$size.png"
    echo "wrote $out/kotobatide-$size.png"
done

# The macOS app's icon file: "icns", its length, then one entry per size (type, length, PNG).
be32() { printf "\\$(printf '%03o' $((($1 >> 24) & 255)))\\$(printf '%03o' $((($1 >> 16) & 255)))\\$(printf '%03o' $((($1 >> 8) & 255)))\\$(printf '%03o' $(($1 & 255)))"; }
icns="$out/kotobatide.icns"
total=8
for size in 128 256 512; do total=$((total + 8 + $(stat -c %s "$out/kotobatide-$size.png"))); done
{
    printf 'icns'; be32 $total
    for entry in ic07:128 ic08:256 ic09:512; do
        png="$out/kotobatide-${entry#*:}.png"
        printf '%s' "${entry%%:*}"; be32 $((8 + $(stat -c %s "$png"))); cat "$png"
    done
} >"$icns"
echo "wrote $icns"

# The Windows program's icon (Explorer and the task bar).
convert "$out/kotobatide-256.png" -define icon:auto-resize=256,128,64,48,32,16 "$out/kotobatide.ico"
echo "wrote $out/kotobatide.ico"
