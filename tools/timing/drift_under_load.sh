#!/bin/bash
# Metronome clicks of SECONDS of Play at tempo 120 recorded from the null sink while every core runs
# a busy loop: `drift_under_load.sh APP.dll OUTDIR SECONDS [PER_CORE]` (under xvfb-run; set
# PULSE_LATENCY_MSEC for a smaller device buffer). Reference and hit sounds off, metronome "Click".
# Prints the straight-line fit of the clicks (clickline.py) and the app's stats.
app=$1; out=$2; secs=$3; per=${4:-1}
here=$(dirname "$0")
mkdir -p "$out"
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 1, "Tempo": 120, "MetronomeSoundType": 37, "EffectSoundType": 0}' > "$out/prefs.json"
"$here/busy.sh" $((secs + 10)) "$per" &
busy=$!
stats=""; dotnet "$app" --help 2>/dev/null | grep -q -- --stats && stats="--stats $out/stats.json"
"$here/play_record.sh" "$app" "$out" "$secs" --prefs "$out/prefs.json" --click PlayButton@1 $stats > /dev/null
wait $busy
python3 "$here/clickline.py" 0.5 < "$out/clicks.txt"
grep -h -E "audioUnderruns|\"frames\"" "$out/stats.json" 2>/dev/null | tr -d ' \n'; echo
