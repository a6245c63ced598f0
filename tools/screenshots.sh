#!/usr/bin/env bash
# Screenshots of the looks under Xvfb: a race seen by the follow camera, the end of a race, the menu,
# shop, settings, pause and victory screens, and the rider models (vehicles, skins, end poses, effects).
# Usage: tools/screenshots.sh [OUT_DIR]
set -euo pipefail
out="${1:-screenshots}"
mkdir -p "$out"
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build "$root/src/TubeRacer.Desktop" -v q -nologo > /dev/null
bin="$root/src/TubeRacer.Desktop/bin/Debug/net10.0"
run() { (cd "$bin" && timeout 300 xvfb-run -a -s "-screen 0 1200x1400x24" dotnet TubeRacer.Desktop.dll --mute "$@"); }
data="$(mktemp -d)"
run --bot --frames 420 --size 720x1280 --data-dir "$data" --screenshot "$(realpath "$out")/race.png"
run --bot --frames 2400 --size 720x1280 --data-dir "$data" --screenshot "$(realpath "$out")/race-later.png"
# the screens a new player meets, at 540x960 (clicks are window pixels from the top left)
fresh() { rm -rf "$data"; mkdir -p "$data"; }
fresh; run --fixed-step --frames 240 --data-dir "$data" --screenshot "$(realpath "$out")/menu.png"
fresh; run --fixed-step --frames 330 --tap 240:170,845 --data-dir "$data" --screenshot "$(realpath "$out")/shop.png"
fresh; run --fixed-step --frames 330 --tap 240:485,60 --data-dir "$data" --screenshot "$(realpath "$out")/settings.png"
fresh; run --fixed-step --frames 560 --tap 240:270,715 --key 500:esc --data-dir "$data" --screenshot "$(realpath "$out")/pause.png"
fresh; run --fixed-step --bot --frames 1400 --data-dir "$data" --screenshot "$(realpath "$out")/victory.png"
for view in 1 2 3 4; do
  run --scene models --level "$view" --size 900x600 --frames 90 --screenshot "$(realpath "$out")/models-$view.png"
done
rm -rf "$data"
