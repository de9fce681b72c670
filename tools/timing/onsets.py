#!/usr/bin/env python3
"""Onsets in a 16-bit mono 48 kHz raw file from rec.py: `onsets.py REC.raw [THRESHOLD] [GAP_MS] [--peaks]`.
An onset is the first sample whose magnitude exceeds THRESHOLD (default 300 of 32767) after at least
GAP_MS (default 60) below it. Prints one system monotonic time (seconds) per onset, using REC.raw.t0;
with --peaks, each time is followed by the largest magnitude in the 10 ms from the onset (a sound
whose start was cut by an underrun shows as a late onset with a small peak)."""
import array, sys
args = [a for a in sys.argv[1:] if a != "--peaks"]
peaks = len(args) < len(sys.argv) - 1
path = args[0]
thr = int(args[1]) if len(args) > 1 else 300
gap = int((float(args[2]) if len(args) > 2 else 60) * 48)
t0 = float(open(path + ".t0").read())
a = array.array("h"); a.frombytes(open(path, "rb").read())
quiet = gap
for i, v in enumerate(a):
    if v > thr or v < -thr:
        if quiet >= gap:
            if peaks:
                print("%.6f %d" % (t0 + i / 48000.0, max(abs(x) for x in a[i:i + 480])))
            else:
                print("%.6f" % (t0 + i / 48000.0))
        quiet = 0
    else:
        quiet += 1
