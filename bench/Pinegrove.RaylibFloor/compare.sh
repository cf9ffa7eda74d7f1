#!/usr/bin/env bash
# The players' build of the game against a bare Raylib-cs floor, in one run, as ratios.
#   bench/Pinegrove.RaylibFloor/compare.sh [runs] [quiet|load]
# The game starts from cold (a new save; the glyph cache and preferences of an earlier start), shows its loading screen and menu,
# a scripted player presses Play, the first level's page (HUD, power-up bar, hint, tutorial) runs idle, then the
# level is won. The floor, published the same way, opens an empty window (its first frame), waits out the loading
# minimum and fade (2.0 s + 0.6 s) and then draws the same page with raylib alone: the same meshes with the same
# shader (translucent ones as the game draws them), the same UI from the game's own draw list, the same textures and
# font. Both pace at 60 fps the same way. Reported: first frame and menu ready from launch, wall and CPU time of all
# threads a frame over the same stretch of frames, and peak resident memory (VmHWM); runs alternate, medians with
# the spread. "load" runs a busy loop on every core meanwhile. Live managed memory comes from one more game run.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7}
mode=${2:-quiet}
stretch=300-600
last=900
out=$(mktemp -d)
rid=linux-x64
echo "publishing the game and the floor into $out ..."
dotnet publish src/Pinegrove.Desktop -c Release -r "$rid" -o "$out/game" -v q >/dev/null
dotnet publish bench/Pinegrove.RaylibFloor -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true -o "$out/floor" -v q >/dev/null
"$out/floor/Pinegrove.RaylibFloor" page-dump "$out/page.dump" >/dev/null

# Play at frame 200 (the menu is up by then even under load: frames are never shorter than 1/60 s), wait out the
# measured stretch, then slide the red block out to the right and the blue one out at the top.
python3 - "$out/player.txt" <<'EOF'
import sys
lines = ["200 press 270 852", "202 release 270 852"]
def drag(f, x0, y0, x1, y1, steps=20):
    lines.append(f"{f} press {x0} {y0}")
    lines.extend(f"{f + k} move {x0 + (x1 - x0) * k / steps:.0f} {y0 + (y1 - y0) * k / steps:.0f}" for k in range(1, steps + 1))
    lines.append(f"{f + steps + 2} release {x1} {y1}")
drag(620, 150, 480, 530, 480)
drag(700, 270, 600, 270, 180)
open(sys.argv[1], "w").write("\n".join(lines) + "\n")
EOF

x() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
game() { # data folder, extra options
  local data=$1; shift
  rm -rf "$data"; mkdir -p "$data"; cp -r "$out/kept/." "$data/"
  x "$out/game/Pinegrove.Desktop" --timing --size 540x960 --data-dir "$data" --pointer-script "$out/player.txt" --measure "$stretch" --frames "$last" "$@" 2>&1 | grep -E '^\[(Startup|Frames|Memory)\]' || true
}
# A first start builds the glyph cache and learns the renderer; later starts are the ones a player sees. Each
# measured start keeps those two and begins a new game, so Play opens the first level.
x "$out/game/Pinegrove.Desktop" --timing --data-dir "$out/warm" >/dev/null 2>&1 || true
mkdir -p "$out/kept"
cp -r "$out/warm/cache" "$out/warm/preferences.json" "$out/kept/"

hogs=()
if [ "$mode" = load ]; then
  for _ in $(seq "$(nproc)"); do (while :; do :; done) & hogs+=($!); done
  trap 'kill "${hogs[@]}" 2>/dev/null || true' EXIT
fi
for i in $(seq "$runs"); do
  x "$out/floor/Pinegrove.RaylibFloor" page "$out/page.dump" --measure "$stretch" --frames "$last" 2>&1 >/dev/null | sed "s/^/$i /" >>"$out/floor.txt"
  game "$out/data" | sed "s/^/$i /" >>"$out/game.txt"
done
memory=$(game "$out/data" --report-memory | grep 'live' || true)
if [ ${#hogs[@]} -gt 0 ]; then kill "${hogs[@]}" 2>/dev/null || true; fi

# The figure matching a pattern, one per run, as "median (min-max)".
spread() { grep -E "$2" "$1" | sed -E "s/.*$2.*/\\1/" | sort -g | awk '{a[NR]=$1} END {
  if (NR == 0) { print "nan nan nan"; exit }
  m = NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; print m, a[1], a[NR] }'; }
row() { # name, pattern, goal kind (ratio|diff|none), goal value
  read -r fm fl fh <<<"$(spread "$out/floor.txt" "$2")"
  read -r gm gl gh <<<"$(spread "$out/game.txt" "$2")"
  awk -v n="$1" -v fm="$fm" -v fl="$fl" -v fh="$fh" -v gm="$gm" -v gl="$gl" -v gh="$gh" -v kind="$3" -v goal="$4" 'BEGIN {
    ratio = fm > 0 ? gm / fm : 0
    verdict = kind == "ratio" ? sprintf("ratio %.2f (goal %.2f) %s", ratio, goal, ratio <= goal ? "met" : "NOT met") : \
      kind == "diff" ? sprintf("+%.3f s (goal %.2f) %s", gm - fm, goal, gm - fm <= goal ? "met" : "NOT met") : sprintf("ratio %.2f", ratio)
    printf "%-24s floor %8.3f (%.3f-%.3f)  game %8.3f (%.3f-%.3f)  %s\n", n, fm, fl, fh, gm, gl, gh, verdict }'
}
echo "$mode machine, $runs alternating runs, medians (min-max); the game's first level through the menu against the floor"
row "first frame (s)" 'first frame ([0-9.]+) s' ratio 1.3
row "menu ready (s)" 'menu ready ([0-9.]+) s' diff 0.05
row "frame wall (ms)" ': ([0-9.]+) ms a frame,' none 0
row "frame cpu, all (ms)" 'cpu ([0-9.]+) ms a frame' none 0
row "peak resident (MiB)" 'peak resident ([0-9.]+) MiB' ratio 1.25
echo "${memory:-no memory report}" | sed 's/^\[Memory\]: /live managed memory, /'
echo "raw figures in $out"
