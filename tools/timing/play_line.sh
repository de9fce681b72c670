#!/bin/bash
# Play's clicks from outside against a straight line, and the first click against the two-beat lead:
#   play_line.sh [--app DLL] [--out DIR] [--server pulse|pipewire] [--output pulse|pipewire|raylib|auto]
#                [--latency MS] [--load CORES] [--seconds N] [--challenge]
# --output sets PULSEDRILL_AUDIO (pulse by default; raylib: raylib's audio stream); --load as in
# live_judge.sh; --challenge starts a challenge (Return) instead of Play. Prints one line (play_line.py).
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; server=pulse; output=pulse; latency=""; load=""; seconds=20; key=space
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --server) server=$2; shift ;; --output) output=$2; shift ;;
    --latency) latency=$2; shift ;; --load) load=$2; shift ;; --seconds) seconds=$2; shift ;; --challenge) key=Return ;;
    *) echo "play_line: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
pin=(); [ -n "$load" ] && pin=(taskset -c "$load")
. "$here/sound_env.sh"
echo '{"Beat":0,"Tempo":120,"MetronomeOnOff":1,"MetronomeSoundType":37,"ReferenceOnOff":0,"EffectSoundType":0}' >"$out/prefs.json"
if [ -n "$load" ]; then
  for c in ${load//,/ }; do for k in 1 2 3; do taskset -c "$c" sh -c 'while :; do :; done' & pids+=($!); done; done
fi
PULSEDRILL_AUDIO=$output start_app --prefs "$out/prefs.json" --history "$out/history.db"
sleep 3
python3 "$here/play_line.py" "$out" "$seconds" 120 "$key"
kill -TERM "$apid"; wait "$apid" 2>/dev/null
