"""`sensor --record` of the microphone, the outside half. `mic_record.py play OUT` writes a WAV of
clicks (1 ms bursts at -12 dBFS over -60 dB noise, 0.15 to 0.4 s apart), records the sink `knock`'s
monitor in 1 ms reads on the monotonic clock while `paplay` plays the WAV into the sink (once OUT/go
exists), and writes the true time of every click: its first recorded sample above -30 dBFS.
`mic_record.py check OUT` reads OUT/trace.wav (the app's recording: 32-bit float, its times in the
LIST/INFO comment), finds the same clicks in it and puts each at monotonic_start_s + sample / rate:
every click must be there once, within 1 ms of its true time, and the gaps between them in samples
must be the WAV's own (no sample lost or doubled)."""
import os, random, re, struct, sys, wave
import numpy as np
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from monitor import record_playing, RATE
from pairing import pair

THRESHOLD = 10 ** (-30 / 20)
QUIET = int(0.05 * RATE)

def clicks():
    rng = random.Random(11)
    t, out = 0.6, []
    for _ in range(24):
        out.append(int(round(t * RATE)))
        t += rng.uniform(0.15, 0.4)
    return out

def make_wav(path):
    at = clicks()
    n = at[-1] + RATE
    rng = np.random.default_rng(3)
    x = rng.normal(0, 10 ** (-60 / 20) / 2, n)
    burst = 10 ** (-12 / 20) * np.sin(2 * np.pi * 2000 * np.arange(48) / RATE) * np.hanning(50)[1:49]
    for k in at: x[k:k + 48] += burst
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(np.clip(np.round(x * 32767), -32767, 32767).astype("<i2").tobytes())
    return at

def onsets(level):
    """Sample indices of the first sample beyond the threshold after a stretch of quiet."""
    loud = np.flatnonzero(np.abs(level) > THRESHOLD)
    if loud.size == 0: return []
    keep = np.concatenate(([True], np.diff(loud) > QUIET))
    return loud[keep].tolist()

def play(out):
    at = make_wav(os.path.join(out, "clicks.wav"))
    # Played once the app is recording (the script touches OUT/go) and both streams have settled.
    rec = record_playing(b"pulsedrill-trace-truth", b"knock.monitor", "knock", os.path.join(out, "clicks.wav"), os.path.join(out, "go"), 2.0)
    truth = [rec.time_of(i) for i in onsets(np.array(rec.level, dtype=np.float64))]
    with open(os.path.join(out, "truth.txt"), "w") as f:
        for t in truth: f.write("%.6f\n" % t)
    print("mic_record: %d clicks played, %d found by the outside recorder" % (len(at), len(truth)))

def read_trace(path):
    """(samples, rate, INFO comment) of a RIFF/WAVE file of 32-bit float mono."""
    b = open(path, "rb").read()
    if b[:4] != b"RIFF" or b[8:12] != b"WAVE": raise SystemExit("mic_record: %s is not a WAV file" % path)
    if struct.unpack("<I", b[4:8])[0] != len(b) - 8: raise SystemExit("mic_record: the RIFF size is not the file's")
    pos, fmt, data, comment = 12, None, None, None
    while pos + 8 <= len(b):
        cid, size = b[pos:pos + 4], struct.unpack("<I", b[pos + 4:pos + 8])[0]
        body = b[pos + 8:pos + 8 + size]
        if cid == b"fmt ": fmt = struct.unpack("<HHIIHH", body[:16])
        elif cid == b"data": data = np.frombuffer(body, dtype="<f4")
        elif cid == b"LIST" and body[:4] == b"INFO":
            p = 4
            while p + 8 <= len(body):
                sid, ssize = body[p:p + 4], struct.unpack("<I", body[p + 4:p + 8])[0]
                if sid == b"ICMT": comment = body[p + 8:p + 8 + ssize].rstrip(b"\0").decode()
                p += 8 + ssize + (ssize & 1)
        pos += 8 + size + (size & 1)
    if fmt is None or data is None or comment is None: raise SystemExit("mic_record: %s lacks its format, samples or comment" % path)
    if fmt[0] != 3 or fmt[1] != 1 or fmt[5] != 32: raise SystemExit("mic_record: %s is not mono 32-bit float: %r" % (path, fmt))
    return data, fmt[2], comment

def check(out):
    truth = [float(l) for l in open(os.path.join(out, "truth.txt"))]
    data, rate, comment = read_trace(os.path.join(out, "trace.wav"))
    words = dict(w.split("=", 1) for w in re.findall(r"\S+=\S+", comment))
    start = float(words["monotonic_start_s"])
    found = onsets(data.astype(np.float64))
    times = [start + i / rate for i in found]
    errs, taken = pair(truth, times, 0.03)
    missed = taken.count(None)
    extra = len(times) - len(errs)
    want = np.diff(clicks())
    gaps = np.diff(found)
    gaps_ok = len(gaps) == len(want) and int(np.max(np.abs(gaps - want))) <= 1
    worst = max((abs(e) for e in errs), default=float("nan"))
    mean = sum(errs) / len(errs) if errs else float("nan")
    ok = missed == 0 and extra == 0 and worst <= 1.0 and len(truth) == len(clicks()) and gaps_ok
    print("mic_record: %d true clicks, %d in the trace (%.2f s), %d missed, %d extra; trace minus truth mean %+.3f ms, worst %.3f ms;"
          " gaps %s: %s"
          % (len(truth), len(times), len(data) / rate, missed, extra, mean, worst, "as played" if gaps_ok else "NOT as played", "ok" if ok else "FAIL"))
    return 0 if ok else 1

if __name__ == "__main__":
    if sys.argv[1] == "play": play(sys.argv[2])
    else: sys.exit(check(sys.argv[2]))
