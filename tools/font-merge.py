#!/usr/bin/python3
"""Completes a CJK subset with glyphs from companion fonts of the same family.

The CJK faces lack much of Latin Extended (Polish, Turkish, Czech...), most
Vietnamese letters, part of Cyrillic, several currency signs and UI symbols.
  --alphabetic FONT  takes the WHOLE alphabetic range from FONT: mixing two Latin
                     designs inside one word looks worse than a consistent swap.
  --fill FONT        (repeatable, in order, after the --alphabetic font itself)
                     supplies any other listed character that is still missing.
Outlines become unhinted CFF charstrings appended to the CID-keyed font; the
replaced glyphs become unreachable and the next subset pass drops them.

Usage: font-merge.py CJK.otf CHARS.txt FAMILY OUT.otf --alphabetic F [--fill F]...
"""
import argparse
import sys

from fontTools.pens.boundsPen import BoundsPen
from fontTools.pens.t2CharStringPen import T2CharStringPen
from fontTools.ttLib import TTFont

ALPHABETIC = [
    (0x0020, 0x024F),  # ASCII, Latin-1, Latin Extended-A/B
    (0x0300, 0x036F),  # combining diacritics
    (0x0370, 0x03FF),  # Greek
    (0x0400, 0x04FF),  # Cyrillic
    (0x1E00, 0x1EFF),  # Latin Extended Additional (Vietnamese)
]


def alphabetic(cp):
    return any(lo <= cp <= hi for lo, hi in ALPHABETIC)


class Appender:
    """Adds outlines from other fonts as new glyphs of a CID-keyed CFF font."""

    def __init__(self, font):
        self.font = font
        self.top = font["CFF "].cff.topDictIndex[0]
        if not hasattr(self.top, "ROS") or not self.top.CharStrings.charStringsAreIndexed:
            sys.exit("expected a CID-keyed CFF font")
        cmap = font.getBestCmap()
        # New glyphs join the font's own proportional Latin FD, so its private
        # dict (nominal/default widths) is the one their charstrings refer to.
        _, self.fd_index = self.top.CharStrings.getItemAndSelector(cmap[ord("A")])
        self.private = self.top.FDArray[self.fd_index].Private
        self.gsubrs = font["CFF "].cff.GlobalSubrs
        used = {0} | {int(n[3:]) for n in self.top.charset if n.startswith("cid")}
        self.free_cids = (c for c in range(1, 65535) if c not in used)
        self.order = list(font.getGlyphOrder())
        self.copied = {}  # (source path, source glyph) -> new name

    def add(self, src, path, glyph):
        key = (path, glyph)
        if key in self.copied:
            return self.copied[key]
        if src["head"].unitsPerEm != self.font["head"].unitsPerEm:
            sys.exit(f"{path}: units per em differ")
        glyphs = src.getGlyphSet()
        advance = src["hmtx"][glyph][0]
        private = self.private
        width = None if advance == private.defaultWidthX else advance - private.nominalWidthX
        pen = T2CharStringPen(width, glyphs)
        glyphs[glyph].draw(pen)
        charstring = pen.getCharString(private=private, globalSubrs=self.gsubrs)
        bounds = BoundsPen(glyphs)
        glyphs[glyph].draw(bounds)

        name = "cid%05d" % next(self.free_cids)
        cs = self.top.CharStrings
        cs.charStringsIndex.append(charstring)
        cs.charStrings[name] = len(cs.charStringsIndex) - 1
        self.top.charset.append(name)
        self.top.FDSelect.append(self.fd_index)
        self.order.append(name)
        self.font["hmtx"].metrics[name] = (advance, round(bounds.bounds[0]) if bounds.bounds else 0)
        self.copied[key] = name
        return name

    def finish(self, remap):
        self.font.setGlyphOrder(self.order)
        for table in self.font["cmap"].tables:
            if table.isUnicode() and table.format != 14:
                for cp, name in remap.items():
                    if cp <= 0xFFFF or table.format in (12, 13):
                        table.cmap[cp] = name


def rename(font, family):
    # A modified version gets its own name; copyright and licence records stay.
    style = font["name"].getDebugName(2) or "Regular"
    ps = family.replace(" ", "") + "-" + style.replace(" ", "")
    for rec in font["name"].names:
        if rec.nameID in (1, 16):
            rec.string = family
        elif rec.nameID == 4:
            rec.string = family if style == "Regular" else f"{family} {style}"
        elif rec.nameID == 6:
            rec.string = ps
        elif rec.nameID == 3:
            rec.string = f"{ps};subset"
    top = font["CFF "].cff.topDictIndex[0]
    if hasattr(top, "FullName"):
        top.FullName = family
    font["CFF "].cff.fontNames = [ps]


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("cjk")
    ap.add_argument("chars")
    ap.add_argument("family")
    ap.add_argument("out")
    ap.add_argument("--alphabetic", required=True)
    ap.add_argument("--fill", action="append", default=[])
    args = ap.parse_args()

    wanted = sorted({ord(c) for c in open(args.chars, encoding="utf-8").read() if c != "\n"})
    font = TTFont(args.cjk)
    have = set(font.getBestCmap())
    app = Appender(font)
    remap = {}

    latin = TTFont(args.alphabetic)
    latin_cmap = latin.getBestCmap()
    for cp in wanted:
        if alphabetic(cp) and cp in latin_cmap:
            remap[cp] = app.add(latin, args.alphabetic, latin_cmap[cp])
    from_alpha = len(remap)

    for path in [args.alphabetic] + args.fill:
        src = TTFont(path)
        cmap = src.getBestCmap()
        n = 0
        for cp in wanted:
            if cp not in have and cp not in remap and cp in cmap:
                remap[cp] = app.add(src, path, cmap[cp])
                n += 1
        print(f"  {n:5} filled from {path}", file=sys.stderr)

    app.finish(remap)
    rename(font, args.family)
    font.save(args.out)
    missing = [cp for cp in wanted if cp not in have and cp not in remap]
    print(f"  {from_alpha:5} alphabetic from {args.alphabetic}; "
          f"{len(missing)} listed characters in no font: "
          + " ".join("U+%04X" % cp for cp in missing), file=sys.stderr)


if __name__ == "__main__":
    main()
