#!/usr/bin/python3
"""Writes the character list the UI font is subset to.

Everything is derived offline: fixed Unicode blocks for alphabetic scripts and
symbols, and the national character-set standards (through Python's codecs) for
the common CJK sets, since their first levels are the frequency-chosen cores.

Usage: font-chars.py OUT.txt   (prints a per-group count to stderr)
"""
import sys
import unicodedata


def block(lo, hi):
    return [chr(c) for c in range(lo, hi + 1)]


def dbcs(codec, leads, trails):
    """Every character a double-byte codec defines in the given byte rows."""
    out = []
    for lead in leads:
        for trail in trails:
            try:
                out.append(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass  # holes at the end of a level
    return out


EUC_TRAIL = range(0xA1, 0xFF)
BIG5_TRAIL = list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF))


def big5_level1():
    # 0xA440..0xC67E: the 5,401 frequently used hanzi.
    chars = dbcs("big5", range(0xA4, 0xC6), BIG5_TRAIL)
    chars += dbcs("big5", [0xC6], range(0x40, 0x7F))
    return chars


GROUPS = [
    ("ASCII", block(0x20, 0x7E)),
    ("Latin-1 Supplement", block(0xA0, 0xFF)),
    ("Latin Extended-A", block(0x100, 0x17F)),
    ("Latin Extended-B", block(0x180, 0x24F)),
    ("Latin Extended Additional", block(0x1E00, 0x1EFF)),
    ("Combining diacritics", block(0x300, 0x36F)),
    ("Greek", block(0x370, 0x3FF)),
    ("Cyrillic", block(0x400, 0x4FF)),
    ("General Punctuation", block(0x2000, 0x206F)),
    ("Super/subscripts", block(0x2070, 0x209F)),
    ("Currency", block(0x20A0, 0x20C0)),
    ("Letterlike (no., TM)", list("℃℉№™Ω")),
    ("Number forms", block(0x2150, 0x218B)),
    ("Arrows", block(0x2190, 0x21FF)),
    ("Math operators", list("−×÷±∞≈≠≤≥√∑∏∂∆∈∋∩∪∴∵∶∽")),
    ("UI shapes", list("■□▪▫▲△▶▷▼▽◀◁◆◇○◎●◐◑★☆☐☑☒♠♡♢♣♤♥♦♧♩♪♫♬✓✔✕✖✗✘❤⚠⚑⚙⚡")),
    ("Box drawing", block(0x2500, 0x257F)),
    ("Enclosed numbers", block(0x2460, 0x24FF)),
    ("CJK Symbols and Punctuation", block(0x3000, 0x303F)),
    ("Hiragana", block(0x3040, 0x309F)),
    ("Katakana", block(0x30A0, 0x30FF)),
    ("Katakana Phonetic Extensions", block(0x31F0, 0x31FF)),
    ("Hangul Compatibility Jamo", block(0x3131, 0x318E)),
    ("Full-width forms", block(0xFF01, 0xFFEE)),
    ("Replacement character", ["\uFFFD"]),
    # Symbol rows of the national sets (circled numbers, Roman numerals, pinyin...).
    ("GB2312 symbols", dbcs("gb2312", range(0xA1, 0xAA), EUC_TRAIL)),
    ("JIS X 0208 symbols", dbcs("euc_jp", range(0xA1, 0xA9), EUC_TRAIL)),
    ("GB2312 level 1 hanzi", dbcs("gb2312", range(0xB0, 0xD8), EUC_TRAIL)),
    # Level 2 is rarer but still standard; given names (鑫, 淼...) live there.
    ("GB2312 level 2 hanzi", dbcs("gb2312", range(0xD8, 0xF8), EUC_TRAIL)),
    ("Big5 level 1 hanzi", big5_level1()),
    ("JIS X 0208 level 1 kanji", dbcs("euc_jp", range(0xB0, 0xD0), EUC_TRAIL)),
    ("KS X 1001 Hangul syllables", dbcs("euc_kr", range(0xB0, 0xC9), EUC_TRAIL)),
]


def drawable(c):
    # Controls, format characters and unassigned points never get a glyph.
    return unicodedata.category(c) not in ("Cc", "Cf", "Cs", "Co", "Cn", "Zl", "Zp")


def main():
    if len(sys.argv) != 2:
        sys.exit("usage: font-chars.py OUT.txt")
    seen = set()
    for name, chars in GROUPS:
        new = {c for c in chars if drawable(c)} - seen
        seen |= new
        print(f"{name:32} {len(chars):6} listed {len(new):6} new", file=sys.stderr)
    chars = sorted(seen)
    print(f"{'total':32} {len(chars):6}", file=sys.stderr)
    # Fixed-width lines keep diffs of the list readable; newlines are not glyphs.
    with open(sys.argv[1], "w", encoding="utf-8", newline="\n") as f:
        for i in range(0, len(chars), 64):
            f.write("".join(chars[i:i + 64]) + "\n")


if __name__ == "__main__":
    main()
