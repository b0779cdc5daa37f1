#!/usr/bin/env bash
# Rebuilds content/tiles and content/icons from the Noto Emoji set
# (@iconify-json/noto, Apache-2.0) at a pinned version.
#
# Needs: node + npm (registry access), rsvg-convert (librsvg2-bin), ImageMagick 6 (convert).
# Usage: tools/emoji/build.sh            (from anywhere inside the checkout)
set -euo pipefail

PACKAGE="@iconify-json/noto"
VERSION="1.2.9"
# npm's own integrity record for that version; a different tarball is refused.
INTEGRITY="sha512-DQiuXENbun41ch+XPSV55H9FaWKpHTyz46YIKtSaKYD4fIDDzL1tR6H4np/T38jfrTAeI3rcKF0mqHYeZVAuaw=="

HERE="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
ROOT="$(cd "$HERE/../.." && pwd)"
TILES="$ROOT/content/tiles"
ICONS="$ROOT/content/icons"

# ImageMagick: prefer the packaged binary in /usr/bin over any wrapper earlier on PATH.
CONVERT="${CONVERT:-}"
if [[ -z "$CONVERT" ]]; then
  if [[ -x /usr/bin/convert ]]; then CONVERT=/usr/bin/convert; else CONVERT="$(command -v convert)"; fi
fi
for tool in node npm rsvg-convert; do
  command -v "$tool" >/dev/null || { echo "missing tool: $tool" >&2; exit 1; }
done
[[ -x "$CONVERT" ]] || { echo "missing tool: ImageMagick convert" >&2; exit 1; }

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

echo "fetching $PACKAGE@$VERSION"
(cd "$WORK" && npm pack --silent "$PACKAGE@$VERSION" >/dev/null)
TARBALL="$(ls "$WORK"/*.tgz)"
ACTUAL="sha512-$(openssl dgst -sha512 -binary "$TARBALL" | base64 -w0)"
if [[ "$ACTUAL" != "$INTEGRITY" ]]; then
  echo "integrity mismatch for $TARBALL" >&2
  exit 1
fi
tar -xzf "$TARBALL" -C "$WORK"
SET="$WORK/package/icons.json"

# file name = emoji name in the set
TILE_MAP=(
  apple=red-apple
  banana=banana
  cheri=cherries
  chilli=hot-pepper
  corn=ear-of-corn
  egg=egg
  eggplant=eggplant
  fish=fish
  grape=grapes
  lettuce=leafy-green
  milk=glass-of-milk
  orange=tangerine
  strawberry=strawberry
)
ICON_MAP=(
  star_on=star
  lock=locked
  chest_closed=wrapped-gift
  chest_open=treasure-chest
  gear=gear
  music=musical-note
  speaker=speaker-high-volume
  vibration=vibration-mode
  undo=right-arrow-curving-left
  shuffle=shuffle-tracks-button
  remove=magic-wand
  add_slot=plus
  beans=beans
  ad=clapper-board
  home=house
  play=play-button
  close=cross-mark
  profile=bust-in-silhouette
  policy=page-facing-up
  exit=door
  check=check-mark-button
  clock=alarm-clock
  shop=shopping-bags
  trophy=trophy
  gift=wrapped-gift
  bulb=light-bulb
  hand=backhand-index-pointing-up
  sound_off=muted-speaker
)

node "$HERE/extract.mjs" "$SET" "$WORK/tiles" "${TILE_MAP[@]}"
node "$HERE/extract.mjs" "$SET" "$WORK/icons" "${ICON_MAP[@]}"

# Render large, trim to the drawn pixels, then fit every emoji into the same box so
# that wide (banana) and tall (milk) faces read at the same visual size.
render() { # svg out canvas fit
  local svg="$1" out="$2" canvas="$3" fit="$4"
  rsvg-convert -w 1024 -h 1024 "$svg" -o "$WORK/big.png"
  "$CONVERT" "$WORK/big.png" -trim +repage \
    -filter Lanczos -resize "${fit}x${fit}" \
    -background none -gravity center -extent "${canvas}x${canvas}" \
    -define png:color-type=6 -strip "$out"
}

mkdir -p "$TILES" "$ICONS"
for pair in "${TILE_MAP[@]}"; do
  name="${pair%%=*}"
  render "$WORK/tiles/$name.svg" "$TILES/$name.png" 256 224
  echo "tiles/$name.png"
done
for pair in "${ICON_MAP[@]}"; do
  name="${pair%%=*}"
  render "$WORK/icons/$name.svg" "$ICONS/$name.png" 192 172
  echo "icons/$name.png"
done

# The unearned star: the same star, desaturated and lifted towards a light grey,
# keeping its alpha so it sits in the same place as star_on.
"$CONVERT" "$ICONS/star_on.png" \
  \( +clone -alpha extract \) \
  \( -clone 0 -alpha off -colorspace Gray -level -45%,100% -fill '#c9c4bc' -colorize 35% \) \
  -delete 0 +swap -compose CopyOpacity -composite \
  -define png:color-type=6 -strip "$ICONS/star_off.png"
echo "icons/star_off.png"
