#!/bin/bash
# `sensor --record FILE --external mic:SOURCE` end to end: `mic_record.sh [--app DLL] [--out DIR]
# [--server pulse|pipewire]`. A sound server of its own with a second null sink "knock" whose monitor
# is the microphone; a WAV of clicks is played into it while an outside recorder on the same monitor
# finds each click's true monotonic time (mic_record.py). The app records the monitor until Ctrl+C
# (SIGINT): its WAV must hold every click once, each at its true time within 1 ms given the start the
# file states, with the gaps as played, and it must exit with 130. Then a SIGTERM ends a second
# recording with a valid file and 143, and without a server the command says so in one line, exits 1
# and writes nothing. Exits 1 when any of that fails.
set -u
here=$(cd "$(dirname "$0")" && pwd)
. "$here/sound_args.sh" mic_record "$@"
. "$here/sound_env.sh"
pactl load-module module-null-sink sink_name=knock rate=48000 format=float32le channels=1 >/dev/null || { echo "mic_record: no second sink" >&2; exit 1; }
rm -f "$out/trace.wav" "$out/go"
fail=0

# The outside recorder starts first, then the app; the clicks play once both are reading.
/usr/bin/python3 "$here/mic_record.py" play "$out" >"$out/play.txt" & player=$!
set -m  # the recorder in a job of its own, so that a SIGINT sent to it is not ignored
dotnet "$app" sensor --record "$out/trace.wav" --external mic:knock.monitor >"$out/stdout.txt" 2>"$out/stderr.txt" & rpid=$!
set +m
pids+=($rpid)
for i in $(seq 100); do grep -q "recording the microphone" "$out/stderr.txt" && break; sleep 0.1; done
grep -q "recording the microphone" "$out/stderr.txt" || { echo "mic_record: the app did not start recording" >&2; cat "$out/stderr.txt" >&2; exit 1; }
touch "$out/go"
wait $player || exit 1
cat "$out/play.txt"
kill -INT "$rpid"; code=0; wait "$rpid" || code=$?
[ "$code" = 130 ] || { echo "mic_record: Ctrl+C ended the recording with exit code $code, not 130" >&2; cat "$out/stderr.txt" >&2; fail=1; }
cat "$out/stdout.txt"
/usr/bin/python3 "$here/mic_record.py" check "$out" || fail=1

# SIGTERM ends a recording as cleanly; no temporary file is left beside it.
set -m
dotnet "$app" sensor --record "$out/term.wav" --external mic:knock.monitor >/dev/null 2>"$out/term.txt" & rpid=$!
set +m
for i in $(seq 100); do grep -q "recording the microphone" "$out/term.txt" && break; sleep 0.1; done
sleep 0.5
kill -TERM "$rpid"; code=0; wait "$rpid" || code=$?
if [ "$code" != 143 ] || ! /usr/bin/python3 -c "import sys; sys.path.insert(0, '$here'); from mic_record import read_trace; d, r, c = read_trace('$out/term.wav'); assert len(d) > r * 0.3, len(d)"; then
  echo "mic_record: SIGTERM: exit code $code (want 143) or no valid WAV" >&2; fail=1
fi
if ls -A "$out" | grep -q '\.tmp$'; then echo "mic_record: a temporary file was left in $out" >&2; fail=1; fi

# No sound server: one line, exit code 1, nothing written.
code=0
mkdir -p "$out/noserver"; XDG_RUNTIME_DIR="$out/noserver" PULSE_SERVER=unix:/nonexistent/socket dotnet "$app" sensor --record "$out/none.wav" --external mic >/dev/null 2>"$out/none.txt" || code=$?
if [ "$code" != 1 ] || [ "$(wc -l <"$out/none.txt")" != 1 ] || [ -e "$out/none.wav" ]; then
  echo "mic_record: without a server: exit code $code (want 1), $(wc -l <"$out/none.txt") line(s) (want 1), file $( [ -e "$out/none.wav" ] && echo written || echo "not written")" >&2
  cat "$out/none.txt" >&2; fail=1
else
  echo "mic_record: without a server: $(cat "$out/none.txt")"
fi
[ $fail = 0 ] && echo "mic_record: ok" || echo "mic_record: FAIL"
exit $fail
