"""JACK MIDI end to end, the outside half. `jack_midi.py watch OUT SECONDS PORT...` is a JACK client of
its own whose input is joined to the given MIDI output ports; each note-on it receives is written to
OUT/truth.csv with its time: its frame in the cycle on the server's frame clock, in seconds of the
server's frame clock (jack_frames_to_time), moved onto the system's monotonic clock by comparing
JACK's clock with it before and after. `jack_midi.py
check OUT` compares the app's "midi" rows of its input log with them: every note once, within 1 ms,
velocity kept."""
import csv, ctypes, os, sys, time

def watch(out, seconds, ports):
    j = ctypes.CDLL("libjack.so.0")
    j.jack_client_open.restype = ctypes.c_void_p
    j.jack_client_open.argtypes = [ctypes.c_char_p, ctypes.c_int, ctypes.POINTER(ctypes.c_int)]
    j.jack_port_register.restype = ctypes.c_void_p
    j.jack_port_register.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_char_p, ctypes.c_ulong, ctypes.c_ulong]
    j.jack_port_get_buffer.restype = ctypes.c_void_p
    j.jack_port_get_buffer.argtypes = [ctypes.c_void_p, ctypes.c_uint32]
    j.jack_midi_get_event_count.argtypes = [ctypes.c_void_p]
    class Ev(ctypes.Structure): _fields_ = [("time", ctypes.c_uint32), ("size", ctypes.c_size_t), ("buffer", ctypes.POINTER(ctypes.c_ubyte))]
    j.jack_midi_event_get.argtypes = [ctypes.POINTER(Ev), ctypes.c_void_p, ctypes.c_uint32]
    j.jack_last_frame_time.argtypes = [ctypes.c_void_p]; j.jack_last_frame_time.restype = ctypes.c_uint32
    j.jack_frames_to_time.argtypes = [ctypes.c_void_p, ctypes.c_uint32]; j.jack_frames_to_time.restype = ctypes.c_uint64
    j.jack_get_time.restype = ctypes.c_uint64
    j.jack_connect.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_char_p]
    j.jack_activate.argtypes = [ctypes.c_void_p]
    j.jack_client_close.argtypes = [ctypes.c_void_p]
    st = ctypes.c_int()
    c = j.jack_client_open(b"truth", 1, ctypes.byref(st))
    if not c: raise SystemExit("jack_midi: no JACK server")
    port = j.jack_port_register(c, b"in", b"8 bit raw midi", 1, 0)
    got = []
    CB = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_uint32, ctypes.c_void_p)
    def process(n, arg):
        buf = j.jack_port_get_buffer(port, n)
        start = j.jack_last_frame_time(c)
        ev = Ev()
        for i in range(j.jack_midi_get_event_count(buf)):
            j.jack_midi_event_get(ctypes.byref(ev), buf, i)
            b = [ev.buffer[k] for k in range(ev.size)]
            if len(b) >= 3 and b[0] & 0xF0 == 0x90 and b[2] > 0:
                got.append((j.jack_frames_to_time(c, start + ev.time) / 1e6, b[1], b[2]))
        return 0
    cb = CB(process)
    j.jack_set_process_callback.argtypes = [ctypes.c_void_p, CB, ctypes.c_void_p]
    j.jack_set_process_callback(c, cb, None)
    j.jack_activate(c)
    for p in ports: j.jack_connect(c, p.encode(), b"truth:in")
    def skew():
        best = None
        for _ in range(20):
            a = time.monotonic(); t = j.jack_get_time() / 1e6; b = time.monotonic()
            if best is None or b - a < best[0]: best = (b - a, (a + b) / 2 - t)
        return best[1]
    before = skew()
    time.sleep(seconds)
    after = skew()
    j.jack_client_close(c)
    with open(os.path.join(out, "truth.csv"), "w") as f:
        for t, n, v in got: f.write("%.6f,%d,%d\n" % (t + (before + after) / 2, n, v))
    print("jack_midi: %d note-ons seen; the monotonic clock minus JACK's %.3f ms (moved %.3f ms over the run)" % (len(got), before * 1000, (after - before) * 1000))

def check(out):
    truth = [tuple(float(x) for x in l.split(",")) for l in open(os.path.join(out, "truth.csv"))]
    app = [(float(r["stamp_monotonic_s"]), int(r["velocity"])) for r in csv.DictReader(open(os.path.join(out, "input.csv"))) if r["press"] == "midi"]
    # The app listens from its start; the watcher from a moment later: compare where both listened.
    lo, hi = truth[0][0] - 0.001, truth[-1][0] + 0.001
    app = [a for a in app if lo <= a[0] <= hi]
    errs, missed, used, badvel = [], 0, set(), 0
    for t, note, vel in truth:
        j = min(range(len(app)), key=lambda k: abs(app[k][0] - t)) if app else None
        if j is None or abs(app[j][0] - t) > 0.02 or j in used: missed += 1; continue
        used.add(j); errs.append((app[j][0] - t) * 1000)
        if app[j][1] != int(vel): badvel += 1
    extra = len(app) - len(used)
    worst = max((abs(e) for e in errs), default=float("nan"))
    ok = missed == 0 and extra == 0 and badvel == 0 and worst <= 1.0 and len(truth) >= 10
    print("jack_midi: %d notes sent, %d app hits, %d missed, %d extra, %d with another velocity; app minus truth mean %+.3f ms, worst %.3f ms: %s"
          % (len(truth), len(app), missed, extra, badvel, sum(errs) / max(1, len(errs)), worst, "ok" if ok else "FAIL"))
    return 0 if ok else 1

if __name__ == "__main__":
    if sys.argv[1] == "watch": watch(sys.argv[2], float(sys.argv[3]), sys.argv[4:])
    else: sys.exit(check(sys.argv[2]))
