#!/usr/bin/env bash
# The game's window frame against the plain raylib program of bench/RaylibBaseline drawing the same visible
# blocks of the tower's start (raylib's example shaders, one shadow pass of the same size every frame, the
# same anti-aliasing), interleaved run by run so the machine's load hits both alike. Prints each run's
# frame rate over the second half of its frames, then min / median / max and the ratio of the medians'
# frame times (game : baseline; the goal is at most 1.2).
#
#   bench/window/baseline.sh [-p PAIRS] [-a off|fast|multisample] [-s WxH] [-f FRAMES]
#
# Needs Xvfb. Run from the project's root after a Release build of the solution.
set -eu
pairs=5 aa=fast size=1280x720 frames=600
while getopts p:a:s:f: o; do case $o in p) pairs=$OPTARG ;; a) aa=$OPTARG ;; s) size=$OPTARG ;; f) frames=$OPTARG ;; *) exit 2 ;; esac; done
game=src/Game/bin/Release/net10.0/Tarvo.Game.dll
base=bench/RaylibBaseline/bin/Release/net10.0/Tarvo.RaylibBaseline.dll
[ -f "$game" ] && [ -f "$base" ] || { echo "build first: dotnet build Tarvo.sln -c Release" >&2; exit 2; }
disp=:$((100 + RANDOM % 800))
Xvfb $disp -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xpid=$!
data=$(mktemp -d)
trap 'kill $xpid 2>/dev/null; rm -rf "$data"' EXIT
export DISPLAY=$disp TARVO_DATA_DIR=$data
case $aa in off) mode=Off ;; fast) mode=Fast ;; multisample) mode=Multisample ;; *) echo "-a off|fast|multisample" >&2; exit 2 ;; esac
echo "{ \"antiAliasing\": \"$mode\" }" > "$data/settings.json"
sleep 1

fps() { sed -n 's/.*: \([0-9.]*\) frames per second.*/\1/p' | head -1; }
g=() b=()
for p in $(seq 1 "$pairs"); do
  x=$(dotnet exec "$game" --scene tower --window "$size" --frames "$frames" 2>&1 | fps)
  y=$(dotnet exec "$base" --window "$size" --frames "$frames" --aa "$aa" --shadows on 2>&1 | fps)
  echo "pair $p: game $x fps, baseline $y fps" >&2
  g+=("$x") b+=("$y")
done
stats() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END{m=(NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2); printf "%.1f / %.1f / %.1f", a[1], m, a[NR]}'; }
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END{print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
echo "| program | fps min / median / max ($pairs runs, $size, tower start, shadows on, anti-aliasing $aa) |"
echo "|---|---:|"
echo "| game | $(stats "${g[@]}") |"
echo "| raylib baseline | $(stats "${b[@]}") |"
awk -v g="$(median "${g[@]}")" -v b="$(median "${b[@]}")" 'BEGIN{printf "frame time, game : baseline (medians): %.2f\n", b / g}'
