#!/bin/bash
# Press stamps against send times: `press_test.sh APP.dll OUTDIR [WxH] [PLAY_SECONDS]` (run under
# xvfb-run with a screen large enough for the window). Starts Play with skin 2, waits PLAY_SECONDS
# (default 60), sends 40 key presses (xkeys.py, 0.25 s apart, held 30 ms) and 20 pointer presses
# held 2 ms (xclick.py) on the left pad, then compares the --input-log stamps with the send times.
set -e
app=$1; out=$2; size=${3:-1080x1920}; play=${4:-60}
here=$(dirname "$0")
mkdir -p "$out"
prefs=$(mktemp -d)/p.json
dotnet "$app" --prefs "$prefs" --window "$size" --skin 2 --click PlayButton@1 --input-log "$out/input.csv" --stats "$out/stats.json" 2> "$out/stderr.txt" &
pid=$!
for i in $(seq 1 100); do w=$(xdotool search --name '^PulseDrill$' 2>/dev/null | head -1); [ -n "$w" ] && break; sleep 0.1; done
sleep "$play"
eval $(xdotool getwindowgeometry --shell "$w")
xdotool windowfocus --sync "$w" 2>/dev/null || true
# The left pad: about (137, 875) of the 540x960 design.
xdotool mousemove --window "$w" $((WIDTH * 137 / 540)) $((HEIGHT * 875 / 960))
sleep 0.5
python3 "$here/xkeys.py" j 40 0.22 0.03 > "$out/keys_sent.txt"
sleep 0.5
python3 "$here/xclick.py" 20 0.25 0.002 > "$out/clicks_sent.txt"
sleep 1
kill -TERM $pid; wait $pid || true
python3 "$here/stamps.py" "$out/keys_sent.txt" "$out/input.csv" J
python3 "$here/stamps.py" "$out/clicks_sent.txt" "$out/input.csv" pointer
grep -E "input:|frames in" "$out/stderr.txt" || true
