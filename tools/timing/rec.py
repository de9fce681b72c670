#!/usr/bin/env python3
"""Records a PulseAudio source (default null.monitor) as 16-bit mono at 48 kHz: `rec.py OUT.raw SECONDS`.
Writes OUT.raw and OUT.raw.t0, the system monotonic time (seconds) of sample 0: the earliest
arrival time of any chunk minus the samples before it (an upper bound on each sample's time, off by
the source's own latency)."""
import subprocess, sys, time
out, seconds = sys.argv[1], float(sys.argv[2])
dev = sys.argv[3] if len(sys.argv) > 3 else "null.monitor"
rate = 48000
p = subprocess.Popen(["parec", "--raw", "--format=s16le", "--channels=1", f"--rate={rate}", f"--device={dev}", "--latency-msec=5"], stdout=subprocess.PIPE)
total = 0
t0 = float("inf")
end = time.monotonic() + seconds
with open(out, "wb") as f:
    while time.monotonic() < end:
        b = p.stdout.read1(65536)
        now = time.monotonic()
        if not b:
            break
        f.write(b)
        total += len(b) // 2
        t0 = min(t0, now - total / rate)
p.terminate(); p.wait()
open(out + ".t0", "w").write("%.6f\n" % t0)
print("recorded %.1f s, sample 0 at %.6f" % (total / rate, t0))
