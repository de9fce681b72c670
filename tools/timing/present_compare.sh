#!/bin/bash
# Two builds side by side under one X server, taking turns so that both see the same load:
#   present_compare.sh BEFORE.dll AFTER.dll [ROUNDS] [FPS_SECONDS]     (run under xvfb-run with a
#   screen of at least 1200x2000, e.g. xvfb-run -a -s "-screen 0 1200x2000x24")
# For windows of 540x960 and 1080x1920, on virtual time: Play with skin 2 after 10 s and a
# "32 Beat" challenge at 240 after 10 s, 300 timed frames each; the medians of present+swap and of
# update+render per frame. Then, at 540x960 in real time, the frame rate of Play and of a challenge
# over FPS_SECONDS (default 20). Prints every run and the median of each figure with its ratio.
set -u
before=$1; after=$2; rounds=${3:-3}; secs=${4:-20}
d=$(mktemp -d)
trap 'rm -rf "$d"' EXIT
echo '{"SkinType": 2}' > "$d/play.json"
echo '{"Beat": 13, "Tempo": 240, "Duration": 60, "SkinType": 2}' > "$d/challenge.json"
out="$d/runs.txt"
bench() { # build size case
  local dll=$1 size=$2 case=$3 args
  if [ "$case" = play ]; then args=(--click PlayButton@0.5); else args=(--click ChallengeButton@0.5); fi
  cp "$d/$case.json" "$d/p.json"
  dotnet "$dll" --prefs "$d/p.json" --window "$size" "${args[@]}" --frames 600 --bench-frames 300 2>/dev/null | grep '^bench:' |
    awk '{ for (i = 1; i <= NF; i++) if ($i == "median") m[++n] = $(i + 1); printf "%.3f %.3f\n", m[3], m[1] + m[2] }'
}
fps() { # build case
  local dll=$1 case=$2 args pid
  if [ "$case" = play ]; then args=(--click PlayButton@1); else args=(--click ChallengeButton@1); fi
  cp "$d/$case.json" "$d/p.json"
  dotnet "$dll" --prefs "$d/p.json" --input-log "$d/in.csv" "${args[@]}" 2> "$d/err.txt" &
  pid=$!
  sleep "$secs"
  kill -TERM $pid; wait $pid
  grep -o '([0-9.]* fps)' "$d/err.txt" | tr -d '(a-z )'
}
for r in $(seq "$rounds"); do
  for size in 540x960 1080x1920; do
    for case in play challenge; do
      for b in before after; do
        dll=$before; [ $b = after ] && dll=$after
        read -r present ur <<< "$(bench "$dll" "$size" "$case")"
        echo "round $r $size $case $b present+swap ${present:-?} ms update+render ${ur:-?} ms (load $(cut -d' ' -f1 /proc/loadavg))"
        echo "$size $case $b present $present" >> "$out"
        echo "$size $case $b ur $ur" >> "$out"
      done
    done
  done
  for case in play challenge; do
    for b in before after; do
      dll=$before; [ $b = after ] && dll=$after
      f=$(fps "$dll" "$case")
      echo "round $r 540x960 $case $b real time ${f:-?} fps (load $(cut -d' ' -f1 /proc/loadavg))"
      echo "540x960 $case $b fps $f" >> "$out"
    done
  done
done
echo "medians over $rounds rounds (before / after, ratio before:after):"
for size in 540x960 1080x1920; do
  for case in play challenge; do
    for what in present ur fps; do
      [ "$what" = fps ] && [ "$size" != 540x960 ] && continue
      m() { awk -v s="$size" -v c="$case" -v b="$1" -v w="$what" '$1 == s && $2 == c && $3 == b && $4 == w && $5 != "" { print $5 }' "$out" | sort -g |
        awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
      bm=$(m before); am=$(m after)
      awk -v s="$size" -v c="$case" -v w="$what" -v b="$bm" -v a="$am" 'BEGIN {
        name = w == "present" ? "present+swap ms" : w == "ur" ? "update+render ms" : "fps";
        printf "%-9s %-9s %-16s %8.3f / %8.3f  ratio %.2f\n", s, c, name, b, a, (a > 0 ? b / a : 0) }'
    done
  done
done
