#!/bin/bash
# Runs a command with a sound server of its own that has a null sink "null" (48 kHz float stereo,
# the default sink), so that several recordings can run side by side: `null_sink.sh CMD [ARGS...]`.
# The server and its runtime folder are removed when the command ends.
export XDG_RUNTIME_DIR=$(mktemp -d); chmod 700 "$XDG_RUNTIME_DIR"
pulseaudio -D --exit-idle-time=-1 2>/dev/null
for i in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl load-module module-null-sink sink_name=null rate=48000 format=float32le channels=2 >/dev/null
pactl set-default-sink null
"$@"; rc=$?
pid=$(cat "$XDG_RUNTIME_DIR/pulse/pid" 2>/dev/null)
if [ -n "$pid" ]; then kill "$pid" 2>/dev/null; for i in $(seq 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done; fi
rm -rf "$XDG_RUNTIME_DIR" 2>/dev/null
exit $rc
