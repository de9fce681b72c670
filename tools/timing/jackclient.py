"""What the JACK timing checks share: libjack through ctypes, a client of their own, and JACK's
clock against the system's monotonic clock."""
import ctypes, time

j = ctypes.CDLL("libjack.so.0")
j.jack_client_open.restype = ctypes.c_void_p
j.jack_client_open.argtypes = [ctypes.c_char_p, ctypes.c_int, ctypes.POINTER(ctypes.c_int)]
j.jack_port_register.restype = ctypes.c_void_p
j.jack_port_register.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_char_p, ctypes.c_ulong, ctypes.c_ulong]
j.jack_port_get_buffer.restype = ctypes.c_void_p
j.jack_port_get_buffer.argtypes = [ctypes.c_void_p, ctypes.c_uint32]
j.jack_port_by_name.restype = ctypes.c_void_p
j.jack_port_by_name.argtypes = [ctypes.c_void_p, ctypes.c_char_p]
class LatencyRange(ctypes.Structure): _fields_ = [("min", ctypes.c_uint32), ("max", ctypes.c_uint32)]
j.jack_port_get_latency_range.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.POINTER(LatencyRange)]
j.jack_last_frame_time.argtypes = [ctypes.c_void_p]; j.jack_last_frame_time.restype = ctypes.c_uint32
j.jack_frames_to_time.argtypes = [ctypes.c_void_p, ctypes.c_uint32]; j.jack_frames_to_time.restype = ctypes.c_uint64
j.jack_get_time.restype = ctypes.c_uint64
j.jack_get_sample_rate.argtypes = [ctypes.c_void_p]; j.jack_get_sample_rate.restype = ctypes.c_uint32
j.jack_connect.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_char_p]
j.jack_activate.argtypes = [ctypes.c_void_p]
j.jack_client_close.argtypes = [ctypes.c_void_p]
PROCESS = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_uint32, ctypes.c_void_p)
j.jack_set_process_callback.argtypes = [ctypes.c_void_p, PROCESS, ctypes.c_void_p]

MIDI, AUDIO = b"8 bit raw midi", b"32 bit float mono audio"
IS_INPUT, PLAYBACK = 1, 1

class Client:
    """A client of the running server (never one it starts) with one input port `in` of `kind`;
    `process(frames)` runs on JACK's process thread once `start()` activated the client."""
    def __init__(self, name, kind, process):
        st = ctypes.c_int()
        self.c = j.jack_client_open(name, 1, ctypes.byref(st))
        if not self.c: raise SystemExit("timing: no JACK server")
        self.name = name.decode()
        self.port = j.jack_port_register(self.c, b"in", kind, IS_INPUT, 0)
        self._cb = PROCESS(lambda n, arg: process(n) or 0)
        j.jack_set_process_callback(self.c, self._cb, None)

    def start(self, *sources):
        j.jack_activate(self.c)
        for p in sources: j.jack_connect(self.c, p.encode(), (self.name + ":in").encode())

    def buffer(self, frames): return j.jack_port_get_buffer(self.port, frames)
    def cycle_start(self): return j.jack_last_frame_time(self.c)
    def time_of(self, frame): return j.jack_frames_to_time(self.c, frame & 0xFFFFFFFF) / 1e6
    def rate(self): return j.jack_get_sample_rate(self.c)

    def playback_latency(self, port):
        """The playback latency of a port by name (frames)."""
        r = LatencyRange()
        j.jack_port_get_latency_range(j.jack_port_by_name(self.c, port.encode()), PLAYBACK, ctypes.byref(r))
        return r.max

    def close(self): j.jack_client_close(self.c)

def skew():
    """The monotonic clock minus JACK's (seconds), from the narrowest of 20 brackets."""
    best = None
    for _ in range(20):
        a = time.monotonic(); t = j.jack_get_time() / 1e6; b = time.monotonic()
        if best is None or b - a < best[0]: best = (b - a, (a + b) / 2 - t)
    return best[1]
