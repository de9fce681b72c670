#!/usr/bin/env python3
"""Stamp minus send time: `stamps.py SENT.txt INPUT_LOG.csv [KIND]`. Pairs the presses of the
--input-log (column stamp_monotonic_s; KIND pointer or a key name, default any) in order with the
send times printed by xkeys.py / xclick.py; prints count, median, p5, p95, spread (p95 - p5) in ms."""
import csv, sys
sent = [float(l) for l in open(sys.argv[1]) if l.strip()]
kind = sys.argv[3] if len(sys.argv) > 3 else None
rows = [r for r in csv.DictReader(open(sys.argv[2])) if kind is None or r["press"] == kind]
st = [float(r["stamp_monotonic_s"]) for r in rows]
# Pair each send with the nearest stamp.
import bisect
st.sort(); d = []
for s in sent:
    i = bisect.bisect_left(st, s - 0.5)
    best = min(st[max(0, i - 1):i + 2] or [float("nan")], key=lambda x: abs(x - s), default=float("nan"))
    if abs(best - s) < 0.5: d.append((best - s) * 1000)
d.sort()
q = lambda p: d[min(len(d) - 1, int(p * (len(d) - 1) + 0.5))]
print("sent %d, logged %d, paired %d: stamp - send median %.3f ms, p5 %.3f, p95 %.3f, spread %.3f ms, max %.3f"
      % (len(sent), len(rows), len(d), q(0.5), q(0.05), q(0.95), q(0.95) - q(0.05), d[-1]))
