#!/usr/bin/env python3
"""Fits a straight line to click times read from stdin (one per line, seconds), numbering each
click by the nominal spacing SPACING (e.g. 0.5 at tempo 120): `clickline.py SPACING`.
Prints the count, the fitted period against SPACING (drift in ppm and in ms over the run), the
largest and 99th-percentile distance from the line, and how many clicks lie more than 1 ms off.
Lines may carry each click's peak (onsets.py --peaks): a click with less than half the median peak
is a cut one (its start fell in an underrun and was never heard), counted and left out of the fit."""
import sys
sp = float(sys.argv[1])
rows = [l.split() for l in sys.stdin if l.strip()]
if rows and len(rows[0]) > 1:
    peaks = sorted(int(r[1]) for r in rows)
    half = peaks[len(peaks) // 2] / 2
    cut = [float(r[0]) for r in rows if int(r[1]) < half]
    rows = [r for r in rows if int(r[1]) >= half]
    print("cut clicks (peak under half the median, left out): %d%s" % (len(cut), "" if not cut else " at " + " ".join("%.3f" % c for c in cut[:10])))
t = [float(r[0]) for r in rows]
if len(t) < 3: sys.exit("too few clicks")
# Number the clicks one after another (a gap of about k spacings is k clicks), so that a slow slip
# of more than half a spacing is still counted right.
n = [0]
for a, b in zip(t, t[1:]):
    n.append(n[-1] + max(1, round((b - a) / sp)))
N = len(t); mn = sum(n) / N; mt = sum(t) / N
sxx = sum((a - mn) ** 2 for a in n); sxy = sum((a - mn) * (b - mt) for a, b in zip(n, t))
k = sxy / sxx; c = mt - k * mn
res = sorted(abs(b - (c + k * a)) * 1000 for a, b in zip(n, t))
missing = n[-1] - n[0] + 1 - N
first_half = [b - (c + k * a) for a, b in zip(n, t)][:N // 10]
last_half = [b - (c + k * a) for a, b in zip(n, t)][-N // 10:]
print("clicks %d (missing %d), period %.6f s (%+.1f ppm, %+.2f ms over the run), |off line| max %.3f ms, p99 %.3f ms, median %.3f ms, >1 ms: %d"
      % (N, missing, k, (k / sp - 1) * 1e6, (k - sp) * (n[-1] - n[0]) * 1000, res[-1], res[int(0.99 * (N - 1))], res[N // 2], sum(1 for r in res if r > 1.0)))
# Drift against the nominal grid: the mean error of the last tenth minus the first, on the nominal period.
e = [b - (t[0] + sp * a) for a, b in zip(n, t)]
print("against the nominal %.3f s grid: first tenth mean %+.3f ms, last tenth mean %+.3f ms" % (sp, 1000 * sum(e[:N // 10]) / (N // 10), 1000 * sum(e[-N // 10:]) / (N // 10)))
