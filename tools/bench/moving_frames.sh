#!/usr/bin/env bash
# Frames while the picture moves: Play (Space) and a challenge (Enter), each started at once and run
# for SECONDS in a real-time window, for each build given in turn, on one virtual display. Prints the
# frames per second (the closing line of --input-log), the 99th percentile of the gap between two
# presented frames and the whole process's CPU in cores (both from --stats).
#   usage: tools/bench/moving_frames.sh [SECONDS] [APP.dll ...]   (default 20 s, this tree's build)
#   SIZE=540x960 ROUNDS=1 SOUND=0 (SOUND=1: a PulseAudio null sink of its own)
#   needs: xvfb-run (apt-get install -y xvfb xauth)
set -euo pipefail
cd "$(dirname "$0")/../.."

. tools/bench/builds.sh
bench_setup moving_frames.sh "${1:-20}" "${@:2}"
size="${SIZE:-540x960}"
[[ "$size" =~ ^[0-9]+x[0-9]+$ ]] || bench_fail "SIZE must be WxH, not '$size'"
rounds="${ROUNDS:-1}"
[[ "$rounds" =~ ^[1-9][0-9]*$ ]] || bench_fail "ROUNDS must be a whole number of 1 or more, not '$rounds'"

xvfb-run -a -s "-screen 0 1200x2000x24" "$sound" bash -c '
  secs=$1 size=$2 rounds=$3 dir=$4; shift 4
  field() { sed -n "s/.*\"$1\": *\([-0-9.e]*\).*/\1/p" "$dir/s.json"; }
  for r in $(seq "$rounds"); do
    for what in play:Space challenge:Enter; do
      for app in "$@"; do
        # Settings of a fresh user, with a challenge longer than the run.
        echo "{\"Duration\": 180}" > "$dir/p.json"; rm -f "$dir/h.db"* "$dir/s.json"
        dotnet "$app" --prefs "$dir/p.json" --history "$dir/h.db" --window "$size" --key "${what#*:}@0.1" \
          --input-log "$dir/in.csv" --stats "$dir/s.json" 2> "$dir/err.txt" &
        pid=$!
        sleep "$secs"
        kill -TERM "$pid"; wait "$pid" || true
        fps=$(sed -n "s/.* frames in .* s (\([0-9.]*\) fps.*/\1/p" "$dir/err.txt")
        printf "%-9s %-9s %6s fps  frame gap p99 %8s ms  %6s cores  %s\n" "${what%%:*}" "$size" "${fps:-?}" \
          "$(field frameGapMsP99)" "$(field processCpuCores)" "$app"
      done
    done
  done' _ "$secs" "$size" "$rounds" "$dir" "${apps[@]}"
