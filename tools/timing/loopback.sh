#!/bin/bash
# MEASURE OUTPUT end to end: `loopback.sh [--app DLL] [--out DIR] [--latency MS]`. A sound server of
# its own whose null sink's monitor is also the app's microphone (PULSE_SOURCE=null.monitor), so each
# click the app plays comes back as it is played. The app's latency popup measures the output; the
# measured latency must be within 2 ms of the latency the server reports for the app's stream.
# Exits 1 when not.
set -u
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
app="$root/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
out=""; server=pulse; latency=""; pin=()
while [ $# -gt 0 ]; do
  case "$1" in
    --app) app=$2; shift ;; --out) out=$2; shift ;; --latency) latency=$2; shift ;;
    *) echo "loopback: unknown argument '$1'" >&2; exit 2 ;;
  esac
  shift
done
[ -f "$app" ] || { echo "loopback: no app at $app (build it: dotnet build -c Release)" >&2; exit 2; }
[ -n "$out" ] || out=$(mktemp -d)
mkdir -p "$out"
. "$here/sound_env.sh"
echo '{"ReferenceOnOff": 0, "MetronomeOnOff": 0}' >"$out/prefs.json"
export PULSE_SOURCE=null.monitor
start_app --prefs "$out/prefs.json" --history "$out/history.db" \
  --click SettingButton@2 --click AdjustmentButton@3 --click Button_measure_output@4

for i in $(seq 150); do grep -q "output latency \(measured\|not measured\)" "$out/stderr.txt" && break; sleep 0.1; done
kill -TERM "$apid"; wait "$apid" 2>/dev/null
line=$(grep "output latency" "$out/stderr.txt")
[ -n "$line" ] || { echo "loopback: no measurement" >&2; cat "$out/stderr.txt" >&2; exit 1; }
echo "$line"
/usr/bin/python3 - "$line" <<'PY'
import re, sys
m = re.search(r"measured: ([0-9.]+) ms .*server says ([0-9.]+) ms", sys.argv[1])
if not m: sys.exit("loopback: FAIL (no figure)")
measured, reported = float(m.group(1)), float(m.group(2))
ok = abs(measured - reported) <= 2.0
print("loopback: measured %.2f ms, the server's latency %.2f ms, off by %+.2f ms: %s" % (measured, reported, measured - reported, "ok" if ok else "FAIL"))
sys.exit(0 if ok else 1)
PY
