#!/bin/bash
# Press to hit sound from outside: `press_to_sound.sh [--app DLL] [--out DIR] [--server pulse|pipewire]
# [--latency MS] [--count N] [--minimal|--minimal-pulse]`. The app idles with the hit sound "Click" while presses of J
# come through XTest; with --minimal a bare client of the same stream layout takes the presses
# instead (the server's floor; on PipeWire a bare client of its JACK library at 256-frame periods, as
# the app plays there by default; --minimal-pulse: the bare PulseAudio client there too). Prints the median, p95, first and largest delay (press_sound.py).
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; server=pulse; latency=""; count=40; minimal=""; pin=()
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --server) server=$2; shift ;;
    --latency) latency=$2; shift ;; --count) count=$2; shift ;; --minimal) minimal=1 ;; --minimal-pulse) minimal=pulse ;;
    *) echo "press_to_sound: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
. "$here/sound_env.sh"
secs=$(python3 -c "print(int($count * 0.45 + 6))")
# The recorder reads in 1 ms pieces from the start, so the server runs the sink at that latency
# for the whole measurement (as it would for any client asking for it).
python3 "$here/press_sound.py" "$out" "$count" 8 >"$out/result.txt" & rec=$!
if [ -n "$minimal" ]; then
  if [ "$server" = pipewire ] && [ "$minimal" != pulse ]; then
    # The app plays into PipeWire's graph there, through PipeWire's libjack: so does the floor.
    pwjack=$(ls /usr/lib/*/pipewire-0.3/jack/libjack.so.0 /usr/lib64/pipewire-0.3/jack/libjack.so.0 2>/dev/null | head -1)
    PIPEWIRE_LATENCY=256/48000 python3 "$here/minimal_jack_client.py" "$((secs + 8))" "$pwjack" & pids+=($!)
  else
    python3 "$here/minimal_client.py" "$((secs + 8))" "${latency:-30}" & pids+=($!)
  fi
  sleep 1
  xdotool search --name '^PulseDrill$' windowfocus --sync >/dev/null 2>&1
else
  echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 0, "EffectSoundType": 37, "EffectVolume": 100}' >"$out/prefs.json"
  start_app --prefs "$out/prefs.json" --history "$out/history.db" --input-log "$out/input.csv"
fi
wait $rec
[ -z "$minimal" ] && { kill -TERM "$apid"; wait "$apid" 2>/dev/null; }
cat "$out/result.txt"
