#!/usr/bin/env bash
# Screenshots of the looks under Xvfb: a race seen by the follow camera, the end of a race, the menu,
# shop, settings, pause and victory screens, and the rider models (vehicles, skins, end poses, effects).
# With --looks it takes instead the pictures that show how the game reads, at 540x960 and 1080x1920: a hole
# ahead (level 13, beyond the ramp over it), coins passing the camera, a crowded field with its name tags, the shop and the unlock
# stage (kept in docs/looks).
# Usage: tools/screenshots.sh [OUT_DIR] | tools/screenshots.sh --looks [OUT_DIR]
set -euo pipefail
looks=0
if [ "${1:-}" = "--looks" ]; then looks=1; shift; fi
out="${1:-$([ $looks = 1 ] && echo docs/looks || echo screenshots)}"
mkdir -p "$out"
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/TubeRacer.Desktop" -v q -nologo > /dev/null
bin="$root/src/TubeRacer.Desktop/bin/Debug/net10.0"
run() { (cd "$bin" && timeout 900 xvfb-run -a -s "-screen 0 1200x2000x24" dotnet TubeRacer.Desktop.dll --mute "$@"); }
data="$(mktemp -d)"
fresh() { rm -rf "$data"; mkdir -p "$data"; }
if [ $looks = 1 ]; then
  dest="$(realpath "$out")"
  # frames are moments of a fixed-step run, the same at either size; taps are given at 540x960 and scaled
  for size in 540x960 1080x1920; do
    k=$([ $size = 540x960 ] && echo 1 || echo 2)
    tap() { echo "$1:$(( $2 * k )),$(( $3 * k ))"; }
    fresh; run --fixed-step --bot --level 13 --frames 560 --size $size --data-dir "$data" --screenshot "$dest/hole-ahead-$size.png"
    fresh; run --fixed-step --bot --level 7 --frames 765 --size $size --data-dir "$data" --screenshot "$dest/coins-passing-$size.png"
    fresh; run --fixed-step --bot --level 20 --frames 330 --size $size --data-dir "$data" --screenshot "$dest/crowded-field-$size.png"
    fresh; run --fixed-step --frames 330 --tap "$(tap 240 170 845)" --size $size --data-dir "$data" --screenshot "$dest/shop-$size.png"
    fresh; run --fixed-step --frames 275 --tap "$(tap 240 370 845)" --size $size --data-dir "$data" --screenshot "$dest/unlock-stage-$size.png"
  done
  rm -rf "$data"
  exit 0
fi
run --bot --frames 420 --size 720x1280 --data-dir "$data" --screenshot "$(realpath "$out")/race.png"
run --bot --frames 2400 --size 720x1280 --data-dir "$data" --screenshot "$(realpath "$out")/race-later.png"
# the screens a new player meets, at 540x960 (clicks are window pixels from the top left)
fresh; run --fixed-step --frames 240 --data-dir "$data" --screenshot "$(realpath "$out")/menu.png"
fresh; run --fixed-step --frames 330 --tap 240:170,845 --data-dir "$data" --screenshot "$(realpath "$out")/shop.png"
fresh; run --fixed-step --frames 330 --tap 240:485,60 --data-dir "$data" --screenshot "$(realpath "$out")/settings.png"
fresh; run --fixed-step --frames 560 --tap 240:270,715 --key 500:esc --data-dir "$data" --screenshot "$(realpath "$out")/pause.png"
fresh; run --fixed-step --bot --frames 1400 --data-dir "$data" --screenshot "$(realpath "$out")/victory.png"
for view in 1 2 3 4; do
  run --scene models --level "$view" --size 900x600 --frames 90 --screenshot "$(realpath "$out")/models-$view.png"
done
rm -rf "$data"
