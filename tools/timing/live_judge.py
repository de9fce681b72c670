#!/usr/bin/env python3
"""The presser of a live judge check: `live_judge.py OUTDIR BIAS_MS SD_MS SECONDS [SEED]`.

Records the sound server's monitor `null.monitor` in 1 ms reads (which also pulls the sink down to
about 1 ms, so a sample reaches the recording within about a millisecond of being heard) and maps
the recording onto the system monotonic clock: frame 0 is at the smallest "read time minus frames
read so far / rate" over the reads. It presses Return through XTest at once (the challenge starts),
finds the clicks as they are heard, and from the 9th click on (the end of the count-in) presses `j`
at each predicted click + BIAS + N(0, SD), seeded. Writes OUTDIR/rec.f32 (mono float, 48 kHz),
rec.t0, start.txt (the Return press) and sent.txt (click index, target, time sent), all on the
monotonic clock. Needs libpulse-simple, libX11 and libXtst; no Python packages."""
import array, ctypes, random, sys, threading, time

out, bias, sd, secs = sys.argv[1], float(sys.argv[2]) / 1000, float(sys.argv[3]) / 1000, float(sys.argv[4])
seed = int(sys.argv[5]) if len(sys.argv) > 5 else 7
RATE, FRAMES = 48000, 48
THRESHOLD, QUIET = 0.02, int(0.1 * RATE)

ps = ctypes.CDLL("libpulse-simple.so.0"); x11 = ctypes.CDLL("libX11.so.6"); xt = ctypes.CDLL("libXtst.so.6")
class Spec(ctypes.Structure): _fields_ = [("format", ctypes.c_int), ("rate", ctypes.c_uint32), ("channels", ctypes.c_uint8)]
class Attr(ctypes.Structure): _fields_ = [(n, ctypes.c_uint32) for n in ("maxlength", "tlength", "prebuf", "minreq", "fragsize")]
ps.pa_simple_new.restype = ctypes.c_void_p
ps.pa_simple_new.argtypes = [ctypes.c_char_p, ctypes.c_char_p, ctypes.c_int, ctypes.c_char_p, ctypes.c_char_p,
                             ctypes.POINTER(Spec), ctypes.c_void_p, ctypes.POINTER(Attr), ctypes.POINTER(ctypes.c_int)]
ps.pa_simple_read.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_size_t, ctypes.POINTER(ctypes.c_int)]
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
xt.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]

dpy = x11.XOpenDisplay(None)
if not dpy: sys.exit("live_judge: no display")
def code(name): return x11.XKeysymToKeycode(dpy, x11.XStringToKeysym(name))
def press(keycode, hold=0.03):
    xt.XTestFakeKeyEvent(dpy, keycode, 1, 0); x11.XSync(dpy, 0); t = time.monotonic()
    time.sleep(hold); xt.XTestFakeKeyEvent(dpy, keycode, 0, 0); x11.XSync(dpy, 0)
    return t

err = ctypes.c_int()
nbytes = FRAMES * 2 * 4
s = ps.pa_simple_new(None, b"pulsedrill-judge", 2, b"null.monitor", b"record", ctypes.byref(Spec(5, RATE, 2)), None,
                     ctypes.byref(Attr(0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, nbytes)), ctypes.byref(err))
if not s: sys.exit("live_judge: cannot record null.monitor (error %d)" % err.value)

clicks, lock, done = [], threading.Lock(), threading.Event()
t0 = [float("inf")]

def presser():
    time.sleep(0.5)
    open(out + "/start.txt", "w").write("%.6f\n" % press(code(b"Return"), 0.05))
    rng, j = random.Random(seed), code(b"j")
    with open(out + "/sent.txt", "w") as f:
        k = 8
        while not done.is_set():
            with lock: c = list(clicks)
            if len(c) < 4 or (c and time.monotonic() > c[-1] + 2): time.sleep(0.005); continue
            period = sorted(b - a for a, b in zip(c, c[1:]))[(len(c) - 1) // 2]
            idx = [round((t - c[0]) / period) for t in c]
            n = len(c); mx = sum(idx) / n; my = sum(c) / n
            slope = sum((i - mx) * (t - my) for i, t in zip(idx, c)) / max(1e-12, sum((i - mx) ** 2 for i in idx))
            target = my + slope * (k - mx) + bias + rng.gauss(0, sd)
            if target > stop - 0.1: break
            while time.monotonic() < target - 0.002: time.sleep(0.0005)
            while time.monotonic() < target: pass
            sent = press(j)
            f.write("%d %.6f %.6f\n" % (k, target, sent)); f.flush()
            k += 1

threading.Thread(target=presser, daemon=True).start()
buf = ctypes.create_string_buffer(nbytes)
mono = array.array("f")
n, quiet = 0, QUIET
stop = time.monotonic() + secs
with open(out + "/rec.f32", "wb") as fo:
    while time.monotonic() < stop:
        if ps.pa_simple_read(s, buf, nbytes, ctypes.byref(err)) < 0: sys.exit("live_judge: recording failed")
        now = time.monotonic()
        a = array.array("f"); a.frombytes(buf.raw)
        m = array.array("f", (max(abs(a[2 * i]), abs(a[2 * i + 1])) for i in range(FRAMES)))
        m.tofile(fo)
        t0[0] = min(t0[0], now - (n + FRAMES) / RATE)
        for i, v in enumerate(m):
            if v > THRESHOLD:
                if quiet >= QUIET:
                    with lock: clicks.append(t0[0] + (n + i) / RATE)
                quiet = 0
            else: quiet += 1
        n += FRAMES
done.set()
open(out + "/rec.t0", "w").write("%.6f\n" % t0[0])
print("live_judge: %.1f s recorded, %d clicks heard" % (n / RATE, len(clicks)))
