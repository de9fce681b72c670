#!/usr/bin/env bash
# What a still main screen costs: the whole process's CPU time (all threads, utime + stime from
# /proc/PID/stat) over SECONDS of a main screen nobody touches, after SETTLE seconds for start-up,
# in cores, at 540x960 and at 1080x1920, for each build given in turn, on one virtual display. With a
# sound server of its own (a PulseAudio null sink) when SOUND=1.
#   usage: tools/bench/still_cpu.sh [SECONDS] [APP.dll ...]   (default 20 s, this tree's build)
#   SETTLE=5 SIZES="540x960 1080x1920" SOUND=0    needs: xvfb-run (apt-get install -y xvfb xauth)
set -euo pipefail
cd "$(dirname "$0")/../.."

. tools/bench/builds.sh
bench_setup still_cpu.sh "${1:-20}" "${@:2}"
settle="${SETTLE:-5}"
[[ "$settle" =~ ^[0-9]+$ ]] || bench_fail "SETTLE must be a whole number of seconds, not '$settle'"
sizes="${SIZES:-540x960 1080x1920}"
for s in $sizes; do [[ "$s" =~ ^[0-9]+x[0-9]+$ ]] || bench_fail "a size must be WxH, not '$s'"; done

xvfb-run -a -s "-screen 0 1200x2000x24" "$sound" bash -c '
  secs=$1 settle=$2 sizes=$3 dir=$4; shift 4
  hz=$(getconf CLK_TCK)
  cpu() { awk "{ print \$14 + \$15 }" "/proc/$1/stat"; }
  for size in $sizes; do
    for app in "$@"; do
      echo "{}" > "$dir/p.json"; rm -f "$dir/h.db"*
      dotnet "$app" --prefs "$dir/p.json" --history "$dir/h.db" --window "$size" 2> "$dir/err.txt" &
      pid=$!
      sleep "$settle"
      c0=$(cpu "$pid"); s=$(date +%s.%N)
      sleep "$secs"
      c1=$(cpu "$pid"); e=$(date +%s.%N)
      kill -TERM "$pid"; wait "$pid" || true
      awk -v c0="$c0" -v c1="$c1" -v s="$s" -v e="$e" -v hz="$hz" -v size="$size" -v app="$app" \
        "BEGIN { printf \"%-9s %.3f cores  %s\n\", size, (c1 - c0) / hz / (e - s), app }"
    done
  done' _ "$secs" "$settle" "$sizes" "$dir" "${apps[@]}"
