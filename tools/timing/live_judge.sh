#!/bin/bash
# A live end-to-end check of the judge: a sound server of its own with a null sink, the app in a
# virtual display, a recorder on the sink's monitor mapped to the monotonic clock, XTest presses at
# each heard click + a bias + N(0, sd), and the result the app stored read back with `history --json`.
#   live_judge.sh [--app DLL] [--out DIR] [--server pulse|pipewire] [--output OUTPUT] [--latency MS] [--load CORES]
#                 [--join SECONDS] [--seconds N] [--bias MS] [--sd MS] [--seed N] [--limits MEAN_MS FIRST_MS] [--mic]
# --load CORES runs the app and its sound server on those cores (e.g. 6,7) beside 3 busy loops per
# core; --join starts a second client reading the monitor in 1 ms pieces that many seconds into the
# run; --latency sets PULSE_LATENCY_MSEC; --output sets PULSEDRILL_AUDIO (auto by default). Prints one line (see live_judge_check.py); with --limits
# exits 1 when the stored mean error or the first sound is off by more than the limits. With --mic the
# hits are knocks played into a second null sink whose monitor is the app's microphone
# (mic_judge.py), timed where each rises above the app's trigger, instead of key presses.
# Needs xvfb, pulseaudio (or pipewire, pipewire-pulse, wireplumber, dbus-x11), pulseaudio-utils, xdotool.
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
mic=""; out=""; server=pulse; output=auto; latency=""; load=""; join=""; seconds=30; bias=20; sd=8; seed=7; limits=()
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --server) server=$2; shift ;; --output) output=$2; shift ;;
    --latency) latency=$2; shift ;; --load) load=$2; shift ;; --join) join=$2; shift ;;
    --seconds) seconds=$2; shift ;; --bias) bias=$2; shift ;; --sd) sd=$2; shift ;; --seed) seed=$2; shift ;;
    --limits) limits=(--limits "$2" "$3"); shift 2 ;; --mic) mic=1 ;;
    *) echo "live_judge: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -f "$app" ] || { echo "live_judge: no app at $app (build it: dotnet build -c Release)" >&2; exit 2; }
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
pin=(); [ -n "$load" ] && pin=(taskset -c "$load")
. "$here/sound_env.sh"

cat >"$out/prefs.json" <<JSON
{"Beat":0,"Tempo":120,"Duration":$seconds,"MetronomeOnOff":1,"MetronomeSoundType":37,"ReferenceOnOff":0,"ReferenceSoundType":0,"EffectSoundType":0,"Tempo30Deviation":0,"Tempo240Deviation":0}
JSON
rm -f "$out/history.db"*
if [ -n "$load" ]; then
  for c in ${load//,/ }; do for k in 1 2 3; do taskset -c "$c" sh -c 'while :; do :; done' & pids+=($!); done; done
fi
hitter=live_judge.py; external=()
if [ -n "$mic" ]; then
  pactl load-module module-null-sink sink_name=knock rate=48000 format=float32le channels=1 >/dev/null || { echo "live_judge: no second sink" >&2; exit 1; }
  hitter=mic_judge.py; external=(--external mic:knock.monitor)
fi
PULSEDRILL_AUDIO=$output start_app --prefs "$out/prefs.json" --history "$out/history.db" --input-log "$out/input.csv" "${external[@]}"
sleep 3
if [ -n "$join" ]; then
  (sleep "$join"; exec parec --latency-msec=1 --device=null.monitor --raw >/dev/null) & pids+=($!)
fi
python3 "$here/$hitter" "$out" "$bias" "$sd" "$((seconds + 6))" "$seed" >"$out/presser.txt" || { cat "$out/presser.txt"; exit 1; }
sleep 5   # the end ("END" fades for 3 s) and the result, whose run is then stored
kill -TERM "$apid"; wait "$apid" 2>/dev/null
dotnet "$app" history --json --history "$out/history.db" >"$out/history.json" 2>>"$out/stderr.txt"
python3 "$here/live_judge_check.py" "$out" "$out/history.json" 120 "${limits[@]}"
