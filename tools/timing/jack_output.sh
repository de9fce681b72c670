#!/bin/bash
# Sound through JACK from outside: `jack_output.sh [--app DLL] [--out DIR] [--count N] [--seconds S]
# [--period FRAMES] [--server pipewire]`. A JACK server of its own on the dummy driver (48 kHz,
# 128-frame periods by default, real-time threads as jackd's default has them; needs jackd2) beside
# a PulseAudio server (so --output jack is what picks JACK), the app
# with --output jack, and a recorder of its own on the app's left port (jack_output.py). N presses
# of J in Idle with the hit sound "Click", then S seconds of Play at tempo 120 with the metronome on
# "Click": press to sound (median, p95, first) and the clicks against a straight line. Then the
# server is killed mid-run: the app must say so once and go on (presses still handled at once), and
# a start with --output jack and no server must say so and play through PulseAudio. With --server
# pipewire, PipeWire's JACK layer instead (pw-jack, needs pipewire-jack) on its null sink, and then a
# start without --output must take PulseAudio (PipeWire's pulse server), which stays the default
# where both run. Exits 1 when not.
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; count=30; seconds=20; period=128; pin=(); server=pulse
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --count) count=$2; shift ;;
    --seconds) seconds=$2; shift ;; --period) period=$2; shift ;; --server) server=$2; shift ;;
    *) echo "jack_output: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -f "$app" ] || { echo "jack_output: no app at $app (build it: dotnet build -c Release)" >&2; exit 2; }
if [ "$server" = pipewire ]; then
  command -v pw-jack >/dev/null || { echo "jack_output: no pw-jack (apt-get install pipewire-jack)" >&2; exit 2; }
else
  command -v jackd >/dev/null || { echo "jack_output: no jackd (apt-get install jackd2)" >&2; exit 2; }
fi
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
. "$here/sound_env.sh"
# Through PipeWire every JACK client (the app, the recorder) runs under pw-jack at the period asked.
jackrun=()
if [ "$server" = pipewire ]; then jackrun=(pw-jack -p "$period"); pin=("${jackrun[@]}"); else start_jack "$period" realtime; fi
echo '{"Beat":0,"Tempo":120,"ReferenceOnOff":0,"MetronomeOnOff":1,"MetronomeSoundType":37,"EffectSoundType":37,"EffectVolume":100}' >"$out/prefs.json"
start_app --prefs "$out/prefs.json" --history "$out/history.db" --input-log "$out/input.csv" --output jack
for i in $(seq 50); do grep -q "^audio: .*ready" "$out/stderr.txt" && break; sleep 0.1; done
grep -q "audio: JACK output ready" "$out/stderr.txt" || { echo "jack_output: the app did not play through JACK" >&2; cat "$out/stderr.txt" >&2; exit 1; }
grep "audio:" "$out/stderr.txt"
secs=$(python3 -c "print(int($count * 0.37 + $seconds + 3))")
"${jackrun[@]}" /usr/bin/python3 "$here/jack_output.py" record "$out" "$secs" PulseDrill-out:left & rec=$!
sleep 1
/usr/bin/python3 "$here/jack_output.py" press "$out" "$count"
wait $rec || exit 1

if [ "$server" = pipewire ]; then
  kill -TERM "$apid"; wait "$apid" 2>/dev/null
  # Both servers run: PulseAudio stays the default.
  "${jackrun[@]}" dotnet "$app" --frames 5 --prefs "$out/prefs.json" --history "$out/history.db" 2>"$out/both.txt" >/dev/null
  grep -q "audio: PulseAudio output ready" "$out/both.txt" || { echo "jack_output: with both servers the app did not take PulseAudio:" >&2; cat "$out/both.txt" >&2; exit 1; }
  head -1 "$out/both.txt"
  /usr/bin/python3 "$here/jack_output.py" check "$out" 120
  exit
fi

# The server goes away mid-run (a polite kill: one killed outright keeps its place in the shared
# registry of servers, and eight such stop any more from starting): one line, no crash, and presses
# are still seen at once.
kill -TERM "$jackpid"; wait "$jackpid" 2>/dev/null
sleep 1
/usr/bin/python3 "$here/xkeys.py" j 5 0.2 0.03 >/dev/null
sleep 0.5
kill -0 "$apid" 2>/dev/null || { echo "jack_output: the app ended when the server went away" >&2; cat "$out/stderr.txt" >&2; exit 1; }
gone=$(grep -c "JACK server went away" "$out/stderr.txt")
[ "$gone" -eq 1 ] || { echo "jack_output: the app said $gone times that the server went away (want once)" >&2; exit 1; }
kill -TERM "$apid"; code=0; wait "$apid" || code=$?
[ "$code" = 143 ] || { echo "jack_output: the app ended with $code after SIGTERM (want 143)" >&2; exit 1; }
grep "JACK server went away" "$out/stderr.txt"
# What the clients of the server that went away leave in /dev/shm (its name is this script's own).
rm -f /dev/shm/jack_sem.0_"$JACK_DEFAULT_SERVER"_*
# The input log is written as the app ends: the last five presses came after the server went away.
late=$(grep '^J,' "$out/input.csv" | tail -5 | awk -F, '{ if ($7 > 20) bad++ } END { print NR, bad + 0 }')
[ "$(grep -c '^J,' "$out/input.csv")" -ge "$((count + 5))" ] && [ "${late#* }" -eq 0 ] \
  || { echo "jack_output: presses after the server went away: $late seen / seen late (want 5 / 0 of $((count + 5)))" >&2; exit 1; }

# No server: --output jack says so and takes PulseAudio.
dotnet "$app" --frames 5 --output jack --prefs "$out/prefs.json" --history "$out/history.db" 2>"$out/noserver.txt" >/dev/null
grep -q "audio: no JACK output (no JACK server" "$out/noserver.txt" && grep -q "audio: PulseAudio output ready" "$out/noserver.txt" \
  || { echo "jack_output: with no JACK server the app did not say so and take PulseAudio:" >&2; cat "$out/noserver.txt" >&2; exit 1; }
head -1 "$out/noserver.txt"
echo "jack_output: the server's log: $(grep -c 'XRun' "$out/jackd.log") late periods; the app's last line: $(grep -o '[0-9]* audio underruns' "$out/stderr.txt")"
/usr/bin/python3 "$here/jack_output.py" check "$out" 120
