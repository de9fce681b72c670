#!/usr/bin/env python3
"""Onsets in a 16-bit mono 48 kHz raw file from rec.py: `onsets.py REC.raw [THRESHOLD] [GAP_MS]`.
An onset is the first sample whose magnitude exceeds THRESHOLD (default 300 of 32767) after at least
GAP_MS (default 60) below it. Prints one system monotonic time (seconds) per onset, using REC.raw.t0."""
import array, sys
path = sys.argv[1]
thr = int(sys.argv[2]) if len(sys.argv) > 2 else 300
gap = int((float(sys.argv[3]) if len(sys.argv) > 3 else 60) * 48)
t0 = float(open(path + ".t0").read())
a = array.array("h"); a.frombytes(open(path, "rb").read())
quiet = gap
for i, v in enumerate(a):
    if v > thr or v < -thr:
        if quiet >= gap:
            print("%.6f" % (t0 + i / 48000.0))
        quiet = 0
    else:
        quiet += 1
