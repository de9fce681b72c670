#!/usr/bin/env python3
"""Press to sound, from outside: `press_sound.py OUTDIR COUNT [DELAY_S [SEED]]`.

Records `null.monitor` (monitor.Recorder) while it sends COUNT presses of `j` through XTest from
DELAY_S seconds on (default 1), 0.3 to 0.5 s apart (seeded), and pairs each press with the first
onset after it. Prints the median, the 95th percentile, the first press's and the largest delay
(ms), and writes each to OUTDIR/delays.txt."""
import random, sys, threading, time
from monitor import Keys, Recorder

out, count = sys.argv[1], int(sys.argv[2])
delay = float(sys.argv[3]) if len(sys.argv) > 3 else 1
seed = int(sys.argv[4]) if len(sys.argv) > 4 else 5
rec, keys = Recorder(b"pulsedrill-press"), Keys()
sent, done = [], threading.Event()

def presser():
    rng, j = random.Random(seed), keys.code("j")
    time.sleep(delay)
    for _ in range(count):
        sent.append(keys.press(j))
        time.sleep(0.27 + rng.random() * 0.2)
    time.sleep(0.5); done.set()

threading.Thread(target=presser, daemon=True).start()
while not done.is_set(): rec.read()
onsets = rec.onsets(0.05, 0.05)
delays = []
for p in sent:
    later = [o for o in onsets if o > p]
    delays.append((later[0] - p) * 1000 if later and later[0] - p < 0.25 else float("nan"))
with open(out + "/delays.txt", "w") as f:
    for d in delays: f.write("%.3f\n" % d)
ok = sorted(d for d in delays if d == d)
if not ok: sys.exit("press_sound: no press was heard")
def pct(q): return ok[min(len(ok) - 1, int(round(q * (len(ok) - 1))))]
print("press to sound: median %.1f ms, p95 %.1f, first %.1f, max %.1f (%d of %d heard)" % (pct(0.5), pct(0.95), delays[0], ok[-1], len(ok), len(delays)))
