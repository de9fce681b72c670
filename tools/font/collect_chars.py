#!/usr/bin/env python3
"""Prints every character the app can show: printable ASCII, Latin-1, common punctuation,
the kana, and every other character that appears inside a string literal of the library."""
import pathlib
import re
import sys

root = pathlib.Path(sys.argv[1] if len(sys.argv) > 1 else ".")
chars = set(chr(c) for c in range(0x20, 0x7F))
chars |= set(chr(c) for c in range(0xA0, 0x100))
chars |= set("–—‘’‚“”„…•·‥※×÷−±°′″←↑→↓⇒♪♫★☆●○◎◆◇■□▲△▼▽")
chars |= set(chr(c) for c in range(0x3000, 0x3040)  # CJK punctuation, less the tall vertical-text marks
             if not (0x3031 <= c <= 0x3035 or 0x303B <= c <= 0x303D))
chars |= set(chr(c) for c in range(0x3041, 0x3097))   # hiragana
chars |= set(chr(c) for c in range(0x30A0, 0x3100))   # katakana
chars |= set(chr(c) for c in range(0xFF01, 0xFF5F))   # full-width forms

literal = re.compile(r'@"(?:[^"]|"")*"|"(?:\\.|[^"\\\n])*"|\'(?:\\.|[^\'\\\n])\'')
for path in sorted(root.rglob("*.cs")):
    if any(part in ("bin", "obj") for part in path.parts):
        continue
    text = path.read_text(encoding="utf-8")
    for m in literal.finditer(text):
        for ch in m.group(0):
            if ord(ch) >= 0x80 and ch.isprintable():
                chars.add(ch)

sys.stdout.write("".join(sorted(chars)) + "\n")
