#!/usr/bin/env python3
"""The knocker of a live challenge played from the microphone: `mic_judge.py OUTDIR BIAS_MS SD_MS SECONDS [SEED]`.

As live_judge.py, but each hit is a knock played into the sink `knock` (whose monitor is the app's
microphone) instead of a key press: it records `null.monitor` (the app's clicks as heard) and
`knock.monitor` (the knocks as the microphone hears them), presses Return through XTest (the
challenge starts), and from the 9th click on plays a knock near each predicted click + BIAS +
N(0, SD). A knock's time is where the recording of knock.monitor first rises above the app's
trigger (-22.5 dBFS at the default sliders), so sent.txt holds the knocks as they were heard, which
live_judge_check.py compares with the app's stored result."""
import ctypes, math, random, sys, threading, time
from monitor import RATE, FRAMES, Keys, Recorder, predict, _ps, _Spec, _Attr

out, bias, sd, secs = sys.argv[1], float(sys.argv[2]) / 1000, float(sys.argv[3]) / 1000, float(sys.argv[4])
seed = int(sys.argv[5]) if len(sys.argv) > 5 else 7
TRIGGER = 10 ** (-22.5 / 20)
rec, krec, keys = Recorder(b"pulsedrill-judge"), Recorder(b"pulsedrill-knocks", b"knock.monitor"), Keys()
clicks, targets, lock, done = [], [], threading.Lock(), threading.Event()
stop = time.monotonic() + secs

# The knock: a 0.1 ms rise and a 900 Hz ringing that decays in a few ms, peaking at -12 dBFS.
KNOCK = [10 ** (-12 / 20) * min(1.0, k / 5.0) * math.exp(-k / RATE / 0.004) * math.cos(2 * math.pi * 900 * k / RATE) for k in range(int(0.03 * RATE))]

def player():
    """Writes 1 ms blocks into the sink; a knock goes where a block will be heard at its target."""
    _ps.pa_simple_write.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_size_t, ctypes.POINTER(ctypes.c_int)]
    _ps.pa_simple_get_latency.argtypes = [ctypes.c_void_p, ctypes.POINTER(ctypes.c_int)]
    _ps.pa_simple_get_latency.restype = ctypes.c_uint64
    err = ctypes.c_int()
    s = _ps.pa_simple_new(None, b"pulsedrill-knocker", 1, b"knock", b"knocks", ctypes.byref(_Spec(5, RATE, 1)), None,
                          ctypes.byref(_Attr(0xffffffff, FRAMES * 4 * 10, 0, FRAMES * 4, 0xffffffff)), ctypes.byref(err))
    if not s: raise SystemExit("mic_judge: cannot play into the sink knock (error %d)" % err.value)
    buf = (ctypes.c_float * FRAMES)()
    pending = []   # samples of a knock still to be written
    while not done.is_set():
        lat = _ps.pa_simple_get_latency(s, ctypes.byref(err)) / 1e6
        heard = time.monotonic() + lat
        with lock:
            due = [t for t in targets if t <= heard + FRAMES / RATE]
            for t in due: targets.remove(t)
        for t in due:
            skip = max(0, int((t - heard) * RATE))
            pending = [0.0] * skip + KNOCK
        for k in range(FRAMES): buf[k] = pending[k] if k < len(pending) else 0.0
        pending = pending[FRAMES:]
        _ps.pa_simple_write(s, buf, FRAMES * 4, ctypes.byref(err))

def knocker():
    time.sleep(0.5)
    open(out + "/start.txt", "w").write("%.6f\n" % keys.press(keys.code("Return"), 0.05))
    rng, k = random.Random(seed), 8
    while not done.is_set():
        with lock: c = list(clicks)
        if len(c) < 4: time.sleep(0.005); continue
        target = predict(c, k) + bias + rng.gauss(0, sd)
        if target > stop - 0.1: break
        while time.monotonic() < target - 0.2: time.sleep(0.01)
        with lock: targets.append(target)
        while time.monotonic() < target: time.sleep(0.005)
        k += 1

def reading(r):
    while not done.is_set(): r.read()

threading.Thread(target=player, daemon=True).start()
threading.Thread(target=knocker, daemon=True).start()
kt = threading.Thread(target=reading, args=(krec,), daemon=True); kt.start()
rec.listen(stop, clicks, lock)
done.set(); kt.join()
rec.save(out + "/rec")
knocks, last = [], -10 ** 9
for i, v in enumerate(krec.level):
    if v > TRIGGER:
        if i - last > 0.03 * RATE: knocks.append(krec.time_of(i))
        last = i
with open(out + "/sent.txt", "w") as f:
    for n, t in enumerate(knocks): f.write("%d %.6f %.6f\n" % (n, t, t))
print("mic_judge: %.1f s recorded, %d clicks heard, %d knocks heard" % (len(rec.level) / RATE, len(clicks), len(knocks)))
