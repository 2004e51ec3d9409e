#!/usr/bin/python3
"""Builds the bundled font subset: every character the game's own texts use, plus printable
ASCII, Latin-1 and a few symbols. Run again after adding texts with new characters
(the glyph coverage test names any character that is missing).

    /usr/bin/python3 tools/make_font_subset.py

Needs Debian's fonts-noto-cjk and python3-fonttools."""
import pathlib, re

from fontTools import subset

ROOT = pathlib.Path(__file__).resolve().parent.parent
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc")
FACE = 2  # the Simplified Chinese face of the collection (its Latin and Hangul are complete too)
OUT = ROOT / "src/Engine.Desktop/Fonts/NotoSansCJK-Bold-Subset.otf"

# Always kept: printable ASCII, Latin-1, general punctuation and the symbols our screens draw.
BASE = "".join(chr(c) for c in range(0x20, 0x7F)) + "".join(chr(c) for c in range(0xA0, 0x100))
EXTRA = "‐–—‘’“”•…‰′″€™←↑→↓↔×÷−√∞≈≠≤≥■□▲△▶►▼▽◀◆◇○◎●★☆♥♪✓✔✕✖、。「」『』【】〜・！？（），．：；～" + "阶段关卡"

TEXT_SUFFIXES = {".txt", ".json", ".csv", ".tsv", ".xml", ".md"}
LITERAL = re.compile(r'@?\$?"(?:[^"\\\n]|\\.)*"|\'(?:[^\'\\\n]|\\.)\'')


def game_characters():
    chars = set()
    game = ROOT / "src/Game"
    for path in game.rglob("*.cs"):
        if "/obj/" in str(path) or "/bin/" in str(path):
            continue
        for lit in LITERAL.findall(path.read_text(encoding="utf-8", errors="replace")):
            chars.update(lit)
    res = game / "Resources"
    if res.is_dir():
        for path in res.rglob("*"):
            if path.is_file() and path.suffix.lower() in TEXT_SUFFIXES:
                chars.update(path.read_text(encoding="utf-8", errors="replace"))
    return {c for c in chars if ord(c) >= 0x20 and not 0xD800 <= ord(c) <= 0xDFFF}


def main():
    chars = set(BASE) | set(EXTRA) | game_characters()
    text = "".join(sorted(chars))
    OUT.parent.mkdir(parents=True, exist_ok=True)
    subset.main([str(SOURCE), f"--font-number={FACE}", f"--text={text}", f"--output-file={OUT}",
                 "--layout-features=*", "--no-hinting", "--name-IDs=*", "--notdef-outline"])
    print(f"{OUT.relative_to(ROOT)}: {len(chars)} characters, {OUT.stat().st_size} bytes")


if __name__ == "__main__":
    main()
