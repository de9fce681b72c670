#!/usr/bin/env python3
"""Key presses through XTest on $DISPLAY (libX11 and libXtst only). As a script, `xkeys.py KEY COUNT
GAP_S HOLD_S` presses KEY (an X keysym name, e.g. j) COUNT times, each held HOLD_S and GAP_S apart, and
prints for each press the system monotonic time (seconds) at which it was flushed to the X server."""
import ctypes, sys, time

def window_presses(secs, on_press):
    """A bare X window named "PulseDrill" on $DISPLAY (where the timing checks send their presses):
    calls on_press() at each key press it takes, for secs seconds."""
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]; x11.XDefaultRootWindow.restype = ctypes.c_ulong
    x11.XCreateSimpleWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong] + [ctypes.c_int] * 2 + [ctypes.c_uint] * 3 + [ctypes.c_ulong] * 2
    x11.XCreateSimpleWindow.restype = ctypes.c_ulong
    x11.XSelectInput.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_long]
    x11.XMapWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XStoreName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_char_p]
    x11.XNextEvent.argtypes = [ctypes.c_void_p, ctypes.c_void_p]
    x11.XPending.argtypes = [ctypes.c_void_p]
    dpy = x11.XOpenDisplay(None)
    w = x11.XCreateSimpleWindow(dpy, x11.XDefaultRootWindow(dpy), 0, 0, 200, 200, 0, 0, 0)
    x11.XStoreName(dpy, w, b"PulseDrill")
    x11.XSelectInput(dpy, w, 1)  # KeyPressMask
    x11.XMapWindow(dpy, w)
    ev = ctypes.create_string_buffer(192)
    end = time.monotonic() + secs
    while time.monotonic() < end:
        if not x11.XPending(dpy): time.sleep(0.0002); continue
        x11.XNextEvent(dpy, ev)
        if ctypes.c_int.from_buffer(ev).value == 2: on_press()  # KeyPress

class Keys:
    """Key presses through XTest on $DISPLAY."""
    def __init__(self):
        self._x = ctypes.CDLL("libX11.so.6"); self._t = ctypes.CDLL("libXtst.so.6")
        self._x.XOpenDisplay.restype = ctypes.c_void_p
        self._x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        self._x.XFlush.argtypes = [ctypes.c_void_p]
        self._x.XStringToKeysym.restype = ctypes.c_ulong
        self._x.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        self._t.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self._d = self._x.XOpenDisplay(None)
        if not self._d: raise SystemExit("timing: no display")

    def code(self, name):
        return self._x.XKeysymToKeycode(self._d, self._x.XStringToKeysym(name.encode()))

    def press(self, code, hold=0.03):
        """Presses and releases a key; returns the monotonic time the press was handed to the server."""
        self._t.XTestFakeKeyEvent(self._d, code, 1, 0); self._x.XFlush(self._d); t = time.monotonic(); self._x.XSync(self._d, 0)
        time.sleep(hold); self._t.XTestFakeKeyEvent(self._d, code, 0, 0); self._x.XSync(self._d, 0)
        return t

if __name__ == "__main__":
    if len(sys.argv) != 5: sys.exit("usage: xkeys.py KEY COUNT GAP_S HOLD_S")
    key, count, gap, hold = sys.argv[1], int(sys.argv[2]), float(sys.argv[3]), float(sys.argv[4])
    keys = Keys()
    code = keys.code(key)
    if not code: sys.exit("xkeys: no key for '%s' on this display" % key)
    for _ in range(count):
        print("%.6f" % keys.press(code, hold), flush=True)
        time.sleep(gap)
