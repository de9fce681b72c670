#!/bin/bash
# Records SECONDS of the app from a PulseAudio null sink: `play_record.sh APP.dll OUTDIR SECONDS [app args...]`
# (start Play with `--click PlayButton@1`). RUN_AS, when set, comes before the command (for example
# "setpriv --bounding-set=-sys_nice --inh-caps=-sys_nice" to run it as an ordinary user would be,
# without the right to raise thread priorities).
# Needs a display (run under xvfb-run) and a sound server with a sink "null" (see toolchain notes).
# Writes OUTDIR/rec.raw (+ .t0), OUTDIR/clicks.txt (onset times and peaks) and OUTDIR/stderr.txt.
set -e
app=$1; out=$2; secs=$3; shift 3
here=$(dirname "$0")
mkdir -p "$out"
$RUN_AS dotnet "$app" "$@" 2> "$out/stderr.txt" &
pid=$!
for i in $(seq 1 100); do w=$(xdotool search --name '^PulseDrill$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep 2
xdotool windowfocus --sync "$w" 2>/dev/null || true
python3 "$here/rec.py" "$out/rec.raw" "$secs" > "$out/rec.txt"
kill -TERM $pid; wait $pid || true
python3 "$here/onsets.py" "$out/rec.raw" 300 60 --peaks > "$out/clicks.txt"
wc -l < "$out/clicks.txt"
