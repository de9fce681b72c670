#!/usr/bin/env bash
# Checks a practice track from outside: renders the ramp 80 -> 120 by 4 every 2 bars with every
# fourth bar muted ("4 Beat", 60 s), mixes in quiet noise (aubioonset finds nothing on digital
# silence), finds the onsets with aubioonset and compares them with the times computed here from
# the bar lengths (240 / tempo seconds a bar). Two tracks: the command as a user types it (the
# reference rhythm goes on through the muted bars, so every beat has an onset), and the same with
# the reference off, where the muted bars must have no onset at all.
#   usage: tools/practice/ramp-onsets.sh [HOP]     needs: sox, aubio-tools (aubioonset)
# HOP is aubioonset's hop size in samples (default 8): its onsets fall on multiples of it, so a
# match "within one frame" means within one hop.
set -euo pipefail
cd "$(dirname "$0")/../.."
hop="${1:-8}"
rate=48000

for tool in sox aubioonset; do
  command -v "$tool" >/dev/null 2>&1 || { echo "ramp-onsets.sh: $tool is missing (apt-get install -y sox aubio-tools)" >&2; exit 1; }
done

dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
app="$PWD/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
echo '{}' > "$work/prefs.json"   # the defaults, whatever the user has stored

render() { # name extra-args...
  local name="$1"
  shift
  dotnet "$app" --prefs "$work/prefs.json" export --beat "4 Beat" --tempo 80 --ramp 80:120:4:2 --mute 3:1 \
    --seconds 60 --out "$work/$name.wav" "$@" >/dev/null
  sox -n -r "$rate" -c 2 -b 32 -e floating-point "$work/noise.wav" synth 60 whitenoise vol 0.0005 2>/dev/null
  sox -m "$work/$name.wav" "$work/noise.wav" "$work/$name-noisy.wav"
  aubioonset -i "$work/$name-noisy.wav" -H "$hop" -B 512 2>/dev/null | awk '$1 > 0.01' > "$work/$name.onsets"
}

# Beat k starts at the sum of the lengths of the beats before it: bar b at min(80 + 4 * floor(b / 2), 120).
expected() { # muted-bars-silent(0|1)
  awk -v silent="$1" 'BEGIN {
    t = 0
    for (k = 0; t < 60; k++) {
      bar = int(k / 4); tempo = 80 + 4 * int(bar / 2); if (tempo > 120) tempo = 120
      if (!(silent && bar % 4 == 3)) printf "%d %.9f\n", k, t
      t += 60 / tempo
    }
  }'
}

# Offsets detected - computed are anchored on their median (the lead before the first click and
# aubioonset's own delay, taken apart for the bar lines' higher click and the other beats); then every computed onset needs a detected one within one hop, and no
# detected onset may be left over.
compare() { # label name silent
  expected "$3" > "$work/$2.expected"
  python3 - "$1" "$work/$2.onsets" "$work/$2.expected" "$rate" "$hop" <<'PY'
import statistics, sys
label, onsets, expected, rate, hop = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4]), int(sys.argv[5])
det = [float(l) for l in open(onsets) if l.strip()]
comp = [(int(l.split()[0]), float(l.split()[1])) for l in open(expected) if l.strip()]
anchor = det[0] - comp[0][1]
pairs = []
for k, c in comp:
    if c + anchor > 60 - 0.05:
        break  # the end of the track
    j = min(range(len(det)), key=lambda j: abs(det[j] - c - anchor))
    pairs.append((k, j, det[j] - c))
# The detector's delay depends on the sound: the bar's first click is an octave up.
median = {d: statistics.median(off for k, _, off in pairs if (k % 4 == 0) == d) for d in (True, False)}
dev = [abs(off - median[k % 4 == 0]) * rate for k, _, off in pairs]
matched = sum(1 for d in dev if d <= hop)
taken = {j for (_, j, _), d in zip(pairs, dev) if d <= hop}
extra = len(det) - len(taken)
print(f"{label}: {matched} of {len(pairs)} computed onsets found within one hop ({hop} samples, {hop * 1000 / rate:.3f} ms); "
      f"largest deviation {max(dev):.1f} samples ({max(dev) * 1000 / rate:.3f} ms); {extra} onsets where none was computed; "
      f"lead + detector delay {median[True]:.6f} s (bar lines), {median[False]:.6f} s (other beats)")
sys.exit(0 if matched == len(pairs) and extra == 0 else 1)
PY
}

render full
render clicks --reference off
status=0
compare "reference and metronome (every beat)" full 0 || status=1
compare "metronome only (muted bars silent)" clicks 1 || status=1
exit "$status"
