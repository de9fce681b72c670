#!/bin/bash
# Frames per second of a real-time run: `fps.sh APP.dll SECONDS [APP ARGS...]` (under xvfb-run).
# Runs the app for SECONDS with --input-log (whose closing line counts frames) and prints that line.
app=$1; secs=$2; shift 2
d=$(mktemp -d)
dotnet "$app" --prefs "$d/p.json" --input-log "$d/in.csv" "$@" 2> "$d/err.txt" &
pid=$!
sleep "$secs"
kill -TERM $pid; wait $pid
grep "frames in" "$d/err.txt"
