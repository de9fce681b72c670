#!/bin/bash
# Metronome clicks of SECONDS of Play at tempo 120 recorded from the null sink while the app is
# frozen (SIGSTOP ... SIGCONT) for STALL_MS every EVERY seconds, so that the device runs dry on
# purpose: `stall_test.sh APP.dll OUTDIR SECONDS STALL_MS EVERY` (under xvfb-run, with a sound
# server that has a sink "null"). Each freeze longer than the device buffer is an underrun. Prints the
# straight-line fit of the clicks (clickline.py) and the app's own underrun count.
app=$1; out=$2; secs=$3; stall=$4; every=$5
here=$(dirname "$0")
mkdir -p "$out"
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 1, "Tempo": 120, "MetronomeSoundType": 37, "EffectSoundType": 0}' > "$out/prefs.json"
(
  sleep 5
  end=$(( $(date +%s) + secs - 3 ))
  while [ "$(date +%s)" -lt "$end" ]; do
    pid=$(pgrep -f -- "^dotnet .*--prefs $out/prefs.json" | head -1)
    if [ -n "$pid" ]; then
      kill -STOP "$pid"; sleep "$(awk "BEGIN { print $stall / 1000 }")"; kill -CONT "$pid"
      echo stall >> "$out/stalls.txt"
    fi
    sleep "$every"
  done
) &
stopper=$!
PULSEDRILL_AUDIO_TRACE=$out/trace.csv "$here/play_record.sh" "$app" "$out" "$secs" --prefs "$out/prefs.json" --click PlayButton@1 --stats "$out/stats.json" > /dev/null
kill $stopper 2>/dev/null; wait $stopper 2>/dev/null
echo "freezes: $(wc -l < "$out/stalls.txt" 2>/dev/null || echo 0) of $stall ms"
python3 "$here/clickline.py" 0.5 < "$out/clicks.txt"
grep -h -E "audioUnderruns" "$out/stats.json" 2>/dev/null | tr -d ' \n'; echo
