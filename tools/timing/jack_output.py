"""The JACK output from outside. `jack_output.py record OUT SECONDS PORT` is a JACK client of its own
whose input is joined to PORT (the app's left output); it keeps every frame and writes OUT/rec.f32
and OUT/rec.json: per period the server's frame count at its start and the monotonic time of the
call, and the playback latency of the device the app's port goes to. A frame's time is its place
on the server's frame count, which stands on the monotonic clock where the earliest "call time
minus frames / rate" of the periods around it puts it (a call that came late moves nothing; JACK's
own jack_frames_to_time wandered by milliseconds after each late period of the dummy driver). `jack_output.py press OUT COUNT` sends COUNT presses of J
through XTest, 0.27 to 0.47 s apart (seeded), then Space (Play), writing their monotonic times to
OUT/presses.txt and OUT/play.txt. `jack_output.py check OUT TEMPO [LIMIT_MS]` pairs each press with
the first onset after it and fits a straight line through Play's clicks; it prints press to sound as
the app's port gives it (what a client reading the port, like the recorder, gets) and at the device
(the port's playback latency later), and the clicks' worst distance off the line; it fails when the
press to sound at the port is over LIMIT_MS at the median or over LIMIT_MS and a period at the 95th
percentile, a press was not heard, or a click lies
more than a frame off a beat's frames from the first on the server's frame count (the mix's own
line) or more than 3 ms off the line on the monotonic clock (the server's frame count itself can
slip against it: by 1.4 ms once, when a period of the dummy driver came late)."""
import array, ctypes, json, os, random, sys, time

def record(out, seconds, port):
    from jackclient import Client, AUDIO
    c = None
    data = bytearray(int((seconds + 2) * 48000) * 4)
    view = (ctypes.c_char * len(data)).from_buffer(data)
    counts, calls, filled = array.array("L"), array.array("d"), [0]
    def process(n):
        now = time.monotonic()
        at = filled[0]
        if at + n * 4 > len(data): return
        ctypes.memmove(ctypes.addressof(view) + at, c.buffer(n), n * 4)
        counts.append(c.cycle_start()); calls.append(now)
        filled[0] = at + n * 4
    c = Client(b"recorder", AUDIO, process)
    rate = c.rate()
    # `jack_lsp -c PORT`: the port, then each port joined to it on a line of its own, indented.
    joined = [l.strip() for l in os.popen("jack_lsp -c '%s'" % port).read().splitlines()[1:] if l.startswith((" ", "\t"))]
    device = joined[0] if joined else ""
    latency = c.playback_latency(device) if device else 0
    c.start(port)
    time.sleep(seconds)
    c.close()
    with open(os.path.join(out, "rec.f32"), "wb") as f: f.write(data[:filled[0]])
    frames = filled[0] // 4
    period = frames // max(1, len(counts))
    json.dump({"rate": rate, "period": period, "latency": latency, "device": device,
               "counts": list(counts), "calls": list(calls)}, open(os.path.join(out, "rec.json"), "w"))
    print("jack_output: recorded %.1f s of %s in periods of %d frames (%d periods of the server's %d); %s's playback latency %d frames"
          % (frames / rate, port, period, len(counts), ((counts[-1] - counts[0]) % 2 ** 32) // period + 1 if counts else 0, device or "no device", latency))

def starts(meta):
    """Each recorded period's start on the monotonic clock, from the frame count and the earliest calls around it."""
    rate, counts, calls = meta["rate"], meta["counts"], meta["calls"]
    unwrapped, base = [], 0
    for i, c in enumerate(counts):
        if i and c < counts[i - 1]: base += 2 ** 32
        unwrapped.append(c + base)
    origin = [t - f / rate for t, f in zip(calls, unwrapped)]
    block = 256
    mins = [min(origin[i:i + block]) for i in range(0, len(origin), block)]
    out = []
    for i, f in enumerate(unwrapped):
        b = i // block
        out.append(min(mins[max(0, b - 1):b + 2]) + f / rate)
    return out

def press(out, count, seed=5):
    from xkeys import Keys
    keys, rng = Keys(), random.Random(seed)
    j = keys.code("j")
    sent = []
    for _ in range(count):
        sent.append(keys.press(j))
        time.sleep(0.27 + rng.random() * 0.2)
    time.sleep(0.5)
    play = keys.press(keys.code("space"), 0.05)
    open(os.path.join(out, "presses.txt"), "w").write("".join("%.6f\n" % t for t in sent))
    open(os.path.join(out, "play.txt"), "w").write("%.6f\n" % play)

def onsets(out):
    """The onsets heard: their monotonic times, their places on the server's frame count, and the playback latency (s)."""
    meta = json.load(open(os.path.join(out, "rec.json")))
    level = array.array("f"); level.frombytes(open(os.path.join(out, "rec.f32"), "rb").read())
    rate, period, at = meta["rate"], meta["period"], starts(meta)
    peak = max(max(level), -min(level)) if level else 0
    counts, base, unwrapped = meta["counts"], 0, []
    for k, c in enumerate(counts):
        if k and c < counts[k - 1]: base += 2 ** 32
        unwrapped.append(c + base)
    found, frames, last = [], [], -10 ** 9
    for i, v in enumerate(level):
        if peak > 0 and abs(v) > 0.05 * peak:
            if i - last > 0.05 * rate:
                found.append(at[i // period] + (i % period) / rate)
                frames.append(unwrapped[i // period] + i % period)
            last = i
    return found, frames, meta["latency"] / rate

def check(out, tempo, limit):
    heard, frames, latency = onsets(out)
    meta = json.load(open(os.path.join(out, "rec.json")))
    presses = [float(l) for l in open(os.path.join(out, "presses.txt"))]
    play = float(open(os.path.join(out, "play.txt")).read())
    delays = []
    for p in presses:
        later = [o for o in heard if o > p]
        delays.append((later[0] - p) * 1000 if later and later[0] - p < 0.25 else float("nan"))
    ok = sorted(d for d in delays if d == d)
    def pct(q): return ok[min(len(ok) - 1, int(round(q * (len(ok) - 1))))] if ok else float("nan")
    clicks = [t for t in heard if t > play + 0.2]
    placed = [f for t, f in zip(heard, frames) if t > play + 0.2]
    beat = 60 / tempo
    # On the server's frame count every click is a beat's frames after the one before (the mix is
    # sample-accurate there); on the monotonic clock as steady as the server's frames are.
    step = round(beat * meta["rate"])
    off_frames = max((abs(f - placed[0] - round((f - placed[0]) / step) * step) for f in placed), default=float("nan"))
    worst, slope = float("nan"), float("nan")
    if len(clicks) >= 3:
        idx = [round((t - clicks[0]) / beat) for t in clicks]
        n = len(clicks); mx = sum(idx) / n; my = sum(clicks) / n
        slope = sum((i - mx) * (t - my) for i, t in zip(idx, clicks)) / sum((i - mx) ** 2 for i in idx)
        worst = max(abs(t - (my + slope * (i - mx))) for i, t in zip(idx, clicks)) * 1000
    lat = latency * 1000
    # A press the app saw late (a busy machine: its input more than the 4 ms allowed for it from the
    # stamp to the mixer) sounds a period later: the p95 may be that much over the limit.
    period_ms = meta["period"] * 1000 / meta["rate"]
    good = len(ok) == len(delays) and pct(0.5) <= limit and pct(0.95) <= limit + period_ms and worst <= 3.0 and off_frames <= 1
    print("jack_output: press to sound at the app's port: median %.1f ms, p95 %.1f, first %.1f, max %.1f (%d of %d heard); at the device (%.1f ms later): median %.1f, p95 %.1f"
          % (pct(0.5), pct(0.95), delays[0], pct(1), len(ok), len(delays), lat, pct(0.5) + lat, pct(0.95) + lat))
    print("jack_output: Play: %d clicks over %.1f s, period %.3f ms, worst off the line %.3f ms (%d frames off the server's frame line): %s"
          % (len(clicks), (clicks[-1] - clicks[0]) if clicks else 0, slope * 1000, worst, off_frames, "ok" if good else "FAIL"))
    return 0 if good else 1

if __name__ == "__main__":
    cmd = sys.argv[1]
    if cmd == "record": record(sys.argv[2], float(sys.argv[3]), sys.argv[4])
    elif cmd == "press": press(sys.argv[2], int(sys.argv[3]))
    else: sys.exit(check(sys.argv[2], float(sys.argv[3]), float(sys.argv[4]) if len(sys.argv) > 4 else 8))
