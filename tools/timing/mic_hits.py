"""The microphone end to end, the outside half: `mic_hits.py play OUT` writes a WAV of stick hits
(transients peaking between -20 and -6 dBFS over -60 dB noise, spacings down to 60 ms, and taps at
-50 dBFS that must not count), records the sink `knock`'s monitor in 1 ms reads on the monotonic
clock while `paplay` plays the WAV into the sink, and writes the true time of every loud hit: the
first recorded sample above the level that triggers the app at its default sliders (-22.5 dBFS).
The recording starts at once; the WAV plays once OUT/go exists. `mic_hits.py check OUT` compares the app's "mic" rows of its input log with them."""
import csv, math, os, random, sys, wave, struct
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from monitor import record_playing, RATE
from pairing import pair

TRIGGER = 10 ** (-22.5 / 20)

def hits():
    """(seconds into the WAV, peak dBFS) of every transient: loud ones, then quiet taps between."""
    rng = random.Random(5)
    out, t = [], 0.8
    gaps = [0.5, 0.3, 0.2, 0.12, 0.09, 0.07, 0.06, 0.06, 0.25, 0.4]
    for i in range(30):
        out.append((t, rng.uniform(-20, -6)))
        t += gaps[i % len(gaps)]
    taps = [(0.5 + 0.37 * k, -50.0) for k in range(8)]
    return sorted(out), taps

def make_wav(path):
    loud, taps = hits()
    n = int((loud[-1][0] + 1.0) * RATE)
    rng = random.Random(9)
    x = [rng.gauss(0, 10 ** (-60 / 20) / 2) for _ in range(n)]
    for t0, db in loud + taps:
        a, k0 = 10 ** (db / 20), int(round(t0 * RATE))
        for k in range(int(0.03 * RATE)):
            tt = k / RATE
            # a 0.1 ms rise, then a ringing that decays over a few milliseconds
            env = min(1.0, k / 5.0) * math.exp(-tt / 0.004)
            if k0 + k < n: x[k0 + k] += a * env * math.cos(2 * math.pi * 900 * tt)
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in x))
    return loud, taps

def play(out):
    loud, taps = make_wav(os.path.join(out, "knock.wav"))
    # Played once the app is listening (the script touches OUT/go) and both streams have settled.
    rec = record_playing(b"pulsedrill-mic-truth", b"knock.monitor", "knock", os.path.join(out, "knock.wav"), os.path.join(out, "go"), 2.5)
    # Each loud hit: the first sample above the trigger after a stretch of quiet.
    truth, last = [], -10 ** 9
    for i, v in enumerate(rec.level):
        if v > TRIGGER:
            if i - last > 0.03 * RATE: truth.append(rec.time_of(i))
            last = i
    with open(os.path.join(out, "truth.txt"), "w") as f:
        for t in truth: f.write("%.6f\n" % t)
    print("mic_hits: %d loud hits played, %d found in the recording, %d quiet taps" % (len(loud), len(truth), len(taps)))

def check(out):
    truth = [float(l) for l in open(os.path.join(out, "truth.txt"))]
    app = [float(r["stamp_monotonic_s"]) for r in csv.DictReader(open(os.path.join(out, "input.csv"))) if r["press"] == "mic"]
    errs, taken = pair(truth, app, 0.03)
    unmatched = taken.count(None)
    extra = len(app) - len(errs)
    worst = max((abs(e) for e in errs), default=float("nan"))
    mean = sum(errs) / len(errs) if errs else float("nan")
    ok = unmatched == 0 and extra == 0 and worst <= 1.0 and len(truth) == 30
    print("mic_hits: %d true hits, %d app hits, %d missed, %d extra; app minus truth mean %+.3f ms, worst %.3f ms: %s"
          % (len(truth), len(app), unmatched, extra, mean, worst, "ok" if ok else "FAIL"))
    return 0 if ok else 1

if __name__ == "__main__":
    if sys.argv[1] == "play": play(sys.argv[2])
    else: sys.exit(check(sys.argv[2]))
