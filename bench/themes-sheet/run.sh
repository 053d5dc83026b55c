#!/usr/bin/env bash
# Contact sheet of the ten themes in the middle of their first transition (3.85 s) on the demo
# photos: bench/results/themes-sheet.png. Needs ImageMagick (montage) and an X display (or Xvfb).
set -euo pipefail
source "$(dirname "${BASH_SOURCE[0]}")/../lib.sh"
out="$here/bench/results/themes"
mkdir -p "$out"
themes=("Simple Fade" "Simple CutOff" "Abstract CutOff" "Line CutOff" "Dotted CutOff" "RightLeft CutOff" "UpDown CutOff" "Simple Dissolve" "Tiny Dissolve" "Water Dissolve")
tiles=()
for t in "${themes[@]}"; do
    f="$out/${t// /_}.png"
    dotnet "$app" --fixed-clock --theme "$t" --screenshot "3.85:$f" --quit-after 3.9 --log "$out/log.txt" >/dev/null
    convert "$f" -crop 432x768+144+92 +repage -resize 216x384 "$f"
    tiles+=(-label "$t" "$f")
done
montage "${tiles[@]}" -tile 5x2 -geometry +6+6 -background '#101217' -fill white -font /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf -pointsize 14 "$here/bench/results/themes-sheet.png"
echo "$here/bench/results/themes-sheet.png"
