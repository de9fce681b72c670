#!/usr/bin/env python3
"""Presses pointer button 1 through XTest and prints, for each press, the system monotonic time
(seconds) at which it was flushed to the server: `xclick.py COUNT GAP_S HOLD_S`."""
import ctypes, sys, time
x11 = ctypes.CDLL("libX11.so.6"); xt = ctypes.CDLL("libXtst.so.6")
x11.XOpenDisplay.restype = ctypes.c_void_p
xt.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
dpy = x11.XOpenDisplay(None)
if not dpy: sys.exit("xclick: no display")
count, gap, hold = int(sys.argv[1]), float(sys.argv[2]), float(sys.argv[3])
for i in range(count):
    xt.XTestFakeButtonEvent(dpy, 1, 1, 0); x11.XSync(dpy, 0)
    print("%.6f" % time.monotonic(), flush=True)
    time.sleep(hold)
    xt.XTestFakeButtonEvent(dpy, 1, 0, 0); x11.XSync(dpy, 0)
    time.sleep(gap)
