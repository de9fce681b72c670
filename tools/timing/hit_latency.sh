#!/bin/bash
# Press to hit sound, recorded: `hit_latency.sh APP.dll OUTDIR [COUNT [APP ARGS...]]` (under xvfb-run, with a
# PulseAudio null sink named "null"). In Idle with the hit sound "Click", sends COUNT (default 40)
# presses of J 0.3 s apart through XTest while recording the sink, then pairs each send time with
# the first onset after it (latency.py). The figure includes the device buffer and the sink's own
# block latency (rec.py's time of sample 0 is the earliest arrival, so it errs early, not late).
app=$1; out=$2; count=${3:-40}; shift 3 2>/dev/null || shift $#
here=$(dirname "$0")
mkdir -p "$out"
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 0, "EffectSoundType": 37, "EffectVolume": 100}' > "$out/prefs.json"
# Extra arguments (e.g. --window 1080x1920 --skin 2 --click PlayButton@1) go to the app.
dotnet "$app" --prefs "$out/prefs.json" "$@" 2> "$out/stderr.txt" &
pid=$!
for i in $(seq 1 100); do w=$(xdotool search --name '^PulseDrill$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep ${HIT_WAIT:-4}
xdotool windowfocus --sync "$w" 2>/dev/null || true
secs=$(python3 -c "print($count * 0.33 + 3)")
python3 "$here/rec.py" "$out/rec.raw" "$secs" > "$out/rec.txt" &
rec=$!
sleep 1
python3 "$here/xkeys.py" j "$count" 0.3 0.03 > "$out/sent.txt"
wait $rec
kill -TERM $pid; wait $pid || true
python3 "$here/onsets.py" "$out/rec.raw" 300 40 > "$out/onsets.txt"
python3 "$here/latency.py" "$out/sent.txt" "$out/onsets.txt"
