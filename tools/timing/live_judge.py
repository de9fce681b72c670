#!/usr/bin/env python3
"""The presser of a live judge check: `live_judge.py OUTDIR BIAS_MS SD_MS SECONDS [SEED]`.

Records `null.monitor` (monitor.Recorder), presses Return through XTest at once (the challenge
starts), finds the clicks as they are heard, and from the 9th click on (the end of the count-in)
presses `j` at each predicted click + BIAS + N(0, SD), seeded. Writes OUTDIR/rec.f32 and rec.t0 (the
recording), start.txt (the Return press) and sent.txt (click index, target, time sent), all on the
monotonic clock."""
import random, sys, threading, time
from monitor import RATE, Keys, Recorder, predict

out, bias, sd, secs = sys.argv[1], float(sys.argv[2]) / 1000, float(sys.argv[3]) / 1000, float(sys.argv[4])
seed = int(sys.argv[5]) if len(sys.argv) > 5 else 7
rec, keys = Recorder(b"pulsedrill-judge"), Keys()
clicks, lock, done = [], threading.Lock(), threading.Event()
stop = time.monotonic() + secs

def presser():
    time.sleep(0.5)
    open(out + "/start.txt", "w").write("%.6f\n" % keys.press(keys.code("Return"), 0.05))
    rng, j = random.Random(seed), keys.code("j")
    with open(out + "/sent.txt", "w") as f:
        k = 8
        while not done.is_set():
            with lock: c = list(clicks)
            if len(c) < 4: time.sleep(0.005); continue
            target = predict(c, k) + bias + rng.gauss(0, sd)
            if target > stop - 0.1: break
            while time.monotonic() < target - 0.002: time.sleep(0.0005)
            while time.monotonic() < target: pass
            f.write("%d %.6f %.6f\n" % (k, target, keys.press(j))); f.flush()
            k += 1

threading.Thread(target=presser, daemon=True).start()
rec.listen(stop, clicks, lock)
done.set()
rec.save(out + "/rec")
print("live_judge: %.1f s recorded, %d clicks heard" % (len(rec.level) / RATE, len(clicks)))
