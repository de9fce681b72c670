#!/usr/bin/env python3
"""Clicks against a straight line: `play_line.py OUTDIR SECONDS TEMPO [KEY]`.

Records `null.monitor` (monitor.Recorder), presses KEY (default space: Play; Return starts a
challenge) through XTest after half a second and, after SECONDS, fits a straight line through the
clicks heard. Prints the first click's time after the press against the two-beat lead, the period
and how far the worst click lies off the line (ms). Writes OUTDIR/rec.f32 and rec.t0, OUTDIR/clicks.txt."""
import sys, threading, time
from monitor import Keys, Recorder

out, secs, tempo = sys.argv[1], float(sys.argv[2]), float(sys.argv[3])
key = sys.argv[4] if len(sys.argv) > 4 else "space"
rec, keys = Recorder(b"pulsedrill-play"), Keys()
start = []
def presser():
    time.sleep(0.5); start.append(keys.press(keys.code(key), 0.05))
threading.Thread(target=presser, daemon=True).start()
stop = time.monotonic() + secs
while time.monotonic() < stop: rec.read()
rec.save(out + "/rec")
clicks = [t for t in rec.onsets(0.05, 0.1) if start and t > start[0]]
open(out + "/clicks.txt", "w").write("".join("%.6f\n" % t for t in clicks))
if len(clicks) < 3: sys.exit("play_line: %d clicks heard" % len(clicks))
beat = 60 / tempo
idx = [round((t - clicks[0]) / beat) for t in clicks]
n = len(clicks); mx = sum(idx) / n; my = sum(clicks) / n
slope = sum((i - mx) * (t - my) for i, t in zip(idx, clicks)) / sum((i - mx) ** 2 for i in idx)
worst = max(abs(t - (my + slope * (i - mx))) for i, t in zip(idx, clicks)) * 1000
first = clicks[0] - start[0]
print("first click %.4f s after the press (lead %+.1f ms) | %d clicks, period %.3f ms | worst off the line %.2f ms" % (first, (first - 2 * beat) * 1000, n, slope * 1000, worst))
