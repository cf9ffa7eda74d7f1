#!/usr/bin/env bash
# The game against the bare-raylib floor, in one run: start-up (first frame from launch, menu ready), frame
# time and CPU time on a level, draw calls and peak resident memory. Runs alternate so both see the same
# machine; medians are printed with the game's figure as a ratio of the floor's.
#   bench/Pinegrove.RaylibFloor/compare.sh [runs] [level] [msaa]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
level=${2:-20}
msaa=${3:-0}
out=$(mktemp -d)
dotnet build -c Release -v q bench/Pinegrove.RaylibFloor >/dev/null
dotnet build -c Release -v q src/Pinegrove.Desktop >/dev/null
floor=bench/Pinegrove.RaylibFloor/bin/Release/net10.0/Pinegrove.RaylibFloor.dll
desktop=src/Pinegrove.Desktop/bin/Release/net10.0/Pinegrove.Desktop.dll
dotnet "$floor" dump "$out/level.dump" --level "$level"
x() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
# A first start of the game fills its glyph cache; later starts are the ones a player sees.
x dotnet "$desktop" --timing --data-dir "$out/data" >/dev/null 2>&1 || true
for i in $(seq "$runs"); do
  x dotnet "$floor" floor "$out/level.dump" --msaa "$msaa" >>"$out/floor.txt"
  x dotnet "$floor" floor "$out/level.dump" --msaa "$msaa" --flat >>"$out/flat.txt"
  x dotnet "$floor" game --level "$level" --msaa "$msaa" 2>/dev/null >>"$out/game.txt"
  x dotnet "$desktop" --timing --msaa "$msaa" --data-dir "$out/data" 2>&1 | grep '^\[Startup\]' >>"$out/startup.txt" || true
done
median() { sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
field() { sed -E "s/.*$2.*/\\1/" "$1" | median; }
report() {
  local name=$1 pattern=$2 f l g
  f=$(field "$out/floor.txt" "$pattern")
  l=$(field "$out/flat.txt" "$pattern")
  g=$(field "$out/game.txt" "$pattern")
  awk -v n="$name" -v f="$f" -v l="$l" -v g="$g" 'BEGIN {
    printf "%-22s floor %9.3f  flat floor %9.3f  game %9.3f  ratio %.2f (flat %.2f)\n", n, f, l, g, (f > 0 ? g / f : 0), (l > 0 ? g / l : 0) }'
}
echo "level $level, msaa $msaa, $runs runs, medians"
report "frame wall (ms)" 'frames, ([0-9.]+) ms a frame'
report "frame submit (ms)" 'submit ([0-9.]+) ms'
report "frame thread cpu (ms)" 'cpu ([0-9.]+) ms'
report "draw calls" ', ([0-9]+) draw calls'
report "peak RSS (MiB)" 'peak ([0-9.]+) MiB'
first_floor=$(field "$out/floor.txt" 'first frame ([0-9.]+) s')
first_game=$(grep 'first frame' "$out/startup.txt" | sed -E 's/.* ([0-9.]+) s/\1/' | median)
menu=$(grep 'menu ready' "$out/startup.txt" | sed -E 's/.* ([0-9.]+) s/\1/' | median)
awk -v f="$first_floor" -v g="$first_game" -v m="$menu" 'BEGIN {
  printf "%-22s floor %10.3f  game %10.3f  ratio %.2f\n", "first frame (s)", f, g, g / f
  printf "%-22s game %.3f s (goal 3.1 s)\n", "menu ready", m }'
echo "raw figures in $out"
