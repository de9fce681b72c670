#!/usr/bin/env python3
"""The floor of press to sound on this server: `minimal_client.py SECONDS [BUFFER_MS]`.

A bare X window that takes key presses and a PulseAudio stream (the same layout as the app's: float
stereo at 48 kHz, no pre-buffering, BUFFER_MS of buffer, default 30) written in 1 ms pieces; each key
press puts a 5 ms click into the next piece written. Nothing else runs, so what a recording shows
from press to click is the server's own floor."""
import ctypes, math, sys, threading, time
from xkeys import window_presses
secs = float(sys.argv[1]); buffer_ms = int(sys.argv[2]) if len(sys.argv) > 2 else 30
RATE, FRAMES = 48000, 48
ps = ctypes.CDLL("libpulse-simple.so.0")
class Spec(ctypes.Structure): _fields_ = [("format", ctypes.c_int), ("rate", ctypes.c_uint32), ("channels", ctypes.c_uint8)]
class Attr(ctypes.Structure): _fields_ = [(n, ctypes.c_uint32) for n in ("maxlength", "tlength", "prebuf", "minreq", "fragsize")]
ps.pa_simple_new.restype = ctypes.c_void_p
ps.pa_simple_new.argtypes = [ctypes.c_char_p, ctypes.c_char_p, ctypes.c_int, ctypes.c_char_p, ctypes.c_char_p,
                             ctypes.POINTER(Spec), ctypes.c_void_p, ctypes.POINTER(Attr), ctypes.POINTER(ctypes.c_int)]
ps.pa_simple_write.argtypes = [ctypes.c_void_p, ctypes.c_void_p, ctypes.c_size_t, ctypes.POINTER(ctypes.c_int)]
err = ctypes.c_int()
s = ps.pa_simple_new(None, b"pulsedrill-floor", 1, None, b"playback", ctypes.byref(Spec(5, RATE, 2)), None,
                     ctypes.byref(Attr(0xffffffff, buffer_ms * RATE // 1000 * 8, 0, FRAMES * 8, 0xffffffff)), ctypes.byref(err))
if not s: sys.exit("minimal_client: no sound server")
silence = (ctypes.c_float * (FRAMES * 2))()
click = [(ctypes.c_float * (FRAMES * 2))() for _ in range(5)]
for k in range(5):
    for i in range(FRAMES):
        v = 0.8 * math.sin(2 * math.pi * 1000 * (k * FRAMES + i) / RATE)
        click[k][2 * i] = click[k][2 * i + 1] = v
pending = [0]
lock = threading.Lock()
def writer():
    end = time.monotonic() + secs
    while time.monotonic() < end:
        with lock:
            k = pending[0]; pending[0] = max(0, k - 1)
        block = click[5 - k] if k else silence
        ps.pa_simple_write(s, block, FRAMES * 8, ctypes.byref(err))
threading.Thread(target=writer, daemon=True).start()
def pressed():
    with lock: pending[0] = 5
window_presses(secs, pressed)
