#!/usr/bin/env bash
# How long the app takes to quit: from SIGTERM (which quits as the window's close button does) to the
# process's end, RUNS times for each wait after launch (the sound server's stream starts a second or
# two after the app opens it, so an early quit is the hard case), with a sound server of its own
# (a PulseAudio null sink) unless NO_SOUND=1. Prints each run and the worst.
#   usage: tools/bench/exit_time.sh [RUNS] [WAITS...]    (default 3 runs, waits 0.7 1.5 4 s)
#   needs: xvfb-run, pulseaudio, pactl (apt-get install -y xvfb xauth pulseaudio pulseaudio-utils)
#   APP=path/to/pulsedrill.dll times another build (for example an older one) instead of this tree's.
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-3}"
shift || true
waits=("$@")
[ ${#waits[@]} -gt 0 ] || waits=(0.7 1.5 4)
if ! [[ "$runs" =~ ^[0-9]+$ ]] || [ "$runs" -lt 1 ]; then
  echo "exit_time.sh: RUNS must be a whole number of 1 or more, not '$runs'" >&2
  exit 2
fi
for w in "${waits[@]}"; do
  [[ "$w" =~ ^[0-9]+(\.[0-9]+)?$ ]] || { echo "exit_time.sh: a wait must be a number of seconds, not '$w'" >&2; exit 2; }
done
command -v xvfb-run >/dev/null 2>&1 || { echo "exit_time.sh: xvfb-run is missing (apt-get install -y xvfb xauth)" >&2; exit 1; }
if [ -n "${APP:-}" ]; then
  app="$APP"
else
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  app=src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll
fi
[ -f "$app" ] || { echo "exit_time.sh: '$app' is not a file" >&2; exit 2; }
sound=tools/timing/null_sink.sh
if [ "${NO_SOUND:-0}" = 1 ]; then
  sound=env
else
  command -v pulseaudio >/dev/null 2>&1 || { echo "exit_time.sh: pulseaudio is missing (apt-get install -y pulseaudio pulseaudio-utils), or set NO_SOUND=1" >&2; exit 1; }
fi

dir="$(mktemp -d)"
trap 'rm -rf "$dir"' EXIT

xvfb-run -a -s "-screen 0 1280x1024x24" "$sound" bash -c '
  runs=$1 app=$2 dir=$3; shift 3
  for w in "$@"; do
    for i in $(seq "$runs"); do
      echo "{}" > "$dir/p.json"; rm -f "$dir/h.db"*
      dotnet "$app" --prefs "$dir/p.json" --history "$dir/h.db" 2> "$dir/err.txt" &
      pid=$!
      sleep "$w"
      s=$(date +%s.%N); kill -TERM "$pid"; wait "$pid" || true; e=$(date +%s.%N)
      out=$(grep -m1 "^audio" "$dir/err.txt" | cut -c1-40 || true)
      awk -v s="$s" -v e="$e" -v w="$w" -v o="$out" "BEGIN { printf \"quit %.1f s after launch: %.3f s to exit (%s)\n\", w, e - s, o }"
    done
  done' _ "$runs" "$app" "$dir" "${waits[@]}" | awk '
  { print; t = $6 + 0; if (t > worst) worst = t }
  END { printf "worst: %.3f s from SIGTERM to exit\n", worst }'
