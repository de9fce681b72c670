#!/usr/bin/env bash
# Cuts the app's bundled font out of Noto Sans CJK JP: a TrueType file holding only the glyphs
# the app can show (see collect_chars.py), the list of those characters for the atlas, and the
# licence. Re-run after adding text in a new script or new kanji to the library.
#   needs: apt-get install -y python3-fonttools fonts-noto-cjk
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
assets="$repo/src/PulseDrill.Desktop/Assets"
source_font="${NOTO_CJK:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
py=/usr/bin/python3
[ -x "$py" ] || py=python3

if [ ! -f "$source_font" ]; then
  echo "subset.sh: $source_font not found (apt-get install -y fonts-noto-cjk)" >&2
  exit 1
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

"$py" "$here/collect_chars.py" "$repo/src/PulseDrill" > "$work/chars.txt"

# The face of the collection whose name is "Noto Sans CJK JP".
index="$("$py" - "$source_font" <<'PY'
import sys
from fontTools.ttLib import TTCollection
for i, f in enumerate(TTCollection(sys.argv[1]).fonts):
    if f["name"].getDebugName(4) == "Noto Sans CJK JP":
        print(i)
        break
else:
    sys.exit("no Noto Sans CJK JP face in the collection")
PY
)"

"$py" -m fontTools.subset "$source_font" --font-number="$index" \
  --text-file="$work/chars.txt" --layout-features='' --no-hinting \
  --name-IDs='*' --output-file="$work/subset.otf"

# Raylib's TrueType reader wants quadratic (glyf) outlines: convert the CFF outlines.
"$py" - "$work/subset.otf" "$assets/PulseDrillSans.ttf" "$work/chars.txt" "$assets/PulseDrillSans.chars.txt" <<'PY'
import sys
from fontTools.ttLib import TTFont, newTable
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen

src, dst, chars_in, chars_out = sys.argv[1:5]
font = TTFont(src)
order = font.getGlyphOrder()
glyphs = font.getGlyphSet()
glyf = newTable("glyf")
glyf.glyphOrder = order
glyf.glyphs = {}
for name in order:
    pen = TTGlyphPen(glyphs)
    glyphs[name].draw(Cu2QuPen(pen, max_err=1.0, reverse_direction=True))
    glyf.glyphs[name] = pen.glyph()
del font["CFF "]
font["glyf"] = glyf
font["loca"] = newTable("loca")
font["maxp"].tableVersion = 0x00010000
for attr in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
             "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
    setattr(font["maxp"], attr, 0)
font["maxp"].maxZones = 1
font["maxp"].maxComponentDepth = 0
font["head"].indexToLocFormat = 0
font["head"].glyphDataFormat = 0
font["post"].formatType = 3.0
font.sfntVersion = "\x00\x01\x00\x00"
font.save(dst)

cmap = TTFont(dst).getBestCmap()
wanted = open(chars_in, encoding="utf-8").read().rstrip("\n")
have = "".join(c for c in wanted if ord(c) in cmap)
missing = "".join(c for c in wanted if ord(c) not in cmap and not c.isspace())
with open(chars_out, "w", encoding="utf-8") as f:
    f.write(have + "\n")
if missing:
    print(f"subset.sh: no glyph for: {missing}", file=sys.stderr)
print(f"subset.sh: {len(have)} characters, {len(order)} glyphs -> {dst}")
PY

# The licence travels with the font: copyright notice from the font, then the OFL text.
"$py" - "$source_font" "$index" "$assets/PulseDrillSans.LICENSE.txt" <<'PY'
import sys
from fontTools.ttLib import TTCollection
font = TTCollection(sys.argv[1]).fonts[int(sys.argv[2])]
name = font["name"]
notice = name.getDebugName(0) or ""
licence_url = name.getDebugName(14) or "https://openfontlicense.org"
ofl = open("/usr/share/doc/fonts-noto-cjk/copyright", encoding="utf-8").read()
start = ofl.index("SIL OPEN FONT LICENSE Version 1.1")
body = ofl[start:].split("\nLicense:", 1)[0]
lines = []
for line in body.splitlines():
    line = line[1:] if line.startswith(" ") else line
    lines.append("" if line == "." else line)
with open(sys.argv[3], "w", encoding="utf-8") as f:
    f.write("PulseDrillSans.ttf is a subset of Noto Sans CJK JP (Regular), converted to TrueType outlines\n")
    f.write("by tools/font/subset.sh. It is distributed under the SIL Open Font License 1.1.\n\n")
    f.write(notice + "\n\n")
    f.write("-----------------------------------------------------------\n")
    f.write("\n".join(lines).rstrip() + "\n")
PY
