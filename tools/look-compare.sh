#!/usr/bin/env bash
# Puts two sets of tools/look-shots.sh screenshots side by side: one labelled pair per view (before left, after
# right) and one contact sheet of every pair. A view missing on one side shows a grey panel saying so.
#
# Usage: tools/look-compare.sh BEFORE_DIR AFTER_DIR OUT_DIR
# Environment: BEFORE_LABEL, AFTER_LABEL (default: the folders' names), WIDTH (each half of a pair, default 960),
#   DOCS_DIR (also write the pairs docs/look/ keeps there, 1400 px wide, to stay small enough for the repository).
# Needs ImageMagick (apt-get install imagemagick).
set -euo pipefail

if (($# != 3)); then
  sed -n '5,8p' "$0" | sed 's/^# \{0,1\}//' >&2
  exit 2
fi
before=$(realpath "$1")
after=$(realpath "$2")
out=$3
for tool in convert montage; do
  command -v "$tool" >/dev/null || { echo "look-compare: '$tool' is missing (apt-get install imagemagick)" >&2; exit 2; }
done
mkdir -p "$out"
out=$(realpath "$out")
width=${WIDTH:-960}
blabel=${BEFORE_LABEL:-$(basename "$before")}
alabel=${AFTER_LABEL:-$(basename "$after")}

# ImageMagick's default font may be missing; any DejaVu face will do.
font=()
for f in /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf /usr/share/fonts/dejavu/DejaVuSans.ttf; do
  if [[ -f $f ]]; then font=(-font "$f"); break; fi
done

# Views in the order look-shots.sh takes them, then any other name either side has.
names=()
for n in menu showroom-q0 showroom-q1 showroom-q2 drive-day-q0 drive-day-q1 drive-day-q2 \
         drive-dusk-q0 drive-dusk-q1 drive-dusk-q2 car1 car2 car3 car4; do
  [[ -f $before/$n.png || -f $after/$n.png ]] && names+=("$n")
done
for f in "$before"/*.png "$after"/*.png; do
  [[ -f $f ]] || continue
  n=$(basename "$f" .png)
  [[ " ${names[*]} " == *" $n "* ]] || names+=("$n")
done
if ((${#names[@]} == 0)); then echo "look-compare: no PNGs in '$before' or '$after'" >&2; exit 2; fi

height=$((width * 9 / 16))
# FILE LABEL OUTPUT: the shot scaled to one half, with its label above it.
half() {
  local file=$1 label=$2 dest=$3
  if [[ -f $file ]]; then
    convert "$file" -resize "${width}x${height}" -background '#202020' -gravity center -extent "${width}x${height}" "$dest"
  else
    convert -size "${width}x${height}" xc:'#505050' "${font[@]}" -fill white -pointsize 32 -gravity center \
      -annotate 0 "not taken" "$dest"
  fi
  convert "$dest" "${font[@]}" -background '#101010' -fill white -pointsize 26 -gravity north \
    label:"$label" +swap -append "$dest"
}

pairs=()
for n in "${names[@]}"; do
  half "$before/$n.png" "$blabel · $n" "$out/.b.png"
  half "$after/$n.png" "$alabel · $n" "$out/.a.png"
  convert "$out/.b.png" "$out/.a.png" -background '#101010' +append "$out/$n.png"
  pairs+=("$out/$n.png")
  echo "wrote $out/$n.png"
done
rm -f "$out/.b.png" "$out/.a.png"

montage "${font[@]}" -label '' "${pairs[@]}" -tile 2x -geometry 960x+6+6 -background '#101010' "$out/contact-sheet.jpg"
echo "wrote $out/contact-sheet.jpg"

if [[ -n ${DOCS_DIR:-} ]]; then
  mkdir -p "$DOCS_DIR"
  for n in menu showroom-q2 car2 car3 drive-day-q0 drive-day-q2 drive-dusk-q0 drive-dusk-q2; do
    [[ -f $out/$n.png ]] || continue
    convert "$out/$n.png" -resize 1400x -depth 8 -strip "$DOCS_DIR/$n.png"
    echo "wrote $(realpath "$DOCS_DIR/$n.png")"
  done
fi
