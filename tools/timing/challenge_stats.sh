#!/bin/bash
# The 180 s "32 Beat" challenge at tempo 240 played by --autoplay in real time, with a sound server and
# null sink of its own: `challenge_stats.sh APP.dll OUTDIR [FRAMES]` (needs Xvfb and pulseaudio).
# Writes OUTDIR/stats.json (--stats: collections, allocation per step, underruns, frame times) and
# prints its main figures.
app=$1; out=$2; frames=${3:-11700}
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$out"
echo '{"Beat": 13, "Tempo": 240, "Duration": 180, "SkinType": 2}' > "$out/prefs.json"
"$here/null_sink.sh" xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$app" --prefs "$out/prefs.json" --autoplay --key Enter@1 \
  --frames "$frames" --stats "$out/stats.json" 2> "$out/stderr.txt"
python3 - "$out/stats.json" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
g = s["gcCollections"]; steps = max(1, s["challengeSteps"])
print("frames %d, collections %d/%d/%d, %.1f B per step over %d steps, underruns %d, update+render median %.2f ms, present median %.2f ms, collection pauses %s ms in all"
      % (s["frames"], g["gen0"], g["gen1"], g["gen2"], s["allocatedBytesDuringChallenge"] / steps, s["challengeSteps"], s["audioUnderruns"], s["updateRenderMsMedian"], s["presentMsMedian"], s.get("gcPauseMs", "?")))
PY
