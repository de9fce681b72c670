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

secs="${1:-20}"
shift || true
if ! [[ "$secs" =~ ^[0-9]+$ ]] || [ "$secs" -lt 1 ]; then
  echo "moving_frames.sh: SECONDS must be a whole number of 1 or more, not '$secs'" >&2
  exit 2
fi
apps=("$@")
if [ ${#apps[@]} -eq 0 ]; then
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  apps=(src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll)
fi
for a in "${apps[@]}"; do [ -f "$a" ] || { echo "moving_frames.sh: '$a' is not a file" >&2; exit 2; }; done
size="${SIZE:-540x960}"
[[ "$size" =~ ^[0-9]+x[0-9]+$ ]] || { echo "moving_frames.sh: SIZE must be WxH, not '$size'" >&2; exit 2; }
rounds="${ROUNDS:-1}"
[[ "$rounds" =~ ^[1-9][0-9]*$ ]] || { echo "moving_frames.sh: ROUNDS must be a whole number of 1 or more, not '$rounds'" >&2; exit 2; }
command -v xvfb-run >/dev/null 2>&1 || { echo "moving_frames.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }
sound=env
[ "${SOUND:-0}" = 1 ] && sound=tools/timing/null_sink.sh

dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT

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
