"""JACK MIDI end to end, the outside half. `jack_midi.py watch OUT SECONDS PORT...` is a JACK client of
its own whose input is joined to the given MIDI output ports; each note-on it receives is written to
OUT/truth.csv with its time: its frame in the cycle on the server's frame clock, in seconds of the
server's frame clock (jack_frames_to_time), moved onto the system's monotonic clock by comparing
JACK's clock with it before and after. `jack_midi.py
check OUT` compares the app's "midi" rows of its input log with them: every note once, within 1 ms,
velocity kept."""
import csv, ctypes, os, sys, time
from jackclient import Client, MIDI, j, skew
from pairing import pair

def watch(out, seconds, ports):
    class Ev(ctypes.Structure): _fields_ = [("time", ctypes.c_uint32), ("size", ctypes.c_size_t), ("buffer", ctypes.POINTER(ctypes.c_ubyte))]
    j.jack_midi_get_event_count.argtypes = [ctypes.c_void_p]
    j.jack_midi_event_get.argtypes = [ctypes.POINTER(Ev), ctypes.c_void_p, ctypes.c_uint32]
    got = []
    def process(n):
        buf = c.buffer(n)
        start = c.cycle_start()
        ev = Ev()
        for i in range(j.jack_midi_get_event_count(buf)):
            j.jack_midi_event_get(ctypes.byref(ev), buf, i)
            b = [ev.buffer[k] for k in range(ev.size)]
            if len(b) >= 3 and b[0] & 0xF0 == 0x90 and b[2] > 0:
                got.append((c.time_of(start + ev.time), b[1], b[2]))
    c = Client(b"truth", MIDI, process)
    c.start(*ports)
    before = skew()
    time.sleep(seconds)
    after = skew()
    c.close()
    with open(os.path.join(out, "truth.csv"), "w") as f:
        for t, n, v in got: f.write("%.6f,%d,%d\n" % (t + (before + after) / 2, n, v))
    print("jack_midi: %d note-ons seen; the monotonic clock minus JACK's %.3f ms (moved %.3f ms over the run)" % (len(got), before * 1000, (after - before) * 1000))

def check(out):
    truth = [tuple(float(x) for x in l.split(",")) for l in open(os.path.join(out, "truth.csv"))]
    app = [(float(r["stamp_monotonic_s"]), int(r["velocity"])) for r in csv.DictReader(open(os.path.join(out, "input.csv"))) if r["press"] == "midi"]
    # The app listens from its start; the watcher from a moment later: compare where both listened.
    lo, hi = truth[0][0] - 0.001, truth[-1][0] + 0.001
    app = [a for a in app if lo <= a[0] <= hi]
    errs, taken = pair([t for t, _, _ in truth], [a[0] for a in app], 0.02)
    missed = taken.count(None)
    badvel = sum(1 for (_, _, vel), j in zip(truth, taken) if j is not None and app[j][1] != int(vel))
    extra = len(app) - len(errs)
    worst = max((abs(e) for e in errs), default=float("nan"))
    ok = missed == 0 and extra == 0 and badvel == 0 and worst <= 1.0 and len(truth) >= 10
    print("jack_midi: %d notes sent, %d app hits, %d missed, %d extra, %d with another velocity; app minus truth mean %+.3f ms, worst %.3f ms: %s"
          % (len(truth), len(app), missed, extra, badvel, sum(errs) / max(1, len(errs)), worst, "ok" if ok else "FAIL"))
    return 0 if ok else 1

if __name__ == "__main__":
    if sys.argv[1] == "watch": watch(sys.argv[2], float(sys.argv[3]), sys.argv[4:])
    else: sys.exit(check(sys.argv[2]))
