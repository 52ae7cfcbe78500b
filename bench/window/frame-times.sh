#!/usr/bin/env bash
# Frame time of the playground in a real window (Xvfb, software GL), measured side by side in one run:
# shadows on and off, the view still and the player running, and optionally a baseline build of the
# game against this one. Each figure is the wall time of a long run minus that of a short one, over
# the frames between them, so start-up and loading drop out; the runs of all kinds are interleaved,
# pair by pair, so a change in the machine's load hits every kind alike. Medians of the pairs.
#
#   bench/window/frame-times.sh [-p PAIRS] [-b BASELINE_GAME_DLL] [-s WxH]
#
# Needs Xvfb and xdotool. Run from the project's root after a Release build.
set -eu
pairs=5 baseline= size=1280x720 long=600 short=150
while getopts p:b:s: o; do case $o in p) pairs=$OPTARG ;; b) baseline=$OPTARG ;; s) size=$OPTARG ;; *) exit 2 ;; esac; done
game=src/Game/bin/Release/net10.0/Tarvo.Game.dll
[ -f "$game" ] || { echo "build first: dotnet build -c Release" >&2; exit 2; }
disp=:$((100 + RANDOM % 800))
Xvfb $disp -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & xpid=$!
trap 'kill $xpid 2>/dev/null' EXIT
export DISPLAY=$disp TARVO_DATA_DIR=$(mktemp -d)
sleep 1

# seconds for one run: DLL FRAMES MOTION(still|run) SHADOWS(on|off)
run() {
  local extra=() start end pid
  [ "$4" = off ] && extra=(--no-shadows)
  start=$(date +%s.%N)
  dotnet exec "$1" --scene playground --window "$size" --frames "$2" "${extra[@]}" >/dev/null 2>&1 & pid=$!
  if [ "$3" = run ]; then
    for _ in $(seq 1 100); do xdotool search --name Tarvo >/dev/null 2>&1 && break; sleep 0.05; done
    xdotool keydown shift w 2>/dev/null || true
  fi
  wait $pid
  end=$(date +%s.%N)
  [ "$3" = run ] && xdotool keyup shift w 2>/dev/null || true
  echo "$start $end" | awk '{print $2 - $1}'
}

kinds="new:still:on new:still:off new:run:on new:run:off"
[ -n "$baseline" ] && kinds="$kinds old:still:on old:still:off old:run:on old:run:off"
declare -A results
for p in $(seq 1 "$pairs"); do
  for k in $kinds; do
    IFS=: read -r build motion shadows <<<"$k"
    dll=$game; [ "$build" = old ] && dll=$baseline
    a=$(run "$dll" $short "$motion" "$shadows")
    b=$(run "$dll" $long "$motion" "$shadows")
    ms=$(awk -v a="$a" -v b="$b" -v n=$((long - short)) 'BEGIN{printf "%.2f", (b - a) * 1000 / n}')
    results[$k]="${results[$k]:-} $ms"
    echo "pair $p $k: $ms ms per frame" >&2
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{a[NR]=$1} END{print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
echo "| build | view | shadows | ms per frame (median of $pairs) |"
echo "|---|---|---|---:|"
for k in $kinds; do IFS=: read -r build motion shadows <<<"$k"; echo "| $build | $motion | $shadows | $(echo "${results[$k]}" | median) |"; done
