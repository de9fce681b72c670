#!/usr/bin/env python3
"""Compares what the app stored for a live run with the truth: `live_judge_check.py OUTDIR HISTORY.json TEMPO`.

The truth is each press (OUTDIR/sent.txt) against the nearest click heard in the recording
(OUTDIR/rec.f32, on the monotonic clock through the reads in rec.starts); the app's is the first run of
`pulsedrill history --json` (display offsets 0). Prints one line of figures and, with --limits
MEAN_MS FIRST_MS, exits 1 when the stored mean error is further than MEAN_MS from the truth or the
first click after Return is further than FIRST_MS from the two-beat lead."""
import array, json, math, sys
from monitor import frame_zero

args = [a for a in sys.argv[1:]]
limits = None
if "--limits" in args:
    i = args.index("--limits"); limits = (float(args[i + 1]), float(args[i + 2])); del args[i:i + 3]
d, hist, tempo = args[0], args[1], float(args[2])
RATE = 48000
m = array.array("f"); m.frombytes(open(d + "/rec.f32", "rb").read())
starts = array.array("d"); starts.frombytes(open(d + "/rec.starts", "rb").read())
def time_of(frame, k=1000):
    # frame 0's time from the 1 ms reads within a second of the frame (see monitor.Recorder.time_of)
    i = frame // 48
    return frame_zero(starts, i, k) + frame / RATE
peak = max(max(m), -min(m)) if m else 0
onsets, last = [], -10 ** 9
for i, v in enumerate(m):
    if abs(v) > 0.05 * peak:
        if i - last > 0.1 * RATE: onsets.append(time_of(i))
        last = i
sent = [float(l.split()[2]) for l in open(d + "/sent.txt") if l.strip()]
def nearest(t): return min(onsets, key=lambda o: abs(o - t))
truth = [(t - nearest(t)) * 1000 for t in sent]
def mean(x): return sum(x) / len(x)
def sd(x): mu = mean(x); return math.sqrt(sum((v - mu) ** 2 for v in x) / len(x))
start = float(open(d + "/start.txt").read())
first = min((o for o in onsets if o > start), default=float("nan")) - start
lead = 2 * 60 / tempo
runs = json.load(open(hist))
if not runs or not runs[0].get("timing"):
    print("no timed run stored (presses %d, onsets %d, first sound %.4f s after Return)" % (len(sent), len(onsets), first)); sys.exit(1)
run = runs[0]; t = run["timing"]
hits = sorted(run["hits"], key=lambda h: h["seconds"])
line = "truth mean %+.2f sd %.2f (%d) | app mean %+.2f sd %.2f (%d) | mean diff %+.2f sd diff %+.2f ms | first sound %.4f s (lead %+.1f ms)" % (
    mean(truth), sd(truth), len(truth), t["meanMs"], t["sdMs"], t["hits"], t["meanMs"] - mean(truth), t["sdMs"] - sd(truth), first, (first - lead) * 1000)
if len(hits) == len(truth) and all("errorMs" in h for h in hits):
    diff = [h["errorMs"] - e for h, e in zip(hits, truth)]
    line += " | per hit: app - truth sd %.2f ms" % sd(diff)
    # The same against the X server's own stamps of the presses (the app's --input-log): on a busy
    # machine the server can stamp a press a few ms after it was sent, which is not the app's doing.
    try:
        import csv
        stamps = [float(r["stamp_monotonic_s"]) for r in csv.DictReader(open(d + "/input.csv")) if r["press"] == "J"][-len(sent):]
        if len(stamps) == len(sent):
            xdiff = [h["errorMs"] - (s - nearest(s)) * 1000 for h, s in zip(hits, stamps)]
            line += ", against the X stamps sd %.2f ms (X stamp - sent: worst %+.1f ms)" % (sd(xdiff), max((a - b) * 1000 for a, b in zip(stamps, sent)))
    except (OSError, KeyError, ValueError):
        pass
print(line)
if limits and (abs(t["meanMs"] - mean(truth)) > limits[0] or not abs(first - lead) * 1000 <= limits[1]):
    print("live_judge: outside the limits (mean within %.1f ms, first sound within %.1f ms)" % limits); sys.exit(1)
