#!/bin/bash
# The microphone end to end: `mic_hits.sh [--app DLL] [--out DIR] [--server pulse|pipewire]`. A sound
# server of its own with a second null sink "knock" whose monitor is the app's microphone
# (--external mic:knock.monitor); a WAV of stick hits and quiet taps is played into it while a
# recorder on the same monitor finds each hit's true time (mic_hits.py). Every loud hit must be
# found once by the app (its --input-log "mic" rows), no quiet tap, each within 1 ms. Exits 1 when not.
set -u
here=$(cd "$(dirname "$0")" && pwd)
. "$here/sound_args.sh" mic_hits "$@"
. "$here/sound_env.sh"
pactl load-module module-null-sink sink_name=knock rate=48000 format=float32le channels=1 >/dev/null || { echo "mic_hits: no second sink" >&2; exit 1; }
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 0, "EffectVolume": 0}' >"$out/prefs.json"
rm -f "$out/input.csv" "$out/go"
# The recorder starts first: reading in 1 ms pieces, it pulls the sink down to about 1 ms for the
# whole run, as a real microphone's source runs at its own small latency.
/usr/bin/python3 "$here/mic_hits.py" play "$out" 3 >"$out/play.txt" & player=$!
start_app --prefs "$out/prefs.json" --history "$out/history.db" --input-log "$out/input.csv" --external mic:knock.monitor
for i in $(seq 50); do grep -q "microphone: listening" "$out/stderr.txt" && break; sleep 0.1; done
grep -q "microphone: listening" "$out/stderr.txt" || { echo "mic_hits: the app did not open the microphone" >&2; cat "$out/stderr.txt" >&2; exit 1; }
touch "$out/go"
wait $player || exit 1
cat "$out/play.txt"
sleep 0.3
kill -TERM "$apid"; wait "$apid" 2>/dev/null
/usr/bin/python3 "$here/mic_hits.py" check "$out"
