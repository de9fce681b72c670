#!/usr/bin/env bash
# Resizes the running app's window under Xvfb (xdotool windowsize) and checks that the picture
# follows: after each resize the drawn part of the window must be the design's portrait shape,
# centred, with bands at the sides or above and below. Writes the window's pictures to OUTDIR.
#   usage: tools/window/resize-check.sh [OUTDIR] [APP.dll]
#   needs: Xvfb, xdotool, xwd (x11-apps), xwdtopnm (netpbm), /usr/bin/python3 with numpy
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -d)}"
app="${2:-}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
if [ -z "$app" ]; then
  dotnet build -c Release --nologo -v q src/PulseDrill.Desktop >/dev/null
  app="$PWD/src/PulseDrill.Desktop/bin/Release/net10.0/pulsedrill.dll"
fi
for tool in Xvfb xdotool xwd xwdtopnm; do
  command -v "$tool" >/dev/null || { echo "resize-check.sh: $tool is missing (apt-get install xvfb xdotool x11-apps netpbm)" >&2; exit 1; }
done

work="$(mktemp -d)"
# Xvfb picks a free display number itself and writes it to fd 3.
Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 1 50); do [ -s "$work/display" ] && break; sleep 0.1; done
display="$(head -n 1 "$work/display")"
app_pid=""
cleanup() { # every step runs whatever the one before returned (set -e must not cut it short)
  if [ -n "$app_pid" ]; then kill "$app_pid" 2>/dev/null || true; wait "$app_pid" 2>/dev/null || true; fi
  kill "$xvfb" 2>/dev/null || true
  wait "$xvfb" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
export DISPLAY=":$display"

dotnet "$app" --prefs "$work/prefs.json" --history "$work/history.db" --window 540x960 >"$out/app.log" 2>&1 &
app_pid=$!
window=""
for _ in $(seq 1 80); do
  window="$(xdotool search --name '^PulseDrill$' 2>/dev/null | head -n 1 || true)"
  [ -n "$window" ] && break
  sleep 0.25
done
[ -n "$window" ] || { echo "resize-check.sh: the app's window did not appear" >&2; cat "$out/app.log" >&2; exit 1; }
sleep 1.5
xdotool windowmove "$window" 0 0

status=0
for size in 540x960 1000x600 500x1000 800x800; do
  w="${size%x*}"; h="${size#*x}"
  xdotool windowsize "$window" "$w" "$h"
  sleep 1.5
  xwd -id "$window" -silent | xwdtopnm 2>/dev/null > "$work/$size.ppm"
  /usr/bin/python3 - "$work/$size.ppm" "$w" "$h" "$out/$size.png" <<'PY' || status=1
import sys, zlib, struct
import numpy as np
path, w, h, png = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4]
data = open(path, "rb").read()
fields, pos = [], 0
while len(fields) < 4:   # P6 header: magic, width, height, maxval
    while data[pos:pos + 1].isspace(): pos += 1
    if data[pos:pos + 1] == b"#":
        pos = data.index(b"\n", pos)
        continue
    end = pos
    while not data[end:end + 1].isspace(): end += 1
    fields.append(data[pos:end]); pos = end
pos += 1
W, H = int(fields[1]), int(fields[2])
img = np.frombuffer(data, np.uint8, W * H * 3, pos).reshape(H, W, 3)
rows = b"".join(b"\0" + img[y].tobytes() for y in range(H))
chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
open(png, "wb").write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
if (W, H) != (w, h):
    print(f"{w}x{h}: the window is {W}x{H}"); sys.exit(1)
# The picture: the design's 9:16 shape, as large as fits, centred.
a = (w / h) / (9 / 16)
pw, ph = (w, w * 16 / 9) if a < 1 else (h * 9 / 16, h)
x0, y0 = (w - pw) / 2, (h - ph) / 2
band = img[0, 0].astype(int) if (x0 >= 2 or y0 >= 2) else None
if band is None:
    print(f"{w}x{h}: no bands expected; ok"); sys.exit(0)
differs = np.abs(img.astype(int) - band).sum(axis=2) > 6
ys, xs = np.nonzero(differs)
box = (xs.min(), ys.min(), xs.max() + 1, ys.max() + 1)
want = (x0, y0, x0 + pw, y0 + ph)
ok = all(abs(b - e) <= 3 for b, e in zip(box, want))
print(f"{w}x{h}: picture at x {box[0]}-{box[2]}, y {box[1]}-{box[3]}; expected x {want[0]:.0f}-{want[2]:.0f}, y {want[1]:.0f}-{want[3]:.0f}: {'ok' if ok else 'WRONG'}")
sys.exit(0 if ok else 1)
PY
done
echo "pictures in $out"
exit $status
