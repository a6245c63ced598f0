#!/usr/bin/env bash
# Window frame times under a virtual display with software OpenGL: the renderer's benchmark scene
# (--bench-render) and a fixed-step level-20 race with the full field, each at 540x960 and 1080x1920,
# alternated over a few rounds so that a noisy machine weighs on all of them alike. Prints each run's
# median, p95 and worst frame time (including the swap), its frames over 20 ms, triangles and draw
# calls, then the medians over the rounds and the race's ratio to the benchmark scene at the same size, and the cold start to the first
# frame of the main menu (a fresh data folder each round). The CPU a frame of the main thread and of the
# raster threads (all together) is printed too: it swings much less with the machine's load than the
# frame times do.
# Usage: tools/window-bench.sh [ROUNDS]      (LP_NUM_THREADS sets the raster threads, default 8)
set -euo pipefail
rounds="${1:-3}"
root="$(cd "$(dirname "$0")/.." && pwd)"
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
dotnet build "$root/src/TubeRacer.Desktop" -c Release -v q -nologo > /dev/null
bin="$root/src/TubeRacer.Desktop/bin/Release/net10.0"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

run() { # name, size, args...: prints "median p95 triangles draws main-cpu raster-cpu max over-20" of the frames that count
  local name="$1" size="$2"; shift 2
  local data; data="$(mktemp -d)"
  local log="$out/$name-$size.log"
  (cd "$bin" && timeout 600 xvfb-run -a -s "-screen 0 1200x2000x24" dotnet TubeRacer.Desktop.dll --mute --size "$size" --data-dir "$data" "$@") > "$log" 2>&1 || true
  rm -rf "$data"
  # the race counts its race frames only; the benchmark scene all of its measured frames
  local kind=all; grep -qE "race frames:" "$log" && kind=race
  local line; line="$(grep -E "$kind frames:" "$log" || true)"
  [ -n "$line" ] || { echo "no figures from $name at $size, see:" >&2; tail -5 "$log" >&2; echo "nan nan nan nan nan nan nan nan"; return; }
  local cpu; cpu="$(grep -E "$kind frames CPU:" "$log" | sed -E 's/.*main thread ([0-9.]+) ms, raster threads ([0-9.]+) ms.*/\1 \2/' || true)"
  local worst; worst="$(echo "$line" | sed -nE 's/.*, max ([0-9.]+) ms \(([0-9]+) over 20 ms\).*/\1 \2/p')"
  echo "$(echo "$line" | sed -E 's/.*median ([0-9.]+) ms, p95 ([0-9.]+) ms.*; ([0-9]+) triangles, ([0-9]+) draw calls.*/\1 \2 \3 \4/') ${cpu:-nan nan} ${worst:-nan nan}"
}

cold() { # ms from the process's start to the first main menu frame
  local data; data="$(mktemp -d)"
  (cd "$bin" && timeout 120 xvfb-run -a -s "-screen 0 1200x2000x24" dotnet TubeRacer.Desktop.dll --mute --frames 60 --data-dir "$data") 2>&1 \
    | sed -nE 's/.*main menu first drawn on frame [0-9]+, ([0-9]+) ms after the start.*/\1/p'
  rm -rf "$data"
}

printf '%-7s %-6s %-10s %10s %8s %8s %8s %10s %6s %9s %11s\n' round scene size "median ms" "p95 ms" "max ms" ">20 ms" triangles draws "main cpu" "raster cpu"
for r in $(seq 1 "$rounds"); do
  c="$(cold)"; echo "round $r: cold start to the main menu ${c:-?} ms"; echo "cold ${c:-nan}" >> "$out/all"
  for size in 540x960 1080x1920; do
    read -r m p t d mc rc mx ov < <(run bench "$size" --bench-render --frames 600)
    printf '%-7s %-6s %-10s %10s %8s %8s %8s %10s %6s %9s %11s\n' "$r" bench "$size" "$m" "$p" "$mx" "$ov" "$t" "$d" "$mc" "$rc"
    echo "bench $size $m $p $t $d $mc $rc $mx $ov" >> "$out/all"
    read -r m p t d mc rc mx ov < <(run race "$size" --bot --level 20 --fixed-step --seed 1 --frames 1200)
    printf '%-7s %-6s %-10s %10s %8s %8s %8s %10s %6s %9s %11s\n' "$r" race "$size" "$m" "$p" "$mx" "$ov" "$t" "$d" "$mc" "$rc"
    echo "race $size $m $p $t $d $mc $rc $mx $ov" >> "$out/all"
  done
done

echo
echo "medians over $rounds rounds ($LP_NUM_THREADS raster threads):"
awk '
  function median(list,   n, a, i, j, t) { n = split(list, a, " "); for (i = 1; i <= n; i++) for (j = i + 1; j <= n; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }; return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2 }
  $1 == "cold" { coldlist = coldlist " " $2; next }
  { k = $1 " " $2; med[k] = med[k] " " $3; p95[k] = p95[k] " " $4; tri[k] = $5; drw[k] = $6; mcpu[k] = mcpu[k] " " $7; rcpu[k] = rcpu[k] " " $8; mx[k] = mx[k] " " $9; ov[k] = ov[k] " " $10 }
  END {
    split("540x960 1080x1920", sizes, " ")
    for (s = 1; s <= 2; s++) {
      sz = sizes[s]; b = "bench " sz; r = "race " sz
      mb = median(med[b]); mr = median(med[r])
      printf "  %-9s  bench scene: median %.2f ms, p95 %.2f ms   race: median %.2f ms, p95 %.2f ms, %d triangles, %d draws   race / bench %.2f\n",
        sz, mb, median(p95[b]), mr, median(p95[r]), tri[r], drw[r], (mb > 0 ? mr / mb : 0)
      printf "  %-9s  CPU a frame, main thread / raster threads: bench scene %s / %s ms   race %s / %s ms\n",
        sz, median(mcpu[b]), median(rcpu[b]), median(mcpu[r]), median(rcpu[r])
      printf "  %-9s  race: worst frame median %s ms, frames over 20 ms median %s (over the runs)\n", sz, median(mx[r]), median(ov[r])
    }
    printf "  cold start to the first main menu frame: median %.0f ms\n", median(coldlist)
  }' "$out/all"
