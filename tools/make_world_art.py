#!/usr/bin/env python3
"""Draws the world's pictures into content/art/ as SVG files.

  map/<geography><Race>Voter.svg   the twelve buildings of the map cells, 256x256
  parties/<party>_<kind>.svg        flag, box flag, influence marker and emblem of each party
  backgrounds/battle.svg, menu.svg  the two full-screen backdrops, 1080x1920

Standard library only and deterministic. One palette and one light, from the top left, as the
card pictures use. The buildings carry a dark outline so they stay readable on any seat tint at
the size a cell is drawn. No text, no bitmaps, no external references.
Usage: python3 tools/make_world_art.py [ART_DIR]
"""
import json
import math
import os
import sys

NIGHT = "#121830"
NAVY = "#1C2854"
GOLD = "#F7C440"
CREAM = "#FAF4E4"
OUT = "#161B30"
GREEN = "#3FA85C"
RED = "#D64545"
PURPLE = "#8C5CC7"
BROWN = "#9C6B3F"
WOOD = "#C98F55"
GLASS = "#2B3B6E"
LEAF = "#4E9A48"
PINK = "#E46A9A"
TEAL = "#2FA39A"
SAFFRON = "#F29A2E"
STONE = "#C9C2B2"


def rgb(c):
    c = c.lstrip("#")
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))


def hexc(t):
    return "#%02X%02X%02X" % tuple(max(0, min(255, round(v))) for v in t)


def mix(a, b, t):
    return hexc(tuple(x + (y - x) * t for x, y in zip(rgb(a), rgb(b))))


def light(c, t=0.25):
    return mix(c, "#FFFFFF", t)


def dark(c, t=0.25):
    return mix(c, NIGHT, t)


def n(v):
    v = round(v, 1)
    return str(int(v)) if v == int(v) else str(v)


def pts(seq):
    return " ".join(n(x) + "," + n(y) for x, y in seq)


def stop(o):
    op = ' stop-opacity="%s"' % n(o[2]) if len(o) > 2 and o[2] != 1 else ""
    return '<stop offset="%s" stop-color="%s"%s/>' % (n(o[0]), o[1], op)


class Pic:
    """One picture in layers. A layer's outlined masses get a dark rim drawn behind the
    layer's fills, so touching masses of one layer share a single outer outline."""

    def __init__(self, w, h, outline=5.0, grow=None):
        self.w, self.h, self.outline = w, h, outline
        self.grow = grow  # (scale, x, y): the whole drawing enlarged about that point
        self.defs, self.keys = [], {}
        self.layers = [([], [])]

    def layer(self):
        self.layers.append(([], []))

    def add(self, s, rim=None):
        back, body = self.layers[-1]
        if rim:
            back.append(rim)
        body.append(s)

    def _def(self, key, make):
        if key not in self.keys:
            gid = "g%d" % len(self.keys)
            self.keys[key] = gid
            self.defs.append(make(gid))
        return "url(#%s)" % self.keys[key]

    def lin(self, stops, x1=0, y1=0, x2=0, y2=1, user=False):
        key = ("l", tuple(stops), x1, y1, x2, y2, user)
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        return self._def(key, lambda gid: '<linearGradient id="%s" x1="%s" y1="%s" x2="%s" y2="%s"%s>%s</linearGradient>'
                         % (gid, n(x1), n(y1), n(x2), n(y2), units, "".join(map(stop, stops))))

    def rad(self, stops, cx=0.5, cy=0.5, r=0.5, user=False):
        key = ("r", tuple(stops), cx, cy, r, user)
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        return self._def(key, lambda gid: '<radialGradient id="%s" cx="%s" cy="%s" r="%s"%s>%s</radialGradient>'
                         % (gid, n(cx), n(cy), n(r), units, "".join(map(stop, stops))))

    def shade(self, c, amount=0.22):
        """Body shading of the family: lit on the left, in shade on the right."""
        return self.lin([(0, light(c, amount * 0.6)), (0.55, c), (1, dark(c, amount))], 0, 0, 1, 0.3)

    def vshade(self, c, amount=0.22):
        return self.lin([(0, light(c, amount * 0.6)), (1, dark(c, amount))])

    def svg(self):
        head = '<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">' % (
            self.w, self.h, self.w, self.h)
        defs = "<defs>%s</defs>" % "".join(self.defs) if self.defs else ""
        body = "".join("".join(back) + "".join(front) for back, front in self.layers)
        if self.grow:
            k, x, y = self.grow
            body = '<g transform="translate(%s %s) scale(%g) translate(%s %s)">%s</g>' % (
                n(x), n(y), k, n(-x), n(-y), body)
        return head + defs + body + "</svg>\n"


def attrs(fill=None, stroke=None, sw=None, op=None, extra=""):
    a = ""
    if fill is not None:
        a += ' fill="%s"' % fill
    if stroke is not None:
        a += ' stroke="%s"' % stroke
    if sw is not None:
        a += ' stroke-width="%s"' % n(sw)
    if op is not None and op != 1:
        a += ' opacity="%s"' % n(op)
    return a + extra


def _shape(p, tag, geo, fill, rim=False, **k):
    s = "<%s %s%s/>" % (tag, geo, attrs(fill, **k))
    r = None
    if rim:
        r = '<%s %s fill="%s" stroke="%s" stroke-width="%s" stroke-linejoin="round"/>' % (
            tag, geo, OUT, OUT, n(p.outline * 2))
    p.add(s, r)


def rect(p, x, y, w, h, fill, rx=0, rim=False, **k):
    r = ' rx="%s"' % n(rx) if rx else ""
    _shape(p, "rect", 'x="%s" y="%s" width="%s" height="%s"%s' % (n(x), n(y), n(w), n(h), r), fill, rim, **k)


def circ(p, x, y, r, fill, rim=False, **k):
    _shape(p, "circle", 'cx="%s" cy="%s" r="%s"' % (n(x), n(y), n(r)), fill, rim, **k)


def ell(p, x, y, rx, ry, fill, rim=False, **k):
    _shape(p, "ellipse", 'cx="%s" cy="%s" rx="%s" ry="%s"' % (n(x), n(y), n(rx), n(ry)), fill, rim, **k)


def poly(p, seq, fill, rim=False, **k):
    _shape(p, "polygon", 'points="%s"' % pts(seq), fill, rim, **k)


def path(p, d, fill, rim=False, **k):
    _shape(p, "path", 'd="%s"' % d, fill, rim, **k)


def line(p, seq, stroke, sw, op=None, cap="round"):
    p.add('<polyline points="%s" fill="none"%s/>' % (
        pts(seq), attrs(None, stroke, sw, op, ' stroke-linecap="%s" stroke-linejoin="round"' % cap)))


def write(root, name, pic):
    full = os.path.join(root, name)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        f.write(pic.svg())


# ================================================================ buildings
# 256x256; the ground line is at y = GY, the building centred on x = 128. The cell draws its
# own soft shadow under that line. The influence marker covers the top right corner, so the
# cues of race and geography stay in the middle: roof, storeys, lanterns, gable, ground.

GY = 222


def windows_grid(p, x0, y0, cols, rows, w, h, dx, dy, lit=(), frame=None):
    for r in range(rows):
        for c in range(cols):
            x, y = x0 + c * dx, y0 + r * dy
            on = (r * cols + c) in lit
            rect(p, x, y, w, h, GOLD if on else p.vshade(GLASS, 0.3))
            if not on:
                rect(p, x + 1.5, y + 1.5, w * 0.35, h - 3, "#FFFFFF", op=0.16)
            if frame:
                rect(p, x - 1.5, y + h, w + 3, 3.5, frame)


def grass(p, x, y, s=1.0, col=LEAF):
    """A tuft of grass or rice stalks with its foot at (x, y)."""
    d = ""
    for a, hgt in ((-0.5, 20), (-0.2, 28), (0.1, 25), (0.4, 18)):
        tx, ty = x + math.sin(a) * hgt * s, y - math.cos(a) * hgt * s
        d += "M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z" % (
            n(x - 3 * s), n(y), n(x + (tx - x) * 0.3 - 2 * s), n(y - hgt * 0.5 * s), n(tx), n(ty),
            n(x + (tx - x) * 0.3 + 3 * s), n(y - hgt * 0.5 * s), n(x + 3 * s), n(y))
    path(p, d, p.vshade(col, 0.3), rim=True)


def palm(p, x, y, s=1.0, lean=1):
    """A coconut palm with its foot at (x, y), about 120*s tall, leaning towards lean."""
    tx, ty = x + lean * 10 * s, y - 118 * s
    path(p, "M%s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Z" % (
        n(x - 5 * s), n(y), n(x - 4 * s + lean * 2 * s), n(y - 60 * s), n(tx - 3 * s), n(ty),
        n(tx + 3 * s), n(ty), n(x + 5 * s + lean * 4 * s), n(y - 60 * s), n(x + 6 * s), n(y)),
         p.shade(mix(BROWN, WOOD, 0.4), 0.3), rim=True)
    for a in (-158, -124, -92, -60, -26, 8):
        r = math.radians(a)
        ex, ey = tx + 44 * s * math.cos(r), ty + 24 * s * math.sin(r) + 20 * s
        cx1, cy1 = tx + 30 * s * math.cos(r), ty - 16 * s + 14 * s * math.sin(r)
        cx2, cy2 = tx + 22 * s * math.cos(r), ty + 6 * s * math.sin(r)
        path(p, "M%s,%s Q%s,%s %s,%s Q%s,%s %s,%s Z" % (n(tx), n(ty), n(cx1), n(cy1), n(ex), n(ey),
                                                     n(cx2), n(cy2), n(tx), n(ty)),
             p.vshade(LEAF, 0.3), rim=True)
    circ(p, tx - 3 * s, ty + 5 * s, 4 * s, dark(BROWN, 0.2))
    circ(p, tx + 4 * s, ty + 6 * s, 4 * s, dark(BROWN, 0.3))


def round_tree(p, x, y, s=1.0, col=LEAF):
    rect(p, x - 4 * s, y - 34 * s, 8 * s, 34 * s, p.shade(BROWN, 0.3), rim=True)
    circ(p, x, y - 52 * s, 26 * s, p.rad([(0, light(col, 0.25)), (0.7, col), (1, dark(col, 0.25))], 0.35, 0.3, 0.7),
         rim=True)
    circ(p, x + 14 * s, y - 38 * s, 16 * s, p.rad([(0, light(col, 0.15)), (1, dark(col, 0.3))], 0.35, 0.3, 0.7),
         rim=True)


def kolam(p, x, y, rx, ry):
    """A ground drawing of loops and dots before a doorway, seen at a slant."""
    ell(p, x, y, rx, ry, CREAM, op=0.95)
    ell(p, x, y, rx * 0.78, ry * 0.72, "none", stroke=PINK, sw=2.4)
    for i in range(8):
        a = i * math.pi / 4
        ell(p, x + rx * 0.5 * math.cos(a), y + ry * 0.5 * math.sin(a), rx * 0.16, ry * 0.2, "none",
            stroke=SAFFRON, sw=2)
    circ(p, x, y, ry * 0.22, PURPLE)
    for i in range(12):
        a = i * math.pi / 6
        circ(p, x + rx * 0.9 * math.cos(a), y + ry * 0.86 * math.sin(a), 1.6, PINK)


def lantern(p, x, y, s=1.0):
    line(p, [(x, y - 6 * s), (x, y)], OUT, 1.6 * s)
    ell(p, x, y + 8 * s, 7 * s, 8.5 * s, p.rad([(0, "#FF8A6A"), (0.6, RED), (1, dark(RED, 0.3))], 0.4, 0.35, 0.7),
        rim=True)
    rect(p, x - 4 * s, y - 0.5 * s, 8 * s, 2.5 * s, GOLD)
    rect(p, x - 4 * s, y + 14.5 * s, 8 * s, 2.5 * s, GOLD)
    line(p, [(x, y + 17 * s), (x, y + 22 * s)], GOLD, 1.6 * s)


def fretwork(p, cx, top, base, half):
    """The carved vent panel under a steep gable: a triangle with a row of small diamonds."""
    poly(p, [(cx, top), (cx + half, base), (cx - half, base)], light(WOOD, 0.35))
    for i in range(-2, 3):
        x = cx + i * half * 0.34
        yy = base - 7
        poly(p, [(x, yy - 4.5), (x + 3.5, yy), (x, yy + 4.5), (x - 3.5, yy)], dark(WOOD, 0.3))
    poly(p, [(cx, top + 10), (cx + 5, top + 20), (cx, top + 30), (cx - 5, top + 20)], dark(WOOD, 0.3))


def crossed_finials(p, cx, top, size):
    line(p, [(cx - size, top - size * 1.1), (cx + size * 0.35, top + size * 0.4)], OUT, 7)
    line(p, [(cx + size, top - size * 1.1), (cx - size * 0.35, top + size * 0.4)], OUT, 7)
    line(p, [(cx - size, top - size * 1.1), (cx + size * 0.35, top + size * 0.4)], light(WOOD, 0.1), 3.5)
    line(p, [(cx + size, top - size * 1.1), (cx - size * 0.35, top + size * 0.4)], light(WOOD, 0.1), 3.5)


def malay_roof(p, cx, apex, base, half, col):
    """A tall, steep gable roof with the two planes lit and shaded and a carved gable."""
    poly(p, [(cx, apex), (cx + half, base), (cx - half, base)], p.shade(col, 0.3), rim=True)
    poly(p, [(cx, apex), (cx + half, base), (cx + half - 10, base), (cx, apex + 10)], dark(col, 0.3), op=0.8)
    fretwork(p, cx, apex + 18, base - 2, half * 0.46)
    crossed_finials(p, cx, apex, 11)


def upturned_roof(p, cx, top, base, half, col, ridge=0.55):
    """A saddle roof whose eaves sweep up at both ends."""
    r = half * ridge
    right = [("L", (r, top)), ("Q", (r + (half - r) * 0.45, base - 6), (half * 0.86, base - 4)),
             ("Q", (half * 0.97, base - 6), (half + 2, base - 18)),
             ("Q", (half, base + 2), (half * 0.84, base + 5))]

    def pt(x, y):
        return "%s,%s" % (n(cx + x), n(y))
    d = "M%s" % pt(0, top)
    for seg in right:
        d += " %s%s" % (seg[0], " ".join(pt(*q) for q in seg[1:]))
    d += " L%s" % pt(-half * 0.84, base + 5)
    # the left half walks the right one backwards, mirrored
    d += " Q%s %s" % (pt(-half, base + 2), pt(-half - 2, base - 18))
    d += " Q%s %s" % (pt(-half * 0.97, base - 6), pt(-half * 0.86, base - 4))
    d += " Q%s %s" % (pt(-(r + (half - r) * 0.45), base - 6), pt(-r, top))
    d += " Z"
    path(p, d, p.vshade(col, 0.3), rim=True)
    # the ridge with its two curling ends
    path(p, "M%s,%s Q%s,%s %s,%s L%s,%s Q%s,%s %s,%s Z" % (
        n(cx - r - 12), n(top - 9), n(cx - r), n(top - 2), n(cx - r + 6), n(top - 4),
        n(cx + r - 6), n(top - 4), n(cx + r), n(top - 2), n(cx + r + 12), n(top - 9)), dark(col, 0.35), rim=True)
    for i in range(1, 6):
        x = cx - half * 0.7 + i * half * 1.4 / 6
        line(p, [(cx + (x - cx) * 0.55, top + 2), (x, base)], dark(col, 0.22), 1.6, op=0.8)


def stepped_gable(p, cx, base, width, tiers=3, step=14):
    """A tiered, brightly banded front gable, each tier narrower than the one below."""
    cols = [PURPLE, SAFFRON, PINK, TEAL, PURPLE]
    for i in range(tiers):
        w = width * (1 - i * 0.24)
        y = base - (i + 1) * step
        rect(p, cx - w / 2, y, w, step + 0.5, p.shade(cols[i % len(cols)], 0.25), rim=True)
        rect(p, cx - w / 2, y, w, 3, GOLD)
    y = base - tiers * step
    # the crowning knobs
    for dx in (-width * 0.16, 0, width * 0.16):
        circ(p, cx + dx, y - 5, 4.5 if dx == 0 else 3.5, GOLD, rim=True)


def door(p, x, y, w, h, col, arch=False):
    if arch:
        path(p, "M%s,%s L%s,%s Q%s,%s %s,%s L%s,%s Z" % (n(x), n(y + h), n(x), n(y + w / 2),
                                                         n(x + w / 2), n(y - w / 4), n(x + w), n(y + w / 2),
                                                         n(x + w), n(y + h)), p.shade(col, 0.3))
    else:
        rect(p, x, y, w, h, p.shade(col, 0.3))
    circ(p, x + w * 0.78, y + h * 0.55, 1.8, GOLD)


def shutters(p, x, y, w, h, col):
    rect(p, x, y, w, h, p.vshade(GLASS, 0.3))
    rect(p, x - w * 0.42, y, w * 0.42, h, p.shade(col, 0.25))
    rect(p, x + w, y, w * 0.42, h, p.shade(col, 0.25))
    for i in range(1, 4):
        yy = y + i * h / 4
        line(p, [(x - w * 0.38, yy), (x - 1, yy)], dark(col, 0.3), 1.2)
        line(p, [(x + w + 1, yy), (x + w * 1.38, yy)], dark(col, 0.3), 1.2)


def pavement(p, x0, x1, col=STONE):
    rect(p, x0, GY - 6, x1 - x0, 9, p.vshade(col, 0.25), rx=3, rim=True)


# ---- rural

def rural_malay(p):
    palm(p, 68, GY - 2, 0.92, lean=-1)
    p.layer()
    # stilts and stair
    for sx in (62, 92, 164, 194):
        rect(p, sx - 4, 176, 8, GY - 176, p.shade(dark(WOOD, 0.25), 0.25), rim=True)
    rect(p, 50, 170, 156, 10, p.vshade(dark(WOOD, 0.15), 0.3), rim=True)
    rect(p, 60, 124, 136, 48, p.shade(WOOD, 0.3), rim=True)
    p.layer()
    for x in range(66, 196, 10):
        rect(p, x, 124, 1.6, 46, dark(WOOD, 0.22), op=0.7)
    shutters(p, 78, 136, 18, 24, GREEN)
    shutters(p, 160, 136, 18, 24, GREEN)
    door(p, 118, 134, 22, 38, dark(WOOD, 0.45))
    # stair down to the left
    poly(p, [(100, 180), (112, 180), (96, GY), (84, GY)], dark(WOOD, 0.3), rim=True)
    for k in range(1, 4):
        yy = 180 + k * (GY - 180) / 4
        xx = 100 - k * 16 / 4
        rect(p, xx - 2, yy - 1.5, 15, 3, light(WOOD, 0.2))
    p.layer()
    malay_roof(p, 128, 52, 130, 84, GREEN)
    p.layer()
    grass(p, 200, GY + 2, 1.0)
    grass(p, 222, GY + 1, 0.8)
    grass(p, 58, GY + 3, 0.8)


def rural_chinese(p):
    palm(p, 186, GY - 2, 0.8, lean=1)
    p.layer()
    rect(p, 46, 198, 164, GY - 196, p.vshade(STONE, 0.3), rim=True)
    rect(p, 56, 132, 144, 68, p.shade(CREAM, 0.3), rim=True)
    p.layer()
    rect(p, 56, 132, 144, 10, dark(CREAM, 0.25), op=0.6)
    # door with red side panels and a round window each side
    door(p, 116, 154, 24, 44, dark(RED, 0.35))
    rect(p, 108, 152, 6, 46, RED)
    rect(p, 142, 152, 6, 46, RED)
    rect(p, 106, 146, 44, 6, RED)
    for cx in (80, 176):
        circ(p, cx, 168, 13, p.vshade(GLASS, 0.3), stroke=dark(RED, 0.2), sw=4)
        line(p, [(cx - 12, 168), (cx + 12, 168)], dark(RED, 0.2), 2)
        line(p, [(cx, 156), (cx, 180)], dark(RED, 0.2), 2)
    p.layer()
    upturned_roof(p, 128, 96, 136, 96, RED)
    p.layer()
    lantern(p, 68, 140, 0.95)
    lantern(p, 188, 140, 0.95)
    grass(p, 40, GY + 2, 0.9)


def rural_indian(p):
    palm(p, 72, GY - 2, 0.88, lean=-1)
    p.layer()
    rect(p, 52, 146, 152, 62, p.shade(light(PURPLE, 0.62), 0.3), rim=True)
    rect(p, 44, 204, 168, 12, p.vshade(STONE, 0.3), rim=True)
    poly(p, [(38, 150), (128, 128), (218, 150)], p.shade(dark(PURPLE, 0.1), 0.3), rim=True)
    p.layer()
    stepped_gable(p, 128, 140, 92, tiers=3, step=15)
    p.layer()
    # veranda pillars, door and windows
    for x in (70, 180):
        rect(p, x, 152, 7, 52, p.shade(CREAM, 0.2))
        rect(p, x - 2, 150, 11, 4, GOLD)
    door(p, 116, 160, 24, 44, PURPLE, arch=True)
    rect(p, 88, 166, 16, 20, p.vshade(GLASS, 0.3))
    rect(p, 152, 166, 16, 20, p.vshade(GLASS, 0.3))
    rect(p, 86, 186, 20, 3, PURPLE)
    rect(p, 150, 186, 20, 3, PURPLE)
    for i, c in enumerate([PINK, GOLD, TEAL, PINK, GOLD, TEAL, PINK]):
        circ(p, 96 + i * 10.5, 158, 2.4, c)
    p.layer()
    kolam(p, 128, GY + 4, 40, 10)
    grass(p, 214, GY + 2, 0.9)


def rural_lainlain(p):
    round_tree(p, 190, GY - 2, 1.0)
    p.layer()
    rect(p, 56, 148, 140, 68, p.shade(CREAM, 0.3), rim=True)
    rect(p, 50, 212, 152, 10, p.vshade(STONE, 0.3), rim=True)
    poly(p, [(40, 150), (84, 104), (168, 104), (212, 150)], p.shade(BROWN, 0.3), rim=True)
    rect(p, 150, 96, 14, 22, p.shade(dark(BROWN, 0.2), 0.25), rim=True)
    p.layer()
    poly(p, [(126, 104), (168, 104), (212, 150), (170, 150)], dark(BROWN, 0.25), op=0.55)
    rect(p, 66, 162, 40, 28, p.vshade(GLASS, 0.3))
    line(p, [(86, 162), (86, 190)], CREAM, 2.4)
    rect(p, 64, 190, 44, 4, dark(BROWN, 0.1))
    door(p, 124, 164, 24, 48, BROWN)
    rect(p, 158, 164, 26, 24, p.vshade(GLASS, 0.3))
    # a low picket fence
    p.layer()
    for x in range(30, 62, 9):
        poly(p, [(x, GY), (x, GY - 18), (x + 3, GY - 22), (x + 6, GY - 18), (x + 6, GY)], p.shade(CREAM, 0.25),
             rim=True)
    rect(p, 28, GY - 13, 36, 4, CREAM)
    grass(p, 230, GY + 2, 0.7)


# ---- semi-urban

def semi_malay(p):
    pavement(p, 30, 226)
    rect(p, 46, 158, 164, GY - 6 - 158, p.shade(CREAM, 0.3), rim=True)
    rect(p, 46, 102, 164, 58, p.shade(WOOD, 0.3), rim=True)
    rect(p, 40, 154, 176, 9, p.vshade(dark(GREEN, 0.1), 0.3), rim=True)
    p.layer()
    for x in range(52, 208, 10):
        rect(p, x, 102, 1.6, 52, dark(WOOD, 0.22), op=0.7)
    for x in (62, 102, 142, 182):
        rect(p, x, 112, 14, 34, p.vshade(GLASS, 0.3))
        for k in range(1, 5):
            line(p, [(x + 1, 112 + k * 6.8), (x + 13, 112 + k * 6.8)], light(GREEN, 0.2), 1.6)
        rect(p, x - 2, 146, 18, 3, GREEN)
    door(p, 116, 172, 24, 44, dark(WOOD, 0.4))
    windows_grid(p, 56, 176, 2, 1, 16, 22, 20, 0, lit=(0,))
    windows_grid(p, 156, 176, 2, 1, 20, 22, 26, 0)
    p.layer()
    malay_roof(p, 128, 36, 106, 96, GREEN)
    p.layer()
    # potted plant by the door
    rect(p, 94, 202, 14, 14, p.shade(dark(SAFFRON, 0.2), 0.25), rim=True)
    grass(p, 101, 204, 0.7)


def semi_chinese(p):
    pavement(p, 24, 232)
    for i, wall in enumerate((light(TEAL, 0.55), light(SAFFRON, 0.6))):
        x = 38 + i * 90
        rect(p, x, 90, 90, GY - 6 - 90, p.shade(wall, 0.3), rim=True)
    p.layer()
    for i, wall in enumerate((light(TEAL, 0.55), light(SAFFRON, 0.6))):
        x = 38 + i * 90
        # upper floor: two tall shuttered windows
        for wx in (x + 16, x + 56):
            rect(p, wx, 104, 18, 36, p.vshade(GLASS, 0.3))
            rect(p, wx - 3, 104, 3, 36, RED)
            rect(p, wx + 18, 104, 3, 36, RED)
            rect(p, wx - 4, 100, 26, 4, dark(wall, 0.3))
        # the five-foot way: a shaded arcade under the upper floor
        rect(p, x, 150, 90, 8, dark(wall, 0.3))
        rect(p, x + 6, 158, 78, GY - 6 - 158, dark(NAVY, 0.05))
        path(p, "M%s,%s L%s,%s Q%s,%s %s,%s L%s,%s Z" % (
            n(x + 6), n(GY - 6), n(x + 6), n(172), n(x + 45), n(150), n(x + 84), n(172), n(x + 84), n(GY - 6)),
             dark(NAVY, 0.3))
        rect(p, x + 30, 176, 30, GY - 6 - 176, p.shade(dark(RED, 0.3), 0.2))
        rect(p, x + 28, 172, 34, 5, GOLD)
        rect(p, x, 158, 6, GY - 6 - 158, p.shade(wall, 0.25))
        rect(p, x + 84, 158, 6, GY - 6 - 158, p.shade(wall, 0.25))
    p.layer()
    # the tiled roof and a stepped parapet
    poly(p, [(30, 92), (58, 62), (198, 62), (226, 92)], p.vshade(RED, 0.3), rim=True)
    for x in range(44, 214, 9):
        line(p, [(x + (128 - x) * 0.16, 64), (x, 90)], dark(RED, 0.25), 1.5)
    path(p, "M46,64 Q40,56 34,52 L40,50 Q50,56 58,60 Z M210,64 Q216,56 222,52 L216,50 Q206,56 198,60 Z",
         dark(RED, 0.3), rim=True)
    p.layer()
    for x in (62, 104, 152, 194):
        lantern(p, x, 158, 1.0)


def semi_indian(p):
    pavement(p, 28, 228)
    rect(p, 42, 100, 172, GY - 6 - 100, p.shade(light(PURPLE, 0.6), 0.3), rim=True)
    p.layer()
    stepped_gable(p, 128, 101, 120, tiers=3, step=13)
    p.layer()
    rect(p, 36, 96, 184, 8, p.vshade(GOLD, 0.25), rim=True)
    # upper floor arched windows
    for x in (58, 100, 142, 184):
        path(p, "M%s,140 L%s,118 Q%s,104 %s,118 L%s,140 Z" % (n(x), n(x), n(x + 7), n(x + 14), n(x + 14)),
             p.vshade(GLASS, 0.3))
        rect(p, x - 3, 140, 20, 3.5, PURPLE)
    # a band of colour, then a striped awning over the shop
    for i, c in enumerate([PINK, GOLD, TEAL, PINK, GOLD, TEAL, PINK, GOLD]):
        rect(p, 42 + i * 21.5, 148, 21.5, 5, c)
    for i in range(8):
        poly(p, [(38 + i * 22.5, 156), (38 + (i + 1) * 22.5, 156), (36 + (i + 1) * 22.5, 172), (36 + i * 22.5, 172)],
             SAFFRON if i % 2 == 0 else CREAM, rim=i in (0, 7))
    door(p, 114, 178, 28, 38, dark(PURPLE, 0.35), arch=True)
    rect(p, 54, 182, 44, 30, p.vshade(GLASS, 0.3))
    rect(p, 158, 182, 44, 30, p.vshade(GLASS, 0.3))
    for x in (60, 70, 80, 164, 174, 184):
        rect(p, x, 200, 7, 12, [SAFFRON, PINK, GOLD][x % 3])
    p.layer()
    kolam(p, 128, GY + 4, 36, 8)


def semi_lainlain(p):
    pavement(p, 28, 228)
    rect(p, 44, 94, 168, GY - 6 - 94, p.shade(CREAM, 0.3), rim=True)
    rect(p, 36, 86, 184, 12, p.vshade(STONE, 0.25), rim=True)
    rect(p, 40, 150, 176, 8, p.vshade(STONE, 0.25), rim=True)
    p.layer()
    # timber cladding panel on the right
    rect(p, 140, 98, 72, 52, p.shade(BROWN, 0.3))
    for y in range(104, 150, 8):
        line(p, [(140, y), (212, y)], dark(BROWN, 0.25), 1.4)
    rect(p, 58, 108, 66, 32, p.vshade(GLASS, 0.3))
    line(p, [(91, 108), (91, 140)], CREAM, 2.4)
    rect(p, 154, 110, 44, 26, p.vshade(GLASS, 0.3))
    # ground floor: a garage door and the front door
    rect(p, 56, 166, 70, 50, p.vshade(light(BROWN, 0.5), 0.3))
    for y in range(174, 214, 8):
        line(p, [(58, y), (124, y)], dark(BROWN, 0.15), 1.4)
    door(p, 144, 168, 24, 48, BROWN)
    rect(p, 176, 170, 24, 30, p.vshade(GLASS, 0.3))
    p.layer()
    round_tree(p, 214, GY - 4, 0.7)


# ---- urban

def tower(p, x, top, w, floors, wall, accent, fh=14, cols=4, lit=()):
    """A block of flats from y = top to the pavement; balconies in the accent colour."""
    rect(p, x, top, w, GY - 6 - top, p.shade(wall, 0.32), rim=True)
    p.layer()
    rect(p, x + w * 0.68, top, w * 0.32, GY - 6 - top, dark(wall, 0.12), op=0.45)
    mx = (w - 8) / cols
    for f in range(floors):
        y = top + 10 + f * fh
        for c in range(cols):
            on = (f * cols + c) in lit
            rect(p, x + 6 + c * mx, y, mx - 5, fh - 6, GOLD if on else p.vshade(GLASS, 0.3))
        rect(p, x + 2, y + fh - 6, w - 4, 3.5, accent)


def urban_malay(p):
    pavement(p, 40, 216)
    tower(p, 70, 66, 116, 9, CREAM, GREEN, lit=(5, 14, 22, 31))
    p.layer()
    rect(p, 64, 60, 128, 8, p.vshade(STONE, 0.25), rim=True)
    # entrance with a small gable porch
    rect(p, 110, 190, 36, 26, dark(NAVY, 0.2))
    poly(p, [(104, 192), (128, 174), (152, 192)], p.shade(GREEN, 0.3), rim=True)
    p.layer()
    # the crown: a steep carved gable roof over the top floor
    malay_roof(p, 128, 18, 62, 60, GREEN)


def urban_chinese(p):
    pavement(p, 40, 216)
    tower(p, 72, 72, 112, 9, light(STONE, 0.3), RED, lit=(2, 11, 17, 28))
    p.layer()
    # the crown: two tiers of sweeping eaves
    rect(p, 94, 42, 68, 30, p.shade(CREAM, 0.3), rim=True)
    upturned_roof(p, 128, 56, 74, 70, RED, ridge=0.6)
    upturned_roof(p, 128, 22, 42, 46, RED, ridge=0.5)
    p.layer()
    rect(p, 108, 192, 40, 24, dark(NAVY, 0.2))
    rect(p, 102, 186, 52, 6, RED, rim=True)
    lantern(p, 96, 186, 0.85)
    lantern(p, 160, 186, 0.85)


def urban_indian(p):
    pavement(p, 40, 216)
    tower(p, 70, 72, 116, 9, light(PURPLE, 0.7), PURPLE, lit=(3, 9, 20, 30))
    p.layer()
    stepped_gable(p, 128, 72, 104, tiers=4, step=12)
    p.layer()
    for i, c in enumerate([PINK, GOLD, TEAL, PINK, GOLD, TEAL]):
        rect(p, 70 + i * 19.33, 72, 19.33, 5, c)
    door(p, 112, 184, 32, 32, dark(PURPLE, 0.35), arch=True)
    kolam(p, 128, GY + 4, 34, 8)


def urban_lainlain(p):
    pavement(p, 34, 222)
    # a lower wing on the left, the glass tower on the right
    rect(p, 44, 134, 56, GY - 6 - 134, p.shade(STONE, 0.3), rim=True)
    rect(p, 96, 30, 100, GY - 6 - 30, p.shade(BROWN, 0.3), rim=True)
    rect(p, 128, 12, 8, 20, p.shade(dark(STONE, 0.3), 0.3), rim=True)
    p.layer()
    rect(p, 90, 24, 112, 8, p.vshade(BROWN, 0.25), rim=True)
    for f in range(12):
        y = 40 + f * 14
        rect(p, 102, y, 88, 9, p.vshade(GLASS, 0.3) if f not in (3, 8) else GOLD)
        rect(p, 98, y + 10, 96, 3, light(BROWN, 0.35))
    line(p, [(124, 40), (124, 208)], light(BROWN, 0.45), 2.4)
    line(p, [(160, 40), (160, 208)], light(BROWN, 0.45), 2.4)
    for f in range(5):
        rect(p, 52, 144 + f * 14, 40, 8, p.vshade(GLASS, 0.3))
    rect(p, 128, 196, 30, 20, dark(NAVY, 0.2))
    rect(p, 122, 192, 42, 4, BROWN)


BUILDINGS = {
    "ruralMalayVoter": rural_malay,
    "ruralChineseVoter": rural_chinese,
    "ruralIndianVoter": rural_indian,
    "ruralLainLainVoter": rural_lainlain,
    "semiUrbanMalayVoter": semi_malay,
    "semiUrbanChineseVoter": semi_chinese,
    "semiUrbanIndianVoter": semi_indian,
    "semiUrbanLainLainVoter": semi_lainlain,
    "urbanMalayVoter": urban_malay,
    "urbanChineseVoter": urban_chinese,
    "urbanIndianVoter": urban_indian,
    "urbanLainLainVoter": urban_lainlain,
}


# ================================================================ parties
# Each party has one mark, drawn in a 200x200 box centred on the origin and placed by a group:
# the United Nationalists Front a shield with three peaks under a star, the People's Hope
# Coalition an arch with a haloed sun rising over three joined hills. The colours are the parties'
# own (partyColor, voterBoxSideColor in content/parties.json) with gold and cream.

PARTY_KEYS = {"UNITED_NATIONALISTS_FRONT": "unf", "PEOPLES_HOPE_COALITION": "phc"}


def load_parties():
    """The parties' colours as the game itself reads them, so the pictures follow the content."""
    here = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "parties.json")
    with open(here, encoding="utf-8") as f:
        parties = json.load(f)["parties"]
    return {PARTY_KEYS[q["partyId"]]: {"color": q["partyColor"], "deep": q["voterBoxSideColor"]}
            for q in parties if q["partyId"] in PARTY_KEYS}


PARTIES = load_parties()


def place(p, x, y, s, draw):
    p.add('<g transform="translate(%s %s) scale(%s)">' % (n(x), n(y), n(s)))
    draw()
    p.add("</g>")


def star(cx, cy, r, k=5, inner=0.45, rot=-90):
    out = []
    for i in range(k * 2):
        a = math.radians(rot + i * 180 / k)
        rr = r if i % 2 == 0 else r * inner
        out.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return out


SHIELD = "M-72,-84 L0,-96 L72,-84 L72,-4 Q72,58 0,96 Q-72,58 -72,-4 Z"
ARCH = "M-74,84 L-74,-8 A74,74 0 0 1 74,-8 L74,84 Z"


def unf_mark(p, bold=False):
    c = PARTIES["unf"]["color"]
    path(p, SHIELD, p.lin([(0, light(GOLD, 0.4)), (1, dark(GOLD, 0.3))], 0, 0, 1, 1), stroke=OUT, sw=6,
         extra=' stroke-linejoin="round"')
    p.add('<g transform="scale(0.84)">')
    path(p, SHIELD, p.lin([(0, light(c, 0.25)), (0.6, c), (1, dark(c, 0.3))], 0, 0, 1, 1))
    # three peaks: the front joined in one line
    poly(p, [(-58, 40), (-30, -4), (-15, 14), (0, -34), (15, 14), (30, -4), (58, 40)],
         p.lin([(0, CREAM), (1, light(STONE, 0.2))], 0, 0, 1, 1))
    poly(p, [(0, -34), (15, 14), (30, -4), (58, 40), (20, 40)], STONE, op=0.55)
    if not bold:
        poly(p, [(-58, 40), (58, 40), (50, 50), (-50, 50)], GOLD)
    poly(p, star(0, -62, 20 if bold else 17), GOLD)
    p.add("</g>")
    # a soft highlight from the top left
    path(p, "M-60,-72 L0,-82 L-4,-60 Q-40,-54 -56,-20 Z", "#FFFFFF", op=0.16)


def phc_mark(p, bold=False, clip="arch"):
    c = PARTIES["phc"]["color"]
    path(p, ARCH, p.lin([(0, light(GOLD, 0.4)), (1, dark(GOLD, 0.3))], 0, 0, 1, 1), stroke=OUT, sw=6,
         extra=' stroke-linejoin="round"')
    p.defs.append('<clipPath id="%s"><path d="%s" transform="scale(0.85)"/></clipPath>' % (clip, ARCH))
    p.add('<g clip-path="url(#%s)">' % clip)
    path(p, ARCH, p.lin([(0, light(c, 0.25)), (0.6, c), (1, dark(c, 0.3))], 0, 0, 1, 1))
    # the sun's warmth in soft rings rather than rays
    for r, op in ((96, 0.12), (76, 0.16), (56, 0.22)):
        circ(p, 0, 10, r, light(GOLD, 0.3), op=op)
    circ(p, 0, 10, 38, p.rad([(0, light(GOLD, 0.5)), (0.7, GOLD), (1, dark(GOLD, 0.15))], 0.4, 0.35, 0.7))
    # three joined hills, one per partner
    path(p, "M-90,90 L-90,52 Q-50,24 -4,56 L-4,90 Z", light(GOLD, 0.55))
    path(p, "M90,90 L90,52 Q50,24 4,56 L4,90 Z", light(GOLD, 0.3))
    path(p, "M-62,90 Q-42,40 0,40 Q42,40 62,90 Z", CREAM)
    path(p, "M0,40 Q42,40 62,90 L22,90 Q22,58 0,40 Z", STONE, op=0.45)
    p.add("</g>")
    path(p, "M-62,-12 A62,62 0 0 1 -10,-68 L-12,-52 A48,48 0 0 0 -50,-12 Z", "#FFFFFF", op=0.16)


MARKS = {"unf": unf_mark, "phc": phc_mark}


def party_emblem(key):
    p = Pic(256, 256)
    place(p, 128, 128, 1.2, lambda: MARKS[key](p))
    return p


def party_marker(key):
    """The round marker on a held voter: the mark on a disc of the party colour, with a cream
    rim that parts it from a cell of the same colour."""
    c, deep = PARTIES[key]["color"], PARTIES[key]["deep"]
    p = Pic(128, 128)
    circ(p, 64, 64, 62, OUT)
    circ(p, 64, 64, 59, p.lin([(0, "#FFFFFF"), (1, light(STONE, 0.1))], 0, 0, 1, 1))
    circ(p, 64, 64, 51, p.rad([(0, light(c, 0.3)), (0.7, c), (1, dark(deep, 0.1))], 0.38, 0.32, 0.75))
    place(p, 64, 66, 0.4, lambda: MARKS[key](p, bold=True))
    path(p, "M24,52 A41,41 0 0 1 58,23 L60,31 A33,33 0 0 0 32,54 Z", "#FFFFFF", op=0.2)
    return p


def fabric(p, w, h, folds=3, op=0.1):
    """Soft light and shade bands across the cloth, as if it hangs in folds."""
    stops = []
    for i in range(folds * 2 + 1):
        t = i / (folds * 2)
        stops.append((t, "#FFFFFF" if i % 2 == 0 else NIGHT, op if i % 2 == 0 else op * 1.3))
    rect(p, 0, 0, w, h, p.lin(stops, 0, 0, 1, 0.25))


def party_flag(key, w, h, box=False):
    c, deep = PARTIES[key]["color"], PARTIES[key]["deep"]
    p = Pic(w, h)
    field = p.lin([(0, light(c, 0.12)), (0.7, c), (1, dark(c, 0.2))], 0, 0, 1, 1)
    rect(p, 0, 0, w, h, field)
    if key == "unf":
        # a cream hoist band edged in gold, the mark on the blue
        band = w * (0.3 if box else 0.26)
        rect(p, 0, 0, band, h, p.vshade(CREAM, 0.15))
        rect(p, band, 0, w * 0.025, h, GOLD)
        rect(p, 0, h * 0.82, band, h * 0.06, c)
        rect(p, 0, h * 0.12, band, h * 0.06, c)
        cx = band + (w - band) / 2
    else:
        # a gold and cream sash rising from the lower hoist to the upper fly
        t = h * (0.16 if box else 0.13)
        poly(p, [(0, h), (0, h - t * 2.2), (w - t * 2.2, 0), (w, 0)], CREAM)
        poly(p, [(0, h), (0, h - t * 0.8), (w - t * 0.8, 0), (w, 0), (w, t * 0.6), (t * 0.6, h)], GOLD)
        cx = w / 2
    fabric(p, w, h, folds=2 if box else 3)
    s = h * (0.0042 if box else 0.0036)
    ring = 112 * s
    circ(p, cx, h / 2, ring, p.rad([(0, deep, 0.72), (0.8, deep, 0.82), (1, dark(deep, 0.3), 0.92)], 0.45, 0.42, 0.55))
    circ(p, cx, h / 2, ring - 6 * s, "none", stroke=GOLD, sw=max(1.5, 5 * s), op=0.7)
    place(p, cx, h / 2 + 4 * s, s * 0.92, lambda: MARKS[key](p, bold=box))
    rect(p, 0, 0, w, h, "none", stroke=dark(c, 0.45), sw=4)
    return p


# ================================================================ backgrounds
# 1080x1920, dark navy with gold, as the title screen. The battle backdrop keeps its middle calm
# for the map and its top and bottom for the two hands; the menu backdrop may say more.

BW, BH = 1080, 1920


def base(p):
    rect(p, 0, 0, BW, BH, p.lin([(0, NIGHT), (0.5, NAVY), (1, NIGHT)]))
    # the light falls from the top left
    circ(p, 160, 120, 1300, p.rad([(0, "#FFFFFF", 0.07), (1, "#FFFFFF", 0)], user=True, cx=160, cy=120, r=1300))


def vignette(p, op=0.7):
    rect(p, 0, 0, BW, BH, p.rad([(0, NIGHT, 0), (0.62, NIGHT, 0), (1, NIGHT, op)], user=True, cx=540, cy=960, r=1150))


def hemicycle(p, cx, cy, r0, r1, rows, op):
    """Rows of benches in rings about one point, as a chamber seen from above."""
    for i in range(rows):
        r = r0 + (r1 - r0) * i / max(1, rows - 1)
        seats = int(2 * math.pi * r / 46)
        seat = 2 * math.pi * r / seats
        p.add('<circle cx="%s" cy="%s" r="%s" fill="none" stroke="%s" stroke-width="9" stroke-dasharray="%s %s"%s/>'
              % (n(cx), n(cy), n(r), light(NAVY, 0.35), n(seat * 0.78), n(seat * 0.22),
                 ' opacity="%s"' % n(op)))


def gold_frame(p, inset, op):
    rect(p, inset, inset, BW - 2 * inset, BH - 2 * inset, "none", rx=28, stroke=GOLD, sw=3, op=op)
    rect(p, inset + 12, inset + 12, BW - 2 * inset - 24, BH - 2 * inset - 24, "none", rx=20, stroke=GOLD, sw=1.5,
         op=op * 0.6)
    for x, y, sx, sy in ((inset, inset, 1, 1), (BW - inset, inset, -1, 1), (inset, BH - inset, 1, -1),
                         (BW - inset, BH - inset, -1, -1)):
        poly(p, [(x + sx * 40, y + sy * 6), (x + sx * 64, y + sy * 30), (x + sx * 40, y + sy * 54),
                 (x + sx * 16, y + sy * 30)], GOLD, op=op)


def battle_background():
    p = Pic(BW, BH)
    base(p)
    # the chamber: bench rows around the map, faded out towards its middle
    hemicycle(p, 540, 960, 700, 1240, 9, 0.2)
    rect(p, 0, 0, BW, BH, p.rad([(0, NAVY, 1), (0.45, NAVY, 0.92), (0.75, NAVY, 0.2), (1, NAVY, 0)],
                                  user=True, cx=540, cy=960, r=900))
    # the two hands' benches, top and bottom, a shade darker; no hard line, as the screen's own
    # panels decide where they end
    for y0, y1 in ((0, 420), (BH - 420, BH)):
        top = y0 == 0
        rect(p, 0, y0, BW, y1 - y0, p.lin([(0, NIGHT, 0.75 if top else 0), (1, NIGHT, 0 if top else 0.75)]))
    # the table top: a long, faint oval of warmer light under the map
    ell(p, 540, 960, 560, 620, p.rad([(0, "#3A4A86", 0.32), (1, "#3A4A86", 0)]))
    gold_frame(p, 22, 0.22)
    vignette(p)
    return p


def bunting(p, x0, y0, x1, y1, sag, colors, size=46):
    """A string of pennants hanging between two points."""
    line(p, [(x0, y0)] + [(x0 + (x1 - x0) * t / 20, y0 + (y1 - y0) * t / 20 + sag * math.sin(math.pi * t / 20))
                          for t in range(1, 21)], dark(CREAM, 0.4), 3)
    k = int(math.hypot(x1 - x0, y1 - y0) / (size * 1.3))
    for i in range(k):
        t0, t1 = (i + 0.15) / k, (i + 0.85) / k
        pa = (x0 + (x1 - x0) * t0, y0 + (y1 - y0) * t0 + sag * math.sin(math.pi * t0))
        pb = (x0 + (x1 - x0) * t1, y0 + (y1 - y0) * t1 + sag * math.sin(math.pi * t1))
        mx, my = (pa[0] + pb[0]) / 2, (pa[1] + pb[1]) / 2
        c = colors[i % len(colors)]
        poly(p, [pa, pb, (mx + 2, my + size * 1.05)], p.shade(c, 0.3))


def parliament(p, y):
    """A stately silhouette: a central tower with a clock face, colonnaded wings, steps."""
    body = dark(NIGHT, 0.35)
    rim = light(NAVY, 0.2)
    cx = 0
    # wings
    for sx in (-1, 1):
        x = cx + sx * 250
        rect(p, min(x, x + sx * 330) if sx > 0 else x - 330, y - 210, 330, 210, body)
        poly(p, [(cx + sx * 160, y - 210), (cx + sx * 600, y - 210), (cx + sx * 600, y - 226), (cx + sx * 160, y - 226)], body)
        for k in range(9):
            xx = cx + sx * (276 + k * 34)
            rect(p, xx - 8, y - 190, 16, 150, rim, op=0.35)
            rect(p, xx - 6, y - 150, 12, 30, GOLD, op=0.22 if (k + (sx > 0)) % 3 else 0.55)
    # centre block with pediment
    rect(p, cx - 250, y - 300, 500, 300, body)
    poly(p, [(cx - 270, y - 300), (cx, y - 400), (cx + 270, y - 300)], body)
    poly(p, [(cx - 230, y - 308), (cx, y - 384), (cx + 230, y - 308)], "none", stroke=GOLD, sw=3, op=0.35)
    for k in range(8):
        xx = cx - 210 + k * 60
        rect(p, xx - 10, y - 286, 20, 236, rim, op=0.45)
    # the tower
    rect(p, cx - 70, y - 640, 140, 260, body)
    poly(p, [(cx - 84, y - 640), (cx, y - 760), (cx + 84, y - 640)], body)
    line(p, [(cx, y - 760), (cx, y - 800)], body, 6)
    circ(p, cx, y - 560, 42, GOLD, op=0.55)
    circ(p, cx, y - 560, 34, dark(NIGHT, 0.2))
    line(p, [(cx, y - 560), (cx, y - 586)], GOLD, 4, op=0.8)
    line(p, [(cx, y - 560), (cx + 16, y - 552)], GOLD, 4, op=0.8)
    rect(p, cx - 24, y - 480, 48, 70, GOLD, op=0.3)
    # steps
    for k in range(4):
        rect(p, cx - 300 - k * 40, y + k * 14, 600 + k * 80, 14, light(NIGHT, 0.06 + k * 0.02))


def skyline(p, y):
    """Towers of the city behind the parliament, a shade lighter than it, a few windows lit."""
    heights = [150, 230, 190, 300, 170, 260, 210, 140, 280, 200, 320, 160, 240, 180, 270, 150]
    x = -20
    col = mix(NIGHT, NAVY, 0.55)
    for i, h in enumerate(heights):
        w = 60 + (i * 37) % 40
        rect(p, x, y - h, w, h + 160, col)
        if i % 3 == 1:
            line(p, [(x + w / 2, y - h), (x + w / 2, y - h - 30)], col, 4)
        for k in range(int(h / 40)):
            if (i * 7 + k * 3) % 5 == 0:
                rect(p, x + 12 + (k * 13) % (w - 30), y - h + 20 + k * 36, 10, 14, GOLD, op=0.35)
        x += w + 8


def crowd(p, y):
    """Heads and shoulders of a rally along the bottom edge, in silhouette."""
    for row, (yy, r, step, col) in enumerate(((y - 104, 19, 56, mix(NIGHT, NAVY, 0.5)),
                                             (y - 50, 25, 68, mix(NIGHT, NAVY, 0.2)))):
        x = -10 + row * 30
        i = 0
        while x < BW + 40:
            h = yy + ((i * 29) % 3) * 7
            ell(p, x, h + r * 2.5, r * 1.75, r * 1.4, col)
            circ(p, x, h, r, col)
            x += step + (i * 13) % 20
            i += 1


def menu_background():
    p = Pic(BW, BH)
    base(p)
    # spotlights from below, crossing over the middle
    for x, ang in ((200, -70), (880, -110)):
        a = math.radians(ang)
        L = 2100
        w = math.radians(7)
        tip = [(x, BH - 200), (x + L * math.cos(a - w), BH - 200 + L * math.sin(a - w)),
               (x + L * math.cos(a + w), BH - 200 + L * math.sin(a + w))]
        poly(p, tip, p.lin([(0, light(GOLD, 0.3), 0.13), (0.6, GOLD, 0.05), (1, GOLD, 0)], 0, 1, 0, 0))
    # soft rays behind the title, from the ballot box
    d = ""
    for i in range(24):
        a0 = i * 2 * math.pi / 24
        a1 = a0 + 2 * math.pi / 48
        d += "M540,560 L%s,%s L%s,%s Z" % (n(540 + 1500 * math.cos(a0)), n(560 + 1500 * math.sin(a0)),
                                            n(540 + 1500 * math.cos(a1)), n(560 + 1500 * math.sin(a1)))
    path(p, d, "#FFFFFF", op=0.035)
    circ(p, 540, 560, 520, p.rad([(0, GOLD, 0.14), (1, GOLD, 0)]))
    skyline(p, BH - 150)
    place(p, 540, BH - 90, 0.5, lambda: parliament(p, 0))
    rect(p, 0, BH - 130, BW, 130, p.lin([(0, NIGHT, 0.2), (1, NIGHT, 1)]))
    crowd(p, BH)
    # bunting across the top in the parties' and the people's colours
    cols = [PARTIES["unf"]["color"], GOLD, PARTIES["phc"]["color"], CREAM, GREEN, RED, PURPLE, BROWN]
    bunting(p, -20, 24, 560, 40, 80, cols)
    bunting(p, 520, 40, 1100, 24, 80, cols[4:] + cols[:4])
    gold_frame(p, 22, 0.3)
    vignette(p, 0.6)
    return p


def main():
    root = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "content", "art")
    for name, draw in BUILDINGS.items():
        grow = 1.14 if name.startswith("rural") else 1.07 if name.startswith("semi") else 1.0
        p = Pic(256, 256, outline=3.2, grow=(grow, 128, GY))
        draw(p)
        write(root, "map/%s.svg" % name, p)
    for key in PARTIES:
        write(root, "parties/%s_emblem.svg" % key, party_emblem(key))
        write(root, "parties/%s_marker.svg" % key, party_marker(key))
        write(root, "parties/%s_flag.svg" % key, party_flag(key, 512, 320))
        write(root, "parties/%s_boxflag.svg" % key, party_flag(key, 256, 160, box=True))
    write(root, "backgrounds/battle.svg", battle_background())
    write(root, "backgrounds/menu.svg", menu_background())


if __name__ == "__main__":
    main()
