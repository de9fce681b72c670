#!/bin/bash
# Several builds' metronome clicks recorded side by side under one load, each with a sound server and
# a null sink of its own: `drift_compare.sh OUTDIR SECONDS PER_CORE NAME=APP.dll[@LATENCY_MS][:user] ...`
# (":user": the app runs without the right to raise thread priorities, as an ordinary user's would)
# (needs Xvfb, pulseaudio, parec). PER_CORE busy loops per core run for all of them (0: none).
# Prints each run's straight-line fit (clickline.py: drift, distance of the clicks from the line, cut
# clicks) and its own underrun count, then the load average.
out=$1; secs=$2; per=$3; shift 3
here=$(cd "$(dirname "$0")" && pwd)
mkdir -p "$out"
[ "$per" -gt 0 ] && { "$here/busy.sh" $((secs + 25)) "$per" & }
for run in "$@"; do
  name=${run%%=*}; app=${run#*=}; lat=""; runas=""
  case "$app" in *:user) app=${app%:user}; runas="setpriv --bounding-set=-sys_nice --inh-caps=-sys_nice";; esac
  case "$app" in *@*) lat=${app##*@}; app=${app%@*};; esac
  ( [ -n "$lat" ] && export PULSE_LATENCY_MSEC=$lat
    export RUN_AS="$runas"
    "$here/null_sink.sh" xvfb-run -a -s "-screen 0 1280x1024x24" "$here/drift_under_load.sh" "$app" "$out/$name" "$secs" 0 > "$out/$name.txt" 2>&1 ) &
done
wait
for run in "$@"; do name=${run%%=*}; echo "== $name (${run#*=})"; cat "$out/$name.txt"; done
uptime
