#!/usr/bin/env python3
"""The floor of press to sound through a JACK server: `minimal_jack_client.py SECONDS [LIBJACK]`.

A bare X window that takes key presses and a JACK client (LIBJACK: the library to load, libjack.so.0
by default; PipeWire's own for its graph) with two output ports joined to the first two playback
ports; each key press puts a 5 ms click at the start of the next period. Nothing else runs, so what a
recording shows from press to click is the server's own floor at its period."""
import ctypes, math, sys, threading, time
from xkeys import window_presses
secs = float(sys.argv[1]); lib = sys.argv[2] if len(sys.argv) > 2 else "libjack.so.0"
jack = ctypes.CDLL(lib)
P = ctypes.c_void_p
jack.jack_client_open.restype = P; jack.jack_client_open.argtypes = [ctypes.c_char_p, ctypes.c_int, ctypes.POINTER(ctypes.c_int)]
jack.jack_port_register.restype = P; jack.jack_port_register.argtypes = [P, ctypes.c_char_p, ctypes.c_char_p, ctypes.c_ulong, ctypes.c_ulong]
jack.jack_port_get_buffer.restype = ctypes.POINTER(ctypes.c_float); jack.jack_port_get_buffer.argtypes = [P, ctypes.c_uint32]
jack.jack_get_ports.restype = ctypes.POINTER(ctypes.c_char_p); jack.jack_get_ports.argtypes = [P, ctypes.c_char_p, ctypes.c_char_p, ctypes.c_ulong]
jack.jack_port_name.restype = ctypes.c_char_p; jack.jack_port_name.argtypes = [P]
jack.jack_connect.argtypes = [P, ctypes.c_char_p, ctypes.c_char_p]
jack.jack_activate.argtypes = [P]; jack.jack_get_sample_rate.argtypes = [P]
PROCESS = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_uint32, P)
jack.jack_set_process_callback.argtypes = [P, PROCESS, P]
status = ctypes.c_int()
client = jack.jack_client_open(b"pulsedrill-floor", 1, ctypes.byref(status))
if not client: sys.exit(f"minimal_jack_client: no JACK server (status 0x{status.value:x})")
rate = jack.jack_get_sample_rate(client)
ports = [jack.jack_port_register(client, n, b"32 bit float mono audio", 2, 0) for n in (b"left", b"right")]
click = [0.8 * math.sin(2 * math.pi * 1000 * i / rate) for i in range(rate // 200)]
pending = [False]; at = [len(click)]
lock = threading.Lock()

def process(frames, arg):
    with lock:
        if pending[0]: pending[0] = False; at[0] = 0
        start = at[0]
        at[0] = min(len(click), start + frames)
    for p in ports:
        buf = jack.jack_port_get_buffer(p, frames)
        for i in range(frames):
            k = start + i
            buf[i] = click[k] if k < len(click) else 0.0
    return 0

callback = PROCESS(process)
jack.jack_set_process_callback(client, callback, None)
jack.jack_activate(client)
playback = jack.jack_get_ports(client, None, b"32 bit float mono audio", 0x1 | 0x4)
for i, p in enumerate(ports):
    if playback and playback[i if playback[1] else 0]:
        jack.jack_connect(client, jack.jack_port_name(p), playback[i if playback[1] else 0])
def pressed():
    with lock: pending[0] = True
window_presses(secs, pressed)
