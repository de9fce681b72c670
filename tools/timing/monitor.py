"""What the live timing checks share: a recorder of the sound server's monitor `null.monitor` in
1 ms reads, mapped onto the system monotonic clock, and (from xkeys.py) key presses through XTest
with the monotonic time each was flushed to the X server. Only libpulse-simple, libX11 and libXtst."""
import array, ctypes, sys, time

from xkeys import Keys  # re-exported: the live checks press keys while recording

RATE, FRAMES = 48000, 48
# The recorder and a presser share the interpreter: a presser waiting for it to let go would stamp
# its press late by up to the switch interval (5 ms by default).
sys.setswitchinterval(0.0002)

class _Spec(ctypes.Structure): _fields_ = [("format", ctypes.c_int), ("rate", ctypes.c_uint32), ("channels", ctypes.c_uint8)]
class _Attr(ctypes.Structure): _fields_ = [(n, ctypes.c_uint32) for n in ("maxlength", "tlength", "prebuf", "minreq", "fragsize")]

_ps = ctypes.CDLL("libpulse-simple.so.0")
_ps.pa_simple_new.restype = ctypes.c_void_p
_ps.pa_simple_new.argtypes = [ctypes.c_char_p, ctypes.c_char_p, ctypes.c_int, ctypes.c_char_p, ctypes.c_char_p,
                              ctypes.POINTER(_Spec), ctypes.c_void_p, ctypes.POINTER(_Attr), ctypes.POINTER(ctypes.c_int)]
_ps.pa_simple_read.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_size_t, ctypes.POINTER(ctypes.c_int)]

class Recorder:
    """Reads the monitor in 1 ms pieces (which pulls the sink down to about 1 ms, so a sample reaches
    the recording within about a millisecond of being heard). `level` holds the left channel's
    samples; frame 0 is at `t0` on the monotonic clock: the smallest "read time minus
    frames read so far / rate" over the reads. Where the server changes how it plays mid-recording
    (another client asks for a smaller buffer), a frame's time is taken from the reads around it
    instead (`time_of`), so what was heard before and after the change each keeps its own time."""
    def __init__(self, name=b"pulsedrill-timing", source=b"null.monitor"):
        self._err = ctypes.c_int()
        self._bytes = FRAMES * 8
        self._s = _ps.pa_simple_new(None, name, 2, source, b"record", ctypes.byref(_Spec(5, RATE, 2)), None,
                                    ctypes.byref(_Attr(0xffffffff, 0xffffffff, 0xffffffff, 0xffffffff, self._bytes)), ctypes.byref(self._err))
        if not self._s: raise SystemExit("timing: cannot record %s (error %d)" % (source.decode(), self._err.value))
        self._buf = ctypes.create_string_buffer(self._bytes)
        self.level = array.array("f")
        self.t0 = float("inf")
        self.starts = array.array("d")   # per read: read time minus frames read so far / rate

    def read(self):
        """One piece; returns the level of its frames."""
        if _ps.pa_simple_read(self._s, self._buf, self._bytes, ctypes.byref(self._err)) < 0: raise SystemExit("timing: recording failed")
        now = time.monotonic()
        a = array.array("f"); a.frombytes(self._buf.raw)
        m = a[0::2]  # the sounds are the same on both channels: the left one, signed
        self.level.extend(m)
        self.starts.append(now - len(self.level) / RATE)
        self.t0 = min(self.t0, self.starts[-1])
        return m

    def time_of(self, frame, around=1.0):
        """Monotonic time of a frame: frame 0's time from the reads within `around` seconds of it, plus the frame's place.

        Each read says frame 0 came no earlier than its time minus the frames read before it; the
        earliest such time on each side of the frame is what no late read spoiled, and the later of
        the two is right whether the sink keeps time with the wall clock or runs a little fast or
        slow (a PulseAudio null sink ran 0.1 % fast once a second client read it in 1 ms pieces,
        and the earliest over the whole window then read 1 ms early). Where the two sides agree
        within half a millisecond the sink keeps time and the earlier of them is the better
        estimate (reads that come unevenly spoil each side a little). Until the reads after the
        frame fill their side (a frame just recorded, as `listen` times it) only those before count:
        a sink that hands its monitor a period at a time would otherwise read up to a period late."""
        i = frame // FRAMES; k = int(around * RATE / FRAMES)
        return frame_zero(self.starts, i, k) + frame / RATE

    def onsets(self, share=0.05, gap=0.1):
        """Monotonic times of the first frame above share × the peak after at least gap seconds below it."""
        peak = max(max(self.level), -min(self.level)) if self.level else 0
        out, last = [], -10 ** 9
        for i, v in enumerate(self.level):
            if abs(v) > share * peak:
                if i - last > gap * RATE: out.append(self.time_of(i))
                last = i
        return out

    def listen(self, stop, heard, lock, threshold=0.02, gap=0.1):
        """Records until the monotonic time `stop`, appending to `heard` (under `lock`) the time of
        each sound as it comes: the first frame beyond `threshold` after `gap` seconds below it."""
        quiet, needed = int(gap * RATE), int(gap * RATE)
        while time.monotonic() < stop:
            first = len(self.level)
            for i, v in enumerate(self.read()):
                if v > threshold or v < -threshold:
                    if quiet >= needed:
                        t = self.time_of(first + i)
                        with lock: heard.append(t)
                    quiet = 0
                else: quiet += 1

    def save(self, path):
        with open(path + ".f32", "wb") as f: self.level.tofile(f)
        with open(path + ".starts", "wb") as f: self.starts.tofile(f)
        open(path + ".t0", "w").write("%.6f\n" % self.t0)

def record_playing(name, source, sink, wav, go, settle):
    """Records `source` from now on while `paplay` plays `wav` into `sink` once the file `go` exists
    and `settle` seconds more have passed (the 1 ms readers pull the sink down to about 1 ms, and
    the server's latency figures settle after that); returns the Recorder, half a second after the end."""
    import os, subprocess, threading
    rec = Recorder(name=name, source=source)
    done = [False]
    def reading():
        while not done[0]: rec.read()
    th = threading.Thread(target=reading); th.start()
    while not os.path.exists(go): time.sleep(0.05)
    time.sleep(settle)
    subprocess.run(["paplay", "--device=" + sink, wav], check=True)
    time.sleep(0.5); done[0] = True; th.join()
    return rec

def frame_zero(starts, i, k, drift=0.0005):
    """Frame 0's time as the reads around read i say (see Recorder.time_of): the earliest of the k
    reads before and of the k after; the later of the two where they differ by more than `drift`
    seconds (the sink runs off the wall clock), and only those before until k reads came after."""
    before, after = min(starts[max(0, i - k):i + 1]), starts[i:i + k + 1]
    if len(after) <= k: return before
    after = min(after)
    return max(before, after) if abs(after - before) > drift else min(before, after)

def median(x): s = sorted(x); return s[(len(s) - 1) // 2]

def predict(clicks, k):
    """The monotonic time of click k, from a straight line through the clicks heard so far (their indices from the period)."""
    period = median([b - a for a, b in zip(clicks, clicks[1:])])
    idx = [round((t - clicks[0]) / period) for t in clicks]
    n = len(clicks); mx = sum(idx) / n; my = sum(clicks) / n
    slope = sum((i - mx) * (t - my) for i, t in zip(idx, clicks)) / max(1e-12, sum((i - mx) ** 2 for i in idx))
    return my + slope * (k - mx)
