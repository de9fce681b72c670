#!/bin/bash
# A MIDI port that floods the app: `midi_flood.sh [--app DLL] [--out DIR]`. JACK's dummy driver and a
# jack_midiseq client sending 10,000 note-ons a second (and as many note-offs); the app with
# --external midi in real time for 6 s. Passes when the app says once that it drops notes and its
# frames keep their pace (--stats frameGapMsP99 under 50 ms). Exits 1 when not.
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; server=pulse; pin=(); latency=""
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;;
    *) echo "midi_flood: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
. "$here/sound_env.sh"
start_jack
# 1000 notes in a 0.1 s loop, 4 frames apart.
notes=(); for k in $(seq 0 999); do notes+=($((k * 4)) 38 2); done
jack_midiseq flood 4800 "${notes[@]}" >/dev/null 2>&1 & pids+=($!)
echo '{"EffectVolume": 0}' >"$out/prefs.json"
start_app --prefs "$out/prefs.json" --history "$out/history.db" --external midi --stats "$out/stats.json"
sleep 6
kill -TERM "$apid"; wait "$apid" 2>/dev/null
grep "MIDI" "$out/stderr.txt"
/usr/bin/python3 - "$out" <<'PY'
import json, sys
out = sys.argv[1]
gap = json.load(open(out + "/stats.json"))["frameGapMsP99"]
said = sum("notes came within 5 ms" in l for l in open(out + "/stderr.txt"))
ok = gap < 50 and said == 1
print("midi_flood: frame gap p99 %.1f ms, the drop said %d time(s): %s" % (gap, said, "ok" if ok else "FAIL"))
sys.exit(0 if ok else 1)
PY
