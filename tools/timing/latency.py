#!/usr/bin/env python3
"""Press to sound: `latency.py SENT.txt ONSETS.txt [MAX_MS]`. For each send time, the first onset
after it (within MAX_MS, default 200) gives one latency; prints count, median, p95, max in ms."""
import bisect, sys
sent = [float(l) for l in open(sys.argv[1]) if l.strip()]
ons = sorted(float(l) for l in open(sys.argv[2]) if l.strip())
mx = float(sys.argv[3]) / 1000 if len(sys.argv) > 3 else 0.2
lat = []
for s in sent:
    i = bisect.bisect_left(ons, s)
    if i < len(ons) and ons[i] - s <= mx: lat.append((ons[i] - s) * 1000)
lat.sort()
if not lat: sys.exit("no matches")
q = lambda p: lat[min(len(lat) - 1, int(p * (len(lat) - 1) + 0.5))]
print("presses %d, matched %d: median %.2f ms, p5 %.2f, p95 %.2f, max %.2f" % (len(sent), len(lat), q(0.5), q(0.05), q(0.95), lat[-1]))
