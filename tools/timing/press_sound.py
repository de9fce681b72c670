#!/usr/bin/env python3
"""Press to sound, from outside: `press_sound.py OUTDIR COUNT [DELAY_S [SEED]]`.

Records `null.monitor` in 1 ms reads (mapped onto the monotonic clock as live_judge.py does) while it
sends COUNT presses of `j` through XTest from DELAY_S seconds on (default 1), 0.3 to 0.5 s apart
(seeded), and pairs each press with the
first onset after it. Prints the median, the 95th percentile, the first press's and the largest
delay (ms), and writes each to OUTDIR/delays.txt. Needs libpulse-simple, libX11 and libXtst."""
import array, ctypes, random, sys, threading, time

out, count = sys.argv[1], int(sys.argv[2])
delay = float(sys.argv[3]) if len(sys.argv) > 3 else 1
seed = int(sys.argv[4]) if len(sys.argv) > 4 else 5
RATE, FRAMES = 48000, 48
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
if not dpy: sys.exit("press_sound: no display")
key = x11.XKeysymToKeycode(dpy, x11.XStringToKeysym(b"j"))
err = ctypes.c_int(); nbytes = FRAMES * 8
s = ps.pa_simple_new(None, b"pulsedrill-press", 2, b"null.monitor", b"record", ctypes.byref(Spec(5, RATE, 2)), None,
                     ctypes.byref(Attr(0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, nbytes)), ctypes.byref(err))
if not s: sys.exit("press_sound: cannot record null.monitor")
sent, done = [], threading.Event()
def presser():
    rng = random.Random(seed)
    time.sleep(delay)
    for _ in range(count):
        xt.XTestFakeKeyEvent(dpy, key, 1, 0); x11.XSync(dpy, 0); sent.append(time.monotonic())
        time.sleep(0.03); xt.XTestFakeKeyEvent(dpy, key, 0, 0); x11.XSync(dpy, 0)
        time.sleep(0.27 + rng.random() * 0.2)
    time.sleep(0.5); done.set()
threading.Thread(target=presser, daemon=True).start()
buf = ctypes.create_string_buffer(nbytes); level = array.array("f"); t0 = float("inf"); n = 0
while not done.is_set():
    ps.pa_simple_read(s, buf, nbytes, ctypes.byref(err)); now = time.monotonic()
    a = array.array("f"); a.frombytes(buf.raw)
    level.extend(max(abs(a[2 * i]), abs(a[2 * i + 1])) for i in range(FRAMES))
    n += FRAMES; t0 = min(t0, now - n / RATE)
peak = max(level) if level else 0
onsets, last = [], -10 ** 9
for i, v in enumerate(level):
    if v > 0.05 * peak:
        if i - last > int(0.05 * RATE): onsets.append(t0 + i / RATE)
        last = i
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
