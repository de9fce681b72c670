#!/bin/bash
# JACK MIDI end to end: `jack_midi.sh [--app DLL] [--out DIR]`. A JACK server of its own on the dummy
# driver (48 kHz, 256-frame periods; needs jackd2), two jack_midiseq clients sending note-ons at exact
# frames (a snare and a kick every 0.25 s; hi-hats every 0.125 s, whose client is ended mid-run: a
# port that disappears), the app with --external midi, and a watcher of its own on the same ports
# (jack_midi.py). Every note must reach the app once, within 1 ms of its frame's time, with its
# velocity; the app must say the port went and go on. Exits 1 when not.
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; pin=()
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;;
    *) echo "jack_midi: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -f "$app" ] || { echo "jack_midi: no app at $app (build it: dotnet build -c Release)" >&2; exit 2; }
command -v jackd >/dev/null || { echo "jack_midi: no jackd (apt-get install jackd2)" >&2; exit 2; }
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
. "$here/sound_env.sh"
start_jack
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 0, "EffectVolume": 0}' >"$out/prefs.json"
rm -f "$out/input.csv"
jack_midiseq drums 12000 0 38 1000 6000 36 1000 >/dev/null 2>&1 & pids+=($!)
jack_midiseq hats 6000 3000 42 500 >/dev/null 2>&1 & hats=$!; pids+=($hats)
sleep 0.5
start_app --prefs "$out/prefs.json" --history "$out/history.db" --input-log "$out/input.csv" --external midi
for i in $(seq 50); do [ "$(grep -c "MIDI: port" "$out/stderr.txt")" -ge 2 ] && break; sleep 0.1; done
/usr/bin/python3 "$here/jack_midi.py" watch "$out" 6 drums:out hats:out & watcher=$!
sleep 3
kill "$hats"; wait "$hats" 2>/dev/null
wait $watcher || exit 1
sleep 0.3
kill -TERM "$apid"; wait "$apid" 2>/dev/null
grep "MIDI" "$out/stderr.txt"
grep -q "MIDI: port 'hats:out' gone" "$out/stderr.txt" || grep -q 'MIDI: port "hats:out" gone' "$out/stderr.txt" || { echo "jack_midi: the app did not say the port went" >&2; exit 1; }
/usr/bin/python3 "$here/jack_midi.py" check "$out"
