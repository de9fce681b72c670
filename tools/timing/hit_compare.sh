#!/bin/bash
# Press to hit sound of two builds taking turns under one X server and one sound server:
#   hit_compare.sh BEFORE.dll AFTER.dll OUTDIR [ROUNDS] [BUSY]
# (under xvfb-run with a screen of at least 1200x2000, e.g. xvfb-run -a -s "-screen 0 1200x2000x24",
# and a PulseAudio null sink named "null"; see hit_latency.sh). For windows of 540x960 and
# 1080x1920 with skin 2, in Idle and in Play, each round runs hit_latency.sh (40 presses) on BEFORE,
# then on AFTER. BUSY=1 also starts one busy loop per core for the whole comparison. Prints every
# run (with the run's presentMsMedian from --stats) and the median of each case's medians.
set -u
before=$1; after=$2; out=$3; rounds=${4:-2}; busy=${5:-0}
here=$(dirname "$0")
mkdir -p "$out"
runs="$out/runs.txt"; : > "$runs"
bp=""
if [ "$busy" = 1 ]; then sh "$here/busy.sh" $((rounds * 8 * 40)) 1 & bp=$!; sleep 2; fi
for r in $(seq "$rounds"); do
  for size in 540x960 1080x1920; do
    for case in idle play; do
      args=(--window "$size" --skin 2); [ "$case" = play ] && args+=(--click PlayButton@1)
      for b in before after; do
        dll=$before; [ $b = after ] && dll=$after
        dir="$out/r$r-$size-$case-$b"
        line=$("$here/hit_latency.sh" "$dll" "$dir" 40 "${args[@]}" --stats "$dir/stats.json" 2>&1 | tail -1)
        pm=$(grep -o '"presentMsMedian": [0-9.]*' "$dir/stats.json" 2>/dev/null | awk '{print $2}')
        echo "round $r $size $case $b: $line; presentMsMedian ${pm:-?} (load $(cut -d' ' -f1 /proc/loadavg))"
        med=$(echo "$line" | sed -n 's/.*median \([0-9.]*\) ms, p5 [0-9.]*, p95 \([0-9.]*\).*/\1 \2/p')
        echo "$size $case $b $med" >> "$runs"
      done
    done
  done
done
if [ -n "$bp" ]; then { pkill -P "$bp"; kill "$bp"; wait "$bp"; } 2>/dev/null; fi
echo "median over $rounds rounds of each run's median / p95 (ms), before -> after:"
for size in 540x960 1080x1920; do
  for case in idle play; do
    m() { awk -v s="$size" -v c="$case" -v b="$1" -v k="$2" '$1 == s && $2 == c && $3 == b && NF >= 5 { print $k }' "$runs" | sort -g |
      awk '{ v[NR] = $1 } END { if (NR == 0) print "nan"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
    printf "%-9s %-5s median %6s -> %6s   p95 %6s -> %6s\n" "$size" "$case" "$(m before 4)" "$(m after 4)" "$(m before 5)" "$(m after 5)"
  done
done
