#!/usr/bin/env python3
"""Draws the card illustrations into content/art/cards/ as 480x360 SVG files.

Standard library only and deterministic: every picture is built from the shared motifs below
(sky, ground, figures, houses, papers...), with one palette and one light, coming from the top
left, so the family stays consistent. No text, no frame: the card face draws those around it.
Usage: python3 tools/make_card_art.py [OUT_DIR]
"""
import math
import os
import sys

W, H = 480, 360

NIGHT = "#121830"
NAVY = "#1C2854"
GOLD = "#F7C440"
CREAM = "#FAF4E4"
CRIMSON = "#D63A48"
TEAL = "#26AAA0"
GREEN = "#3FA85C"
RED = "#D64545"
PURPLE = "#8C5CC7"
BROWN = "#9C6B3F"
SKINS = ["#E9B98F", "#C8905F", "#A56C45", "#F2CBA5"]
HAIR = "#2A2026"
RACES = [GREEN, RED, PURPLE, BROWN]


def rgb(c):
    c = c.lstrip("#")
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4))


def hexc(t):
    return "#%02X%02X%02X" % tuple(max(0, min(255, round(v))) for v in t)


def mix(a, b, t):
    ra, rb = rgb(a), rgb(b)
    return hexc(tuple(x + (y - x) * t for x, y in zip(ra, rb)))


def light(c, t=0.25):
    return mix(c, CREAM, t)


def dark(c, t=0.25):
    return mix(c, NIGHT, t)


def n(v):
    v = round(v, 1)
    s = str(int(v)) if v == int(v) else str(v)
    return s.replace("0.", ".", 1) if s.startswith(("0.", "-0.")) else s


def pts(seq):
    return " ".join(n(x) + "," + n(y) for x, y in seq)


class Pic:
    """One picture: gradient definitions shared by content, and the drawing in order."""

    def __init__(self):
        self.defs = []
        self.keys = {}
        self.body = []

    def add(self, s):
        self.body.append(s)

    def _def(self, key, make):
        if key not in self.keys:
            gid = "g%d" % len(self.keys)
            self.keys[key] = gid
            self.defs.append(make(gid))
        return "url(#%s)" % self.keys[key]

    def lin(self, stops, x1=0, y1=0, x2=0, y2=1):
        """Linear gradient across the shape's box; stops are (offset, colour[, opacity])."""
        key = ("l", tuple(stops), x1, y1, x2, y2)

        def make(gid):
            s = "".join(stop(o) for o in stops)
            a = "".join(' %s="%s"' % (k, n(v)) for k, v, d in (("x1", x1, 0), ("y1", y1, 0), ("x2", x2, 1),
                                                               ("y2", y2, 0)) if v != d)
            return '<linearGradient id="%s"%s>%s</linearGradient>' % (gid, a, s)
        return self._def(key, make)

    def rad(self, stops, cx=0.5, cy=0.5, r=0.5):
        key = ("r", tuple(stops), cx, cy, r)

        def make(gid):
            s = "".join(stop(o) for o in stops)
            a = "".join(' %s="%s"' % (k, n(v)) for k, v in (("cx", cx), ("cy", cy), ("r", r)) if v != 0.5)
            return '<radialGradient id="%s"%s>%s</radialGradient>' % (gid, a, s)
        return self._def(key, make)

    def shade(self, c, amount=0.22):
        """The family's body shading: lit on the left, in shadow on the right."""
        return self.lin([(0, light(c, amount * 0.7)), (0.55, c), (1, dark(c, amount))], 0, 0, 1, 0.35)

    def vshade(self, c, amount=0.22):
        return self.lin([(0, light(c, amount * 0.7)), (1, dark(c, amount))])

    def svg(self):
        # Lines are round-capped and unfilled unless they say otherwise; every shape names its fill.
        head = ('<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d" fill="none" '
                'stroke-linecap="round" stroke-linejoin="round">' % (W, H, W, H))
        defs = "<defs>%s</defs>" % "".join(self.defs) if self.defs else ""
        return head + defs + "".join(self.body) + "</svg>\n"


def stop(o):
    off, col = o[0], o[1]
    op = ' stop-opacity="%s"' % n(o[2]) if len(o) > 2 and o[2] != 1 else ""
    return '<stop offset="%s" stop-color="%s"%s/>' % (n(off), col.lower(), op)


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


def rect(p, x, y, w, h, fill, rx=0, **k):
    r = ' rx="%s"' % n(rx) if rx else ""
    p.add('<rect x="%s" y="%s" width="%s" height="%s"%s%s/>' % (n(x), n(y), n(w), n(h), r, attrs(fill, **k)))


def circ(p, x, y, r, fill, **k):
    p.add('<circle cx="%s" cy="%s" r="%s"%s/>' % (n(x), n(y), n(r), attrs(fill, **k)))


def ell(p, x, y, rx, ry, fill, **k):
    p.add('<ellipse cx="%s" cy="%s" rx="%s" ry="%s"%s/>' % (n(x), n(y), n(rx), n(ry), attrs(fill, **k)))


def poly(p, seq, fill, **k):
    p.add('<polygon points="%s"%s/>' % (pts(seq), attrs(fill, **k)))


def path(p, d, fill, **k):
    p.add('<path d="%s"%s/>' % (d, attrs(fill, **k)))


def line(p, seq, stroke, sw, op=None, cap="round", dash=None):
    extra = ' stroke-linecap="%s"' % cap if cap != "round" else ""
    if dash:
        extra += ' stroke-dasharray="%s"' % dash
    p.add('<polyline points="%s"%s/>' % (pts(seq), attrs(None, stroke, sw, op, extra)))


def group(p, transform, fn, op=None):
    o = ' opacity="%s"' % n(op) if op is not None and op != 1 else ""
    t = ' transform="%s"' % transform if transform else ""
    p.add('<g%s%s>' % (t, o))
    fn()
    p.add("</g>")


def at(x, y, s=1.0, rot=0.0):
    t = "translate(%s %s)" % (n(x), n(y))
    if rot:
        t += " rotate(%s)" % n(rot)
    if s != 1:
        t += " scale(%s)" % n(s)
    return t


# ---------------------------------------------------------------- settings

SKIES = {
    "day": [(0, "#3C6FA6"), (0.6, "#7FB8C4"), (1, "#F3E3BE")],
    "dusk": [(0, NAVY), (0.55, "#6E4A78"), (0.85, "#E0795A"), (1, GOLD)],
    "night": [(0, NIGHT), (0.7, NAVY), (1, "#34457E")],
    "warm": [(0, "#3A2A48"), (0.6, "#7A4258"), (1, "#C8684E")],
}


def sky(p, kind="day", sun=None):
    rect(p, 0, 0, W, H, p.lin(SKIES[kind]))
    if sun:
        x, y, r, col = sun
        circ(p, x, y, r * 3, p.rad([(0, col, 0.55), (1, col, 0)]))
        circ(p, x, y, r, p.rad([(0, CREAM), (0.7, col), (1, col)], 0.4, 0.4, 0.6))


def hills(p, y, col, amp=18, seed=0, op=1):
    d = "M0,%s" % n(H)
    for i in range(0, 9):
        x = i * 60
        yy = y - amp * (0.5 + 0.5 * math.sin(i * 1.7 + seed))
        d += " L%s,%s" % (n(x), n(yy)) if i == 0 else " Q%s,%s %s,%s" % (n(x - 30), n(yy - amp * 0.6), n(x), n(yy))
    d += " L%d,%d Z" % (W, H)
    path(p, d, col, op=op)


def ground(p, y, col, curve=10):
    path(p, "M0,%s Q240,%s 480,%s L480,360 L0,360 Z" % (n(y), n(y - curve), n(y)),
         p.lin([(0, light(col, 0.12)), (1, dark(col, 0.35))]))


def floor(p, y, col=NAVY):
    rect(p, 0, y, W, H - y, p.lin([(0, light(col, 0.1)), (1, dark(col, 0.4))]))


def wall(p, col, y=360):
    rect(p, 0, 0, W, y, p.lin([(0, dark(col, 0.25)), (1, col)]))


def glow(p, x, y, r, col, op=0.6):
    circ(p, x, y, r, p.rad([(0, col, op), (1, col, 0)]))


def vignette(p):
    """The family's finish: a warm wash from the light at the top left, and darkened edges."""
    rect(p, 0, 0, W, H, p.rad([(0, CREAM, 0.12), (1, CREAM, 0)], 0, 0, 0.9))
    rect(p, 0, 0, W, H, p.rad([(0.55, NIGHT, 0), (1, NIGHT, 0.55)], 0.42, 0.38, 0.78))


def shadow(p, x, y, rx, ry=None, op=0.28):
    ell(p, x + rx * 0.18, y, rx, ry if ry else rx * 0.22, NIGHT, op=op)


def rays(p, x, y, r, col, count=14, op=0.18, width=0.11):
    d = ""
    for i in range(count):
        a = i * 2 * math.pi / count
        b1, b2 = a - width, a + width
        d += "M%s,%s L%s,%s L%s,%s Z" % (n(x), n(y), n(x + r * math.cos(b1)), n(y + r * math.sin(b1)),
                                          n(x + r * math.cos(b2)), n(y + r * math.sin(b2)))
    path(p, d, col, op=op)


# ---------------------------------------------------------------- people

ARMS = {
    "down": [(3, 16), (4, 32)],
    "wave": [(10, -12), (14, -30)],
    "up": [(4, -16), (6, -34)],
    "point": [(16, 2), (32, -4)],
    "hold": [(8, 14), (22, 14)],
    "reach": [(16, -2), (30, 6)],
    "hip": [(10, 12), (2, 26)],
    "fist": [(12, -10), (10, -28)],
    "give": [(12, 10), (28, 4)],
}


def person(p, x, y, s=1.0, shirt=TEAL, skin=0, hat=None, arms=("down", "down"), face=1,
           pants=None, hatc=None, shadow_=True, op=1):
    """A stylised figure standing with its feet at (x, y), about 100*s tall."""
    def draw():
        sk = SKINS[skin % len(SKINS)]
        pc = pants or dark(NAVY, 0.2)
        if shadow_:
            shadow(p, 4, 0, 20, 5)
        rect(p, -10, -42, 8.5, 42, p.shade(pc), rx=3.5)
        rect(p, 1.5, -42, 8.5, 42, p.shade(pc), rx=3.5)
        ell(p, -6.5 + face * 1.5, -1.5, 6, 3, NIGHT)
        ell(p, 6 + face * 1.5, -1.5, 6, 3, NIGHT)
        for side, key in ((-1, arms[0]), (1, arms[1])):
            seq = [(side * 12, -66)] + [(side * 12 + side * dx, -66 + dy) for dx, dy in ARMS[key]]
            if side == -1:
                line(p, seq, dark(shirt, 0.12), 7.5)
                circ(p, seq[-1][0], seq[-1][1], 4.2, sk)
        path(p, "M-15,-60 Q-15,-74 -3,-74 L3,-74 Q15,-74 15,-60 L12,-36 L-12,-36 Z", p.shade(shirt))
        side, key = 1, arms[1]
        seq = [(side * 12, -66)] + [(side * 12 + side * dx, -66 + dy) for dx, dy in ARMS[key]]
        line(p, seq, light(shirt, 0.05), 7.5)
        circ(p, seq[-1][0], seq[-1][1], 4.2, sk)
        rect(p, -3.5, -79, 7, 7, dark(sk, 0.15))
        circ(p, 0, -88, 11.5, p.rad([(0, light(sk, 0.3)), (0.7, sk), (1, dark(sk, 0.18))], 0.35, 0.3, 0.75))
        if hat == "tudung":
            hc = hatc or CREAM
            path(p, "M-13,-86 Q-13,-103 0,-103 Q13,-103 13,-86 L16,-66 Q0,-60 -16,-66 Z", p.shade(hc))
            ell(p, face * 1.5, -86, 8.2, 9.5, p.rad([(0, light(sk, 0.3)), (1, sk)], 0.35, 0.3, 0.8))
        elif hat == "songkok":
            path(p, "M-11,-93 L-10,-103 Q0,-106 10,-103 L11,-93 Q0,-96 -11,-93 Z", p.shade(NIGHT, 0.3))
        elif hat == "cap":
            path(p, "M-12,-90 Q-12,-102 0,-102 Q12,-102 12,-90 Z", p.shade(hatc or shirt))
            path(p, "M%s,-91 L%s,-91 L%s,-88 L%s,-88 Z" % (face * 2, face * 20, face * 20, face * 2),
                 dark(hatc or shirt, 0.2))
        elif hat == "bun":
            path(p, "M-12,-88 Q-12,-101 0,-101 Q12,-101 12,-88 Q6,-95 -12,-88 Z", HAIR)
            circ(p, -face * 8, -99, 5, HAIR)
        else:
            path(p, "M-12,-88 Q-12,-101 0,-101 Q12,-101 12,-89 Q3,-95 -12,-88 Z", HAIR)
    group(p, at(x, y, s) + (" scale(-1 1)" if face < 0 else ""), draw, op=op)


def bust(p, x, y, s, shirt, skin=0, hat=None):
    """Head and shoulders, for crowds seen from behind or the front rows of an audience."""
    def draw():
        sk = SKINS[skin % len(SKINS)]
        path(p, "M-18,0 L-18,-14 Q-18,-28 -4,-28 L4,-28 Q18,-28 18,-14 L18,0 Z", p.shade(shirt))
        circ(p, 0, -38, 11, p.rad([(0, light(sk, 0.25)), (1, dark(sk, 0.15))], 0.35, 0.3, 0.8))
        if hat == "tudung":
            path(p, "M-12,-36 Q-12,-52 0,-52 Q12,-52 12,-36 L15,-20 Q0,-15 -15,-20 Z", p.shade(shirt, 0.1))
            ell(p, 0, -36, 7.5, 9, sk)
        elif hat == "songkok":
            rect(p, -10, -55, 20, 9, NIGHT, rx=2)
        else:
            path(p, "M-11,-38 Q-11,-50 0,-50 Q11,-50 11,-38 Q3,-45 -11,-38 Z", HAIR)
    group(p, at(x, y, s), draw)


def silhouette(p, x, y, s, col):
    """Head and shoulders in one dark colour: someone who should not be seen."""
    def draw():
        path(p, "M-18,0 L-18,-14 Q-18,-28 -4,-28 L4,-28 Q18,-28 18,-14 L18,0 Z", col)
        circ(p, 0, -38, 11, col)
    group(p, at(x, y, s), draw)


def crowd(p, y, rows=3, count=9, s=1.0, seed=0, colors=None, x0=20, x1=460):
    colors = colors or RACES + [TEAL, GOLD, CRIMSON]
    hats = [None, "tudung", None, "songkok", None]
    for r in range(rows):
        k = count - r
        yy = y + r * 26 * s
        ss = s * (1 + r * 0.12)
        for i in range(k):
            t = (i + 0.5 + (0.5 if r % 2 else 0)) / (k + (0.5 if r % 2 else 0))
            xx = x0 + (x1 - x0) * t
            j = i * 3 + r * 5 + seed
            bust(p, xx, yy + (j % 3) * 3, ss, colors[j % len(colors)], j % 4, hats[j % 5])


# ---------------------------------------------------------------- buildings

def kampung(p, x, y, s=1.0, wall_=BROWN, roof=CRIMSON, lit=False):
    """A stilted kampung house with its feet at y, centred on x; about 120*s wide."""
    def draw():
        shadow(p, 6, 0, 62, 7)
        for sx in (-44, -20, 20, 44):
            rect(p, sx - 3, -26, 6, 26, dark(BROWN, 0.35))
        rect(p, -52, -30, 104, 6, dark(BROWN, 0.2))
        rect(p, -48, -74, 96, 46, p.shade(wall_, 0.3))
        for i in range(-44, 48, 8):
            rect(p, i, -74, 1.5, 46, dark(wall_, 0.18), op=0.6)
        win = GOLD if lit else dark(NAVY, 0.1)
        rect(p, -36, -62, 18, 18, win, rx=1)
        rect(p, 18, -62, 18, 18, win, rx=1)
        rect(p, -8, -66, 16, 38, dark(wall_, 0.4))
        poly(p, [(-64, -72), (0, -112), (64, -72)], p.shade(roof, 0.3))
        poly(p, [(0, -112), (64, -72), (56, -72), (0, -104)], dark(roof, 0.3), op=0.7)
        poly(p, [(-20, -86), (0, -100), (20, -86)], light(wall_, 0.2))
        rect(p, -26, -12, 16, 4, dark(BROWN, 0.2))
        rect(p, -26, -22, 16, 4, dark(BROWN, 0.2))
    group(p, at(x, y, s), draw)


def shophouses(p, x, y, n_=3, s=1.0, colors=(TEAL, GOLD, CRIMSON, CREAM), lit=False):
    """A row of two-storey shophouses with a five-foot way, left edge at x, feet at y."""
    def draw():
        w = 70
        shadow(p, w * n_ / 2, 0, w * n_ / 2 + 8, 6)
        for i in range(n_):
            c = colors[i % len(colors)]
            bx = i * w
            rect(p, bx, -130, w, 130, p.vshade(c, 0.3))
            rect(p, bx - 2, -134, w + 4, 8, dark(c, 0.3))
            for wx in (bx + 10, bx + 40):
                path(p, "M%s,-88 L%s,-108 Q%s,-120 %s,-108 L%s,-88 Z" % (
                    n(wx), n(wx), n(wx + 10), n(wx + 20), n(wx + 20)), GOLD if lit else dark(NAVY, 0.05))
                rect(p, wx - 2, -88, 24, 4, light(c, 0.4))
            rect(p, bx, -70, w, 8, dark(c, 0.35))
            for ax in (bx + 4, bx + 37):
                path(p, "M%s,0 L%s,-46 Q%s,-60 %s,-46 L%s,0 Z" % (
                    n(ax), n(ax), n(ax + 14.5), n(ax + 29), n(ax + 29)), dark(c, 0.55))
            rect(p, bx + w - 3, -62, 3, 62, dark(c, 0.2))
    group(p, at(x, y, s), draw)


def flats(p, x, y, s=1.0, c=CREAM, floors=5, cols=4, accents=RACES):
    """A low-rise block of flats with coloured balconies, left edge at x, feet at y."""
    def draw():
        w, fh = cols * 34 + 12, 32
        h = floors * fh + 16
        shadow(p, w / 2, 0, w / 2 + 10, 6)
        rect(p, 0, -h, w, h, p.shade(c, 0.35))
        rect(p, -4, -h - 8, w + 8, 10, dark(NAVY, 0.1))
        for f in range(floors):
            for k in range(cols):
                bx, by = 8 + k * 34, -h + 14 + f * fh
                rect(p, bx, by, 26, 16, GOLD if (f + k) % 3 == 0 else dark(NAVY, 0.0))
                rect(p, bx - 2, by + 16, 30, 6, accents[(f * cols + k) % len(accents)])
        rect(p, w / 2 - 12, -26, 24, 26, dark(NAVY, 0.3))
    group(p, at(x, y, s), draw)


def palm(p, x, y, s=1.0, col=GREEN):
    def draw():
        path(p, "M-3,0 Q-8,-50 4,-100 L8,-100 Q-2,-50 5,0 Z", dark(BROWN, 0.2))
        for a in (-160, -125, -90, -55, -20, 10, 200):
            r = math.radians(a)
            ex, ey = 6 + 46 * math.cos(r), -100 + 30 * math.sin(r) + 12
            path(p, "M6,-100 Q%s,%s %s,%s Q%s,%s 6,-100 Z" % (
                n(6 + 30 * math.cos(r)), n(-118 + 20 * math.sin(r)), n(ex), n(ey),
                n(6 + 20 * math.cos(r)), n(-100 + 12 * math.sin(r))), p.vshade(col, 0.3))
    group(p, at(x, y, s), draw)


def tree(p, x, y, s=1.0, col=GREEN):
    def draw():
        rect(p, -4, -40, 8, 40, dark(BROWN, 0.25))
        circ(p, 0, -58, 26, p.rad([(0, light(col, 0.25)), (1, dark(col, 0.3))], 0.35, 0.3, 0.8))
        circ(p, -18, -44, 16, p.rad([(0, light(col, 0.2)), (1, dark(col, 0.3))], 0.35, 0.3, 0.8))
        circ(p, 18, -44, 16, p.rad([(0, col), (1, dark(col, 0.4))], 0.35, 0.3, 0.8))
    group(p, at(x, y, s), draw)


def courthouse(p, x, y, s=1.0, c=CREAM):
    def draw():
        shadow(p, 0, 0, 120, 8)
        rect(p, -118, -16, 236, 16, p.vshade(c, 0.3))
        rect(p, -108, -26, 216, 12, p.vshade(c, 0.25))
        rect(p, -96, -128, 192, 104, dark(c, 0.25))
        for i in range(6):
            cx = -86 + i * 34.4
            rect(p, cx, -124, 16, 100, p.shade(c, 0.35))
            rect(p, cx - 3, -128, 22, 6, c)
        rect(p, -106, -140, 212, 14, p.vshade(c, 0.2))
        poly(p, [(-110, -140), (0, -186), (110, -140)], p.shade(c, 0.3))
        poly(p, [(-84, -146), (0, -180), (84, -146)], dark(c, 0.2))
        circ(p, 0, -160, 9, GOLD)
    group(p, at(x, y, s), draw)


def stage(p, x, y, w=260, h=40, c=CRIMSON, canopy=True):
    """A ceramah stage: platform skirted in cloth, with a canopy and light bulbs."""
    rect(p, x - w / 2, y - h, w, h, p.vshade(dark(NAVY, 0.1), 0.3))
    rect(p, x - w / 2, y - h, w, 8, light(NAVY, 0.2))
    for i in range(8):
        path(p, "M%s,%s Q%s,%s %s,%s Z" % (n(x - w / 2 + i * w / 8), n(y - h + 8), n(x - w / 2 + (i + 0.5) * w / 8),
                                          n(y - h + 26), n(x - w / 2 + (i + 1) * w / 8), n(y - h + 8)),
             c if i % 2 else GOLD)
    if canopy:
        for sx in (x - w / 2 + 6, x + w / 2 - 12):
            rect(p, sx, y - h - 170, 6, 170, dark(CREAM, 0.4))
        path(p, "M%s,%s L%s,%s L%s,%s L%s,%s Z" % (n(x - w / 2 - 14), n(y - h - 160), n(x - w / 2 + 20),
                                                   n(y - h - 200), n(x + w / 2 - 20), n(y - h - 200),
                                                   n(x + w / 2 + 14), n(y - h - 160)), p.vshade(c, 0.3))
        for i in range(10):
            xx = x - w / 2 - 14 + i * (w + 28) / 10
            path(p, "M%s,%s Q%s,%s %s,%s Z" % (n(xx), n(y - h - 161), n(xx + (w + 28) / 20), n(y - h - 146),
                                              n(xx + (w + 28) / 10), n(y - h - 161)), dark(c, 0.2) if i % 2 else CREAM)
        bulbs(p, x - w / 2 - 10, y - h - 140, x + w / 2 + 10, y - h - 140, 12)


def bulbs(p, x1, y1, x2, y2, k=10, sag=14):
    mx, my = (x1 + x2) / 2, (y1 + y2) / 2 + sag
    path(p, "M%s,%s Q%s,%s %s,%s" % (n(x1), n(y1), n(mx), n(my + sag), n(x2), n(y2)), "none",
         stroke=dark(NAVY, 0.3), sw=1.5)
    for i in range(1, k):
        t = i / k
        bx = (1 - t) ** 2 * x1 + 2 * (1 - t) * t * mx + t * t * x2
        by = (1 - t) ** 2 * y1 + 2 * (1 - t) * t * (my + sag) + t * t * y2
        glow(p, bx, by + 3, 9, GOLD, 0.45)
        circ(p, bx, by + 3, 3, light(GOLD, 0.5))


def bunting(p, x1, y1, x2, y2, k=10, colors=(CRIMSON, GOLD, TEAL, CREAM), sag=16):
    mx, my = (x1 + x2) / 2, (y1 + y2) / 2 + sag * 2
    path(p, "M%s,%s Q%s,%s %s,%s" % (n(x1), n(y1), n(mx), n(my), n(x2), n(y2)), "none",
         stroke=dark(NAVY, 0.2), sw=1.5)
    for i in range(k):
        t0, t1 = i / k, (i + 0.8) / k

        def bez(t):
            return ((1 - t) ** 2 * x1 + 2 * (1 - t) * t * mx + t * t * x2,
                    (1 - t) ** 2 * y1 + 2 * (1 - t) * t * my + t * t * y2)
        a, b = bez(t0 + 0.1 / k), bez(t1)
        poly(p, [a, b, ((a[0] + b[0]) / 2, (a[1] + b[1]) / 2 + 18)], colors[i % len(colors)])


# ---------------------------------------------------------------- objects

def ballot_box(p, x, y, s=1.0, c=CREAM, paper=True, lid=NAVY):
    def draw():
        shadow(p, 4, 0, 52, 7)
        poly(p, [(-46, -70), (30, -70), (50, -84), (-26, -84)], light(c, 0.3))
        poly(p, [(30, -70), (50, -84), (50, -10), (30, 0)], dark(c, 0.3))
        rect(p, -46, -70, 76, 70, p.vshade(c, 0.15))
        poly(p, [(-24, -78), (16, -78), (22, -74), (-18, -74)], NIGHT)
        if paper:
            poly(p, [(-16, -77), (10, -77), (16, -108), (-6, -112)], CREAM, stroke=dark(CREAM, 0.3), sw=1)
            line(p, [(-8, -100), (8, -98)], dark(CREAM, 0.4), 2)
            line(p, [(-10, -92), (8, -90)], dark(CREAM, 0.4), 2)
        rect(p, -46, -46, 76, 12, lid)
        rosette(p, -8, -22, 12, GOLD)
    group(p, at(x, y, s), draw)


def rosette(p, x, y, r, col, tails=True):
    if tails:
        poly(p, [(x - r * 0.5, y), (x - r * 0.9, y + r * 2.2), (x - r * 0.35, y + r * 1.8), (x, y)], dark(col, 0.2))
        poly(p, [(x + r * 0.5, y), (x + r * 0.9, y + r * 2.2), (x + r * 0.35, y + r * 1.8), (x, y)], dark(col, 0.35))
    seq = []
    for i in range(24):
        a = i * math.pi / 12
        rr = r if i % 2 == 0 else r * 0.82
        seq.append((x + rr * math.cos(a), y + rr * math.sin(a)))
    poly(p, seq, p.shade(col, 0.3))
    circ(p, x, y, r * 0.62, light(col, 0.35))
    circ(p, x, y, r * 0.42, p.rad([(0, light(col, 0.2)), (1, dark(col, 0.1))], 0.35, 0.3, 0.8))


def paper(p, x, y, w, h, rot=0, c=CREAM, lines=4, accent=None, op=1):
    """A sheet: leaflet, memo or card, with grey bars for its (unreadable) lines."""
    def draw():
        rect(p, -w / 2 + 3, -h / 2 + 4, w, h, NIGHT, rx=4, op=0.25)
        rect(p, -w / 2, -h / 2, w, h, p.vshade(c, 0.15), rx=4)
        top = -h / 2 + h * 0.14
        if accent:
            rect(p, -w / 2 + w * 0.12, top, w * 0.76, h * 0.3, accent, rx=2)
            top += h * 0.38
        gap = (h / 2 - h * 0.1 - top) / max(lines, 1)
        for i in range(lines):
            ww = w * (0.76 if i < lines - 1 else 0.5)
            rect(p, -w / 2 + w * 0.12, top + i * gap, ww, max(2, gap * 0.35), dark(c, 0.3), rx=1)
    group(p, at(x, y, 1, rot), draw, op=op)


def card(p, x, y, rot=0, s=1.0, face=CREAM, back=None, accent=TEAL):
    """A playing card (a scheme), 60x84 at s=1; back shows a gold rosette pattern."""
    def draw():
        rect(p, -27, -38, 60, 84, NIGHT, rx=6, op=0.3)
        if back:
            rect(p, -30, -42, 60, 84, p.vshade(back, 0.3), rx=6)
            rect(p, -24, -36, 48, 72, "none", rx=4, stroke=GOLD, sw=2)
            rosette(p, 0, 0, 12, GOLD, tails=False)
        else:
            rect(p, -30, -42, 60, 84, p.vshade(face, 0.12), rx=6)
            rect(p, -24, -36, 48, 34, p.vshade(accent, 0.3), rx=3)
            rect(p, -24, 4, 40, 4, dark(face, 0.3), rx=1)
            rect(p, -24, 13, 46, 4, dark(face, 0.3), rx=1)
            rect(p, -24, 22, 30, 4, dark(face, 0.3), rx=1)
    group(p, at(x, y, s, rot), draw)


def newspaper(p, x, y, w=150, h=110, rot=0, photo=NAVY, c=CREAM):
    def draw():
        rect(p, -w / 2 + 4, -h / 2 + 5, w, h, NIGHT, op=0.3)
        rect(p, -w / 2, -h / 2, w, h, p.vshade(c, 0.18))
        rect(p, -w / 2 + 8, -h / 2 + 8, w - 16, h * 0.13, NIGHT)
        rect(p, -w / 2 + 8, -h / 2 + h * 0.27, w * 0.5, h * 0.42, p.vshade(photo, 0.2))
        for i in range(6):
            rect(p, w * 0.08, -h / 2 + h * 0.27 + i * h * 0.075, w * 0.34, 2.5, dark(c, 0.35))
        for i in range(3):
            rect(p, -w / 2 + 8, h * 0.25 + i * h * 0.075, w - 16, 2.5, dark(c, 0.35))
        rect(p, -1, -h / 2, 2, h, dark(c, 0.2), op=0.6)
    group(p, at(x, y, 1, rot), draw)


def microphone(p, x, y, s=1.0, rot=0, c=None):
    def draw():
        rect(p, -4, 0, 8, 44, p.shade(NIGHT, 0.0), rx=3)
        rect(p, -6, -4, 12, 8, light(NAVY, 0.3), rx=2)
        ell(p, 0, -16, 12, 16, p.rad([(0, "#D8DDE6"), (0.6, "#8A93A8"), (1, "#4A5270")], 0.35, 0.3, 0.8))
        for k in (-20, -14, -8):
            line(p, [(-10, -16 + k * 0.1 + k + 12), (10, -16 + k * 0.1 + k + 12)], "#5A6280", 1.2, op=0.6)
        if c:
            rect(p, -9, 4, 18, 10, c, rx=2)
    group(p, at(x, y, s, rot), draw)


def megaphone(p, x, y, s=1.0, rot=0, c=CREAM):
    def draw():
        poly(p, [(-30, -8), (10, -26), (10, 26), (-30, 8)], p.shade(c, 0.3))
        ell(p, 10, 0, 7, 26, dark(c, 0.35))
        ell(p, 10, 0, 4, 20, NIGHT)
        rect(p, -38, -10, 10, 20, CRIMSON, rx=2)
        rect(p, -22, 6, 7, 16, NIGHT, rx=2)
    group(p, at(x, y, s, rot), draw)


def soundwaves(p, x, y, r0=20, k=3, col=GOLD, rot=0, spread=40):
    def draw():
        for i in range(k):
            r = r0 + i * 14
            a = math.radians(spread)
            path(p, "M%s,%s A%s,%s 0 0 1 %s,%s" % (n(r * math.cos(-a)), n(r * math.sin(-a)), n(r), n(r),
                                                   n(r * math.cos(a)), n(r * math.sin(a))),
                 "none", stroke=col, sw=5, extra=' stroke-linecap="round"', op=1 - i * 0.25)
    group(p, at(x, y, 1, rot), draw)


def coin(p, x, y, r=14, c=GOLD):
    ell(p, x + 1, y + 2, r, r * 0.92, dark(c, 0.45))
    circ(p, x, y, r, p.rad([(0, light(c, 0.5)), (0.6, c), (1, dark(c, 0.25))], 0.35, 0.3, 0.8))
    circ(p, x, y, r * 0.66, "none", stroke=dark(c, 0.2), sw=max(1, r * 0.12))


def coin_stack(p, x, y, k=5, r=16, c=GOLD):
    for i in range(k):
        ell(p, x, y - i * 6, r, r * 0.38, dark(c, 0.3))
        ell(p, x, y - i * 6 - 2, r, r * 0.38, p.shade(c, 0.3))
    ell(p, x, y - (k - 1) * 6 - 2, r * 0.7, r * 0.26, "none", stroke=dark(c, 0.2), sw=1.5)


def envelope(p, x, y, w=70, h=46, rot=0, c=CRIMSON, flap=GOLD):
    """A red money packet or letter; closed, with a gold seal."""
    def draw():
        rect(p, -w / 2 + 3, -h / 2 + 4, w, h, NIGHT, rx=3, op=0.3)
        rect(p, -w / 2, -h / 2, w, h, p.vshade(c, 0.25), rx=3)
        poly(p, [(-w / 2, -h / 2), (0, h * 0.1), (w / 2, -h / 2)], dark(c, 0.15))
        circ(p, 0, h * 0.06, h * 0.14, flap)
    group(p, at(x, y, 1, rot), draw)


def hexagon(cx, cy, r):
    return [(cx + r * math.cos(math.radians(60 * i + 30)), cy + r * math.sin(math.radians(60 * i + 30)))
            for i in range(6)]


def hexgrid(p, cx, cy, r, cells, squash=0.62):
    """Hex cells (col, row, colour) on a tilted board centred at (cx, cy)."""
    dx, dy = r * math.sqrt(3), r * 1.5
    out = {}
    for (c, rr, col) in cells:
        x = cx + (c + (rr % 2) * 0.5) * dx
        y = cy + rr * dy * squash
        out[(c, rr)] = (x, y)
        seq = [(px, cy + (py - cy) * 1) for px, py in hexagon(x, y, r * 0.94)]
        seq = [(px, y + (py - y) * squash) for px, py in seq]
        poly(p, [(px, py + 5) for px, py in seq], dark(col, 0.5))
        poly(p, seq, p.vshade(col, 0.25))
    return out


def hexcell(p, x, y, r, col, squash=0.62, lift=0):
    seq = [(px, y + (py - y) * squash - lift) for px, py in hexagon(x, y, r * 0.94)]
    poly(p, [(px, py + 5) for px, py in seq], dark(col, 0.5))
    poly(p, seq, p.vshade(col, 0.25))


def arrow(p, seq, col=GOLD, sw=10, head=20, op=1, outline=True):
    """A thick curved arrow through seq (a quadratic through the middle point)."""
    (x1, y1), (mx, my), (x2, y2) = seq
    ang = math.atan2(y2 - my, x2 - mx)
    bx, by = x2 - head * 0.8 * math.cos(ang), y2 - head * 0.8 * math.sin(ang)
    d = "M%s,%s Q%s,%s %s,%s" % (n(x1), n(y1), n(mx), n(my), n(bx), n(by))
    hd = [(x2, y2), (bx + head * 0.6 * math.cos(ang + 1.57), by + head * 0.6 * math.sin(ang + 1.57)),
          (bx + head * 0.6 * math.cos(ang - 1.57), by + head * 0.6 * math.sin(ang - 1.57))]
    if outline:
        path(p, d, "none", stroke=NIGHT, sw=sw + 6, op=op * 0.6)
        poly(p, hd, NIGHT, stroke=NIGHT, sw=6, op=op * 0.6)
    path(p, d, "none", stroke=col, sw=sw, op=op)
    poly(p, hd, col, op=op, stroke=col, sw=2)


def shield(p, x, y, s=1.0, c=TEAL, rim=GOLD):
    def draw():
        d = "M0,-60 Q28,-48 50,-50 Q52,10 0,60 Q-52,10 -50,-50 Q-28,-48 0,-60 Z"
        path(p, d, p.shade(rim, 0.3))
        path(p, "M0,-50 Q24,-40 41,-42 Q42,6 0,48 Q-42,6 -41,-42 Q-24,-40 0,-50 Z", p.shade(c, 0.3))
        path(p, "M0,-50 Q-24,-40 -41,-42 Q-42,6 0,48 Z", light(c, 0.12), op=0.5)
    group(p, at(x, y, s), draw)


def padlock(p, x, y, s=1.0, c=GOLD):
    def draw():
        path(p, "M-20,-10 L-20,-30 Q-20,-52 0,-52 Q20,-52 20,-30 L20,-10", "none", stroke=dark("#B8C0D0", 0.2),
             sw=9)
        rect(p, -30, -14, 60, 48, p.shade(c, 0.3), rx=7)
        circ(p, 0, 6, 6, dark(c, 0.6))
        rect(p, -2.5, 6, 5, 14, dark(c, 0.6), rx=2)
    group(p, at(x, y, s), draw)


def gear(p, x, y, r, c=GOLD, teeth=10, rot=0):
    seq = []
    for i in range(teeth * 4):
        a = math.radians(rot) + i * math.pi * 2 / (teeth * 4)
        rr = r if (i % 4) in (1, 2) else r * 0.8
        seq.append((x + rr * math.cos(a), y + rr * math.sin(a)))
    poly(p, seq, p.shade(c, 0.3))
    circ(p, x, y, r * 0.5, dark(c, 0.25))
    circ(p, x, y, r * 0.22, dark(NAVY, 0.2))


def octagon(p, x, y, r, c=CRIMSON):
    seq = [(x + r * math.cos(math.radians(22.5 + 45 * i)), y + r * math.sin(math.radians(22.5 + 45 * i)))
           for i in range(8)]
    poly(p, [(a + 4, b + 5) for a, b in seq], NIGHT, op=0.3)
    poly(p, seq, CREAM)
    seq2 = [(x + r * 0.86 * math.cos(math.radians(22.5 + 45 * i)),
             y + r * 0.86 * math.sin(math.radians(22.5 + 45 * i))) for i in range(8)]
    poly(p, seq2, p.shade(c, 0.3))


def palm_hand(p, x, y, s=1.0, skin=0, rot=0, sleeve=NAVY):
    """An open raised palm, the stop gesture."""
    def draw():
        sk = SKINS[skin % len(SKINS)]
        rect(p, -22, 30, 44, 60, p.shade(sleeve, 0.3), rx=6)
        rect(p, -24, 24, 48, 12, light(sleeve, 0.3), rx=3)
        g = p.shade(sk, 0.2)
        for fx, top in ((-17, -40), (-5, -52), (7, -50), (18, -38)):
            rect(p, fx - 5.5, top, 11, 50, g, rx=5.5)
        path(p, "M-22,-6 Q-22,30 0,30 Q22,30 22,-6 Z", g)
        path(p, "M-20,8 Q-40,-10 -40,-22 Q-36,-30 -30,-22 L-16,-4 Z", g)
    group(p, at(x, y, s, rot), draw)


def gavel(p, x, y, s=1.0, rot=0):
    def draw():
        rect(p, -4, -10, 8, 90, p.shade(BROWN, 0.3), rx=4)
        rect(p, -34, -34, 68, 28, p.vshade(BROWN, 0.3), rx=6)
        rect(p, -38, -36, 8, 32, dark(GOLD, 0.15), rx=3)
        rect(p, 30, -36, 8, 32, dark(GOLD, 0.15), rx=3)
    group(p, at(x, y, s, rot), draw)


def chair(p, x, y, s=1.0, c=CRIMSON, wood=GOLD):
    """A stately seat: the seat won in parliament."""
    def draw():
        shadow(p, 6, 0, 56, 8)
        rect(p, -40, -40, 8, 40, dark(wood, 0.3), rx=2)
        rect(p, 32, -40, 8, 40, dark(wood, 0.45), rx=2)
        path(p, "M-36,-60 L-36,-150 Q-36,-176 0,-178 Q36,-176 36,-150 L36,-60 Z", p.shade(wood, 0.3))
        path(p, "M-26,-66 L-26,-146 Q-26,-164 0,-166 Q26,-164 26,-146 L26,-66 Z", p.shade(c, 0.3))
        circ(p, 0, -186, 8, light(wood, 0.2))
        rect(p, -48, -64, 96, 22, p.vshade(c, 0.3), rx=6)
        rect(p, -52, -46, 104, 8, p.shade(wood, 0.3), rx=3)
        for bx in (-14, 0, 14):
            circ(p, bx, -130, 2.5, light(c, 0.35))
            circ(p, bx, -100, 2.5, light(c, 0.35))
    group(p, at(x, y, s), draw)


def tv(p, x, y, s=1.0, screen=None, off=False):
    def draw():
        shadow(p, 4, 0, 70, 7)
        rect(p, -30, -14, 8, 14, NIGHT)
        rect(p, 22, -14, 8, 14, NIGHT)
        rect(p, -74, -110, 148, 98, p.shade("#3A4468", 0.3), rx=10)
        if off:
            rect(p, -62, -100, 124, 78, p.lin([(0, "#1A2036"), (1, "#0A0E1C")], 0, 0, 1, 1), rx=6)
            path(p, "M-56,-96 L-20,-96 L-56,-50 Z", "#FFFFFF", op=0.08)
        else:
            rect(p, -62, -100, 124, 78, screen or p.vshade(TEAL, 0.3), rx=6)
        circ(p, 62, -104, 0.1, NIGHT)
        line(p, [(-20, -110), (-34, -140)], "#8A93A8", 3)
        line(p, [(20, -110), (38, -138)], "#8A93A8", 3)
    group(p, at(x, y, s), draw)


def cone(p, x, y, s=1.0):
    def draw():
        rect(p, -22, -6, 44, 6, dark(CRIMSON, 0.3), rx=2)
        poly(p, [(-16, -6), (-4, -56), (4, -56), (16, -6)], p.shade("#E8743C", 0.3))
        poly(p, [(-12, -22), (-8, -38), (8, -38), (12, -22)], CREAM)
    group(p, at(x, y, s), draw)


def barrier(p, x, y, w=260, s=1.0):
    def draw():
        shadow(p, 0, 0, w / 2 + 10, 7)
        for lx in (-w / 2 + 14, w / 2 - 24):
            rect(p, lx, -70, 10, 70, dark(CREAM, 0.4))
            rect(p, lx - 10, -6, 30, 6, NIGHT)
        for yy in (-74, -44):
            rect(p, -w / 2, yy, w, 20, CREAM, rx=3)
            k = int(w / 24)
            for i in range(k):
                bx = -w / 2 + i * 24 + 4
                poly(p, [(bx, yy + 20), (bx + 12, yy), (bx + 22, yy), (bx + 10, yy + 20)], CRIMSON)
            rect(p, -w / 2, yy, w, 20, p.lin([(0, "#FFFFFF", 0.25), (1, NIGHT, 0.25)]), rx=3)
        circ(p, -w / 2 + 19, -82, 8, GOLD)
        glow(p, -w / 2 + 19, -82, 26, GOLD, 0.5)
        circ(p, w / 2 - 19, -82, 8, GOLD)
        glow(p, w / 2 - 19, -82, 26, GOLD, 0.5)
    group(p, at(x, y, s), draw)


def chest(p, x, y, s=1.0, open_=True):
    def draw():
        shadow(p, 6, 0, 90, 9)
        if open_:
            glow(p, 0, -80, 110, GOLD, 0.55)
            path(p, "M-80,-70 L-74,-150 Q0,-176 74,-150 L80,-70 Z", p.shade(dark(BROWN, 0.15), 0.3))
            path(p, "M-68,-76 L-64,-140 Q0,-160 64,-140 L68,-76 Z", dark(BROWN, 0.5))
            for i in range(12):
                coin(p, -60 + (i * 37) % 120, -74 - (i * 13) % 22, 13)
        rect(p, -84, -72, 168, 72, p.shade(BROWN, 0.35), rx=6)
        rect(p, -84, -72, 168, 12, dark(GOLD, 0.1), rx=3)
        for bx in (-60, 50):
            rect(p, bx, -72, 10, 72, dark(GOLD, 0.2))
        rect(p, -14, -56, 28, 28, p.shade(GOLD, 0.3), rx=4)
        circ(p, 0, -44, 4, NIGHT)
    group(p, at(x, y, s), draw)


def clipboard(p, x, y, s=1.0, rot=0, ticks=4):
    def draw():
        rect(p, -56, -74, 116, 156, NIGHT, rx=8, op=0.3)
        rect(p, -60, -78, 120, 156, p.shade(BROWN, 0.3), rx=8)
        rect(p, -50, -64, 100, 134, p.vshade(CREAM, 0.12), rx=3)
        rect(p, -22, -86, 44, 20, p.vshade("#B8C0D0", 0.3), rx=5)
        for i in range(5):
            yy = -46 + i * 24
            rect(p, -40, yy - 7, 14, 14, "none", stroke=dark(CREAM, 0.45), sw=2.5)
            rect(p, -18, yy - 2, 58 - (i % 2) * 16, 4, dark(CREAM, 0.3), rx=1)
            if i < ticks:
                line(p, [(-38, yy), (-33, yy + 5), (-22, yy - 10)], GREEN if i % 2 == 0 else TEAL, 4)
    group(p, at(x, y, s, rot), draw)


def scale_(p, x, y, s=1.0, tilt=12, left=(), right=()):
    """A balance with a pan of voters on each side; tilt in degrees, positive lowers the right."""
    def draw():
        shadow(p, 0, 0, 60, 8)
        poly(p, [(-40, 0), (40, 0), (10, -18), (-10, -18)], p.shade(dark(GOLD, 0.2), 0.3))
        rect(p, -5, -170, 10, 156, p.shade(GOLD, 0.3))
        circ(p, 0, -174, 10, light(GOLD, 0.2))
        a = math.radians(tilt)
        for side, load in ((-1, left), (1, right)):
            ex, ey = side * 120 * math.cos(a), -170 + side * 120 * math.sin(a)
            line(p, [(ex, ey), (ex - 50, ey + 66)], dark(GOLD, 0.3), 2.5)
            line(p, [(ex, ey), (ex + 50, ey + 66)], dark(GOLD, 0.3), 2.5)
            for i, col in enumerate(load):
                bust(p, ex - 26 * (len(load) - 1) / 2 + i * 26, ey + 68, 0.95, col, i, "tudung" if i == 1 else None)
            path(p, "M%s,%s Q%s,%s %s,%s Z" % (n(ex - 56), n(ey + 66), n(ex), n(ey + 100), n(ex + 56), n(ey + 66)),
                 p.shade(GOLD, 0.3))
        line(p, [(-120 * math.cos(a), -170 - 120 * math.sin(a)), (120 * math.cos(a), -170 + 120 * math.sin(a))],
             dark(GOLD, 0.15), 9)
    group(p, at(x, y, s), draw)


def burst(p, x, y, r, col=CREAM, k=8, op=1):
    seq = []
    for i in range(k * 2):
        a = i * math.pi / k
        rr = r if i % 2 == 0 else r * 0.42
        seq.append((x + rr * math.cos(a), y + rr * math.sin(a)))
    poly(p, seq, col, op=op)


def splat(p, x, y, r, col="#3B2A22", seed=0):
    d = ""
    k = 14
    for i in range(k):
        a = i * 2 * math.pi / k
        rr = r * (0.75 + 0.35 * math.sin(i * 2.3 + seed) ** 2)
        px, py = x + rr * math.cos(a), y + rr * math.sin(a)
        d += ("M" if i == 0 else "L") + "%s,%s " % (n(px), n(py))
    path(p, d + "Z", col)
    for i in range(6):
        a = i * 1.1 + seed
        circ(p, x + r * 1.35 * math.cos(a), y + r * 1.35 * math.sin(a), r * (0.12 + 0.04 * (i % 3)), col)
    for i in range(3):
        dx = x - r * 0.5 + i * r * 0.45
        rect(p, dx - r * 0.08, y, r * 0.16, r * (1.2 + 0.4 * i), col, rx=r * 0.08)


def spotlight(p, x, y, w_top, x2, y2, w_bot, col=CREAM, op=0.22):
    poly(p, [(x - w_top, y), (x + w_top, y), (x2 + w_bot, y2), (x2 - w_bot, y2)],
         p.lin([(0, col, op), (1, col, 0)]))


def camera(p, x, y, s=1.0, flash=True):
    def draw():
        if flash:
            glow(p, 14, -34, 60, CREAM, 0.8)
        rect(p, -34, -24, 68, 44, p.shade("#3A4468", 0.3), rx=6)
        rect(p, 4, -34, 22, 12, "#3A4468", rx=3)
        circ(p, -4, -2, 16, NIGHT)
        circ(p, -4, -2, 11, p.rad([(0, "#6D86C8"), (1, NIGHT)], 0.35, 0.3, 0.8))
        circ(p, -8, -6, 3, CREAM, op=0.7)
        rect(p, 12, -32, 12, 8, CREAM if flash else "#8A93A8", rx=2)
    group(p, at(x, y, s), draw)


def table_(p, x, y, rx=160, ry=40, cloth=CRIMSON):
    ell(p, x + 6, y + 46, rx, ry * 0.5, NIGHT, op=0.3)
    path(p, "M%s,%s L%s,%s Q%s,%s %s,%s L%s,%s Z" % (
        n(x - rx), n(y), n(x - rx + 6), n(y + 40), n(x), n(y + 40 + ry * 1.6), n(x + rx - 6), n(y + 40),
        n(x + rx), n(y)), p.shade(dark(cloth, 0.1), 0.35))
    ell(p, x, y, rx, ry, p.vshade(cloth, 0.15))


def lantern(p, x, y, s=1.0, c=CRIMSON):
    def draw():
        line(p, [(0, -60), (0, -26)], dark(NAVY, 0.2), 1.5)
        glow(p, 0, 0, 44, c, 0.45)
        rect(p, -10, -28, 20, 6, GOLD, rx=2)
        ell(p, 0, 0, 24, 22, p.shade(c, 0.3))
        for k in (-12, 0, 12):
            path(p, "M%s,-21 Q%s,0 %s,21" % (n(k * 0.6), n(k * 1.6), n(k * 0.6)), "none", stroke=dark(c, 0.3), sw=1.2)
        rect(p, -10, 22, 20, 6, GOLD, rx=2)
        line(p, [(0, 28), (0, 42)], GOLD, 3)
    group(p, at(x, y, s), draw)


def clock(p, x, y, r=40, h_=10, m_=0, c=CREAM):
    circ(p, x + 3, y + 4, r, NIGHT, op=0.3)
    circ(p, x, y, r, p.shade(GOLD, 0.3))
    circ(p, x, y, r * 0.84, p.vshade(c, 0.12))
    for i in range(12):
        a = i * math.pi / 6
        circ(p, x + r * 0.7 * math.cos(a), y + r * 0.7 * math.sin(a), r * 0.04, NIGHT)
    ha = math.radians(h_ * 30 - 90)
    ma = math.radians(m_ * 6 - 90)
    line(p, [(x, y), (x + r * 0.4 * math.cos(ha), y + r * 0.4 * math.sin(ha))], NIGHT, r * 0.09)
    line(p, [(x, y), (x + r * 0.62 * math.cos(ma), y + r * 0.62 * math.sin(ma))], CRIMSON, r * 0.06)
    circ(p, x, y, r * 0.07, NIGHT)


def hourglass(p, x, y, s=1.0):
    def draw():
        rect(p, -34, -62, 68, 10, p.shade(BROWN, 0.3), rx=3)
        rect(p, -34, 52, 68, 10, p.shade(BROWN, 0.3), rx=3)
        path(p, "M-26,-52 Q-26,-10 -4,0 Q-26,10 -26,52 L26,52 Q26,10 4,0 Q26,-10 26,-52 Z", CREAM, op=0.35)
        path(p, "M-16,-30 Q-12,-10 0,-2 Q12,-10 16,-30 Z", GOLD)
        path(p, "M-22,50 Q0,22 22,50 Z", GOLD)
        rect(p, -1, -2, 2, 36, GOLD)
        path(p, "M-26,-52 Q-26,-10 -4,0 Q-26,10 -26,52 L26,52 Q26,10 4,0 Q26,-10 26,-52 Z", "none",
             stroke=light(NAVY, 0.5), sw=2)
    group(p, at(x, y, s), draw)


def van(p, x, y, s=1.0, c=TEAL):
    """A campaign van with loudspeakers on the roof and a banner on its side."""
    def draw():
        shadow(p, 0, 0, 130, 9)
        path(p, "M-120,-20 L-120,-96 Q-120,-104 -112,-104 L50,-104 Q62,-104 70,-92 L104,-58 Q116,-52 116,-40 "
                "L116,-20 Z", p.shade(c, 0.3))
        path(p, "M56,-94 L92,-58 L56,-58 Z", p.lin([(0, "#BFE3F0"), (1, "#5A7FA8")]))
        rect(p, -106, -88, 146, 40, CREAM, rx=4)
        for i, col in enumerate((CRIMSON, GOLD, TEAL, GREEN, PURPLE)):
            circ(p, -88 + i * 28, -68, 9, col)
        rect(p, -124, -26, 244, 10, dark(c, 0.35), rx=4)
        for wx in (-74, 70):
            circ(p, wx, -16, 20, NIGHT)
            circ(p, wx, -16, 9, "#8A93A8")
        for sx, fl in ((-70, -1), (10, 1)):
            rect(p, sx - 2, -122, 4, 18, dark(NAVY, 0.2))
            group(p, at(sx, -126, 0.8) + (" scale(-1 1)" if fl < 0 else ""), lambda: megaphone(p, 0, 0, 1, 0))
    group(p, at(x, y, s), draw)


def press(p, x, y, s=1.0):
    """A printing press: a machine body with long rollers feeding a sheet out of its mouth."""
    def draw():
        shadow(p, 0, 0, 150, 9)
        rect(p, -150, -130, 190, 130, p.shade("#3A4468", 0.3), rx=10)
        rect(p, -150, -130, 190, 16, light("#3A4468", 0.15), rx=8)
        for i, ry in enumerate((-96, -66, -36)):
            rect(p, -136 + (i % 2) * 10, ry - 11, 150, 22, p.vshade("#B8C0D0", 0.4), rx=11)
            ell(p, 14 + (i % 2) * 10, ry, 6, 11, dark("#8A93A8", 0.3))
        rect(p, -60, -124, 20, 8, GOLD, rx=2)
        circ(p, -126, -120, 5, CRIMSON)
        rect(p, -160, -10, 210, 10, dark("#3A4468", 0.3), rx=4)
        path(p, "M24,-66 Q70,-70 96,-110 L110,-100 Q80,-56 30,-54 Z", CREAM)
    group(p, at(x, y, s), draw)

def handshake(p, x, y, s=1.0, left=TEAL, right=CRIMSON, skin=(0, 2)):
    """Two hands clasped: the left hand's back and thumb on top, the right hand's fingers wrapped over it."""
    def draw():
        s1, s2 = SKINS[skin[0]], SKINS[skin[1]]
        g1, g2 = p.shade(s1, 0.25), p.shade(s2, 0.3)
        rect(p, -210, -26, 142, 52, p.vshade(left, 0.3), rx=8)
        rect(p, -84, -30, 16, 60, light(left, 0.35), rx=4)
        rect(p, 68, -26, 142, 52, p.vshade(right, 0.3), rx=8)
        rect(p, 68, -30, 16, 60, light(right, 0.35), rx=4)
        path(p, "M70,-26 Q24,-34 -6,-20 L-26,2 Q-18,26 22,26 L70,26 Z", g2)
        path(p, "M-70,-24 Q-24,-30 18,-18 Q40,-10 38,4 Q32,22 0,24 L-70,24 Z", g1)
        for i in range(4):
            group(p, at(-44 + i * 13, 6, 1, 14), lambda: rect(p, -6, -16, 12, 34, g2, rx=6))
        for i in range(4):
            line(p, [(-48 + i * 13, 18), (-40 + i * 13, 21)], dark(s2, 0.25), 1.6, op=0.8)
        path(p, "M-14,-22 Q16,-42 48,-32 Q58,-26 48,-18 Q22,-22 0,-10 Z", g1)
        line(p, [(-12, -12), (14, -24)], dark(s1, 0.2), 1.6, op=0.7)
    group(p, at(x, y, s), draw)

def hand_grab(p, x, y, s=1.0, rot=0, skin=1, sleeve=NIGHT):
    """A reaching hand, fingers curled forward, coming in from the left."""
    def draw():
        rect(p, -140, -22, 100, 44, p.vshade(sleeve, 0.3), rx=10)
        rect(p, -52, -26, 16, 52, light(sleeve, 0.25), rx=4)
        g = p.shade(SKINS[skin], 0.25)
        path(p, "M-40,-20 Q0,-30 20,-18 L48,-12 Q56,-6 48,0 L22,0 Q34,6 40,14 Q42,22 32,22 L0,20 Q-30,24 -40,20 Z", g)
        path(p, "M-6,-22 Q10,-40 26,-34 Q30,-28 20,-22 Z", g)
    group(p, at(x, y, s, rot), draw)


def scissors(p, x, y, s=1.0, rot=0):
    def draw():
        poly(p, [(0, -6), (80, -16), (84, -12), (4, 4)], p.vshade("#C8D0DE", 0.3))
        poly(p, [(0, 6), (80, 16), (84, 12), (4, -4)], p.vshade("#A8B0C4", 0.35))
        for sy in (-18, 18):
            circ(p, -22, sy, 14, "none", stroke=CRIMSON, sw=7)
        circ(p, 2, 0, 4, NIGHT)
    group(p, at(x, y, s, rot), draw)


def pin_flag(p, x, y, s=1.0, c=GOLD):
    def draw():
        rect(p, -2, -80, 4, 80, light(NAVY, 0.5))
        path(p, "M2,-80 Q22,-86 42,-76 Q30,-66 42,-56 Q22,-62 2,-56 Z", p.shade(c, 0.3))
        circ(p, 0, -82, 4, GOLD)
        ell(p, 0, 0, 6, 2.5, NIGHT, op=0.4)
    group(p, at(x, y, s), draw)


def stamp(p, x, y, s=1.0, rot=0, c=CRIMSON):
    def draw():
        ell(p, 0, -70, 18, 20, p.shade(BROWN, 0.3))
        rect(p, -7, -56, 14, 30, p.shade(dark(BROWN, 0.2), 0.3))
        rect(p, -34, -28, 68, 20, p.shade(NAVY, 0.3), rx=3)
        rect(p, -34, -10, 68, 10, c, rx=2)
    group(p, at(x, y, s, rot), draw)


def confetti(p, x0, y0, x1, y1, k=24, seed=1):
    cols = [GOLD, CRIMSON, TEAL, CREAM, PURPLE, GREEN]
    for i in range(k):
        u = ((i * 73 + seed * 31) % 97) / 97.0
        v = ((i * 41 + seed * 17) % 89) / 89.0
        rot = (i * 47) % 180
        group(p, at(x0 + (x1 - x0) * u, y0 + (y1 - y0) * v, 1, rot),
              lambda i=i: rect(p, -4, -2, 8, 4 + (i % 3) * 2, cols[i % len(cols)], rx=1))


def podium(p, x, y, s=1.0, c=NAVY):
    def draw():
        shadow(p, 0, 0, 60, 7)
        path(p, "M-44,0 L-36,-96 L36,-96 L44,0 Z", p.shade(c, 0.3))
        rect(p, -50, -108, 100, 14, p.shade(light(c, 0.1), 0.3), rx=3)
        rosette(p, 0, -60, 18, GOLD)
    group(p, at(x, y, s), draw)


def vault(p, x, y, s=1.0, glowing=True):
    def draw():
        rect(p, -120, -230, 240, 230, p.shade("#3A4468", 0.3), rx=10)
        circ(p, 0, -118, 96, p.shade("#59638A", 0.3))
        circ(p, 0, -118, 84, dark("#2A3356", 0.1))
        if glowing:
            circ(p, 0, -118, 84, p.rad([(0, GOLD, 0.5), (1, GOLD, 0)]))
    group(p, at(x, y, s), draw)


def vault_door(p, x, y, s=1.0):
    def draw():
        circ(p, 4, 6, 90, NIGHT, op=0.35)
        circ(p, 0, 0, 90, p.shade("#8A93A8", 0.35))
        circ(p, 0, 0, 72, p.shade("#6B7598", 0.35))
        for i in range(3):
            a = math.radians(i * 120 + 20)
            line(p, [(20 * math.cos(a), 20 * math.sin(a)), (56 * math.cos(a), 56 * math.sin(a))], "#D8DDE6", 8)
            circ(p, 56 * math.cos(a), 56 * math.sin(a), 8, "#D8DDE6")
        circ(p, 0, 0, 22, p.shade("#D8DDE6", 0.3))
        for i in range(8):
            a = math.radians(i * 45)
            circ(p, 82 * math.cos(a), 82 * math.sin(a), 4, dark("#8A93A8", 0.3))
    group(p, at(x, y, s), draw)


def ribbon_tape(p, seq, col=CRIMSON, w=14):
    line(p, [(a + 2, b + 3) for a, b in seq], NIGHT, w, op=0.3)
    line(p, seq, col, w)
    line(p, seq, light(col, 0.35), w * 0.25, op=0.7)


def dashes(p, seq, col=GOLD, w=5, dash="10 8"):
    line(p, seq, col, w, dash=dash)


# ---------------------------------------------------------------- the pictures

PICTURES = {}


def picture(card_id):
    def reg(fn):
        PICTURES[card_id] = fn
        return fn
    return reg


def day_scene(p, ground_col=GREEN, y=268, sun=(90, 70, 26, GOLD)):
    sky(p, "day", sun)
    hills(p, 210, mix(TEAL, "#7FB8C4", 0.5), 22, 1)
    hills(p, 236, mix(GREEN, TEAL, 0.45), 16, 3)
    ground(p, y, ground_col)


@picture("RURAL_ROADS")
def rural_roads(p):
    day_scene(p, y=250)
    for i in range(5):
        path(p, "M0,%s Q240,%s 480,%s" % (n(262 + i * 20), n(252 + i * 20), n(262 + i * 20)), "none",
             stroke=light(GREEN, 0.2), sw=2, op=0.5)
    palm(p, 60, 236, 0.8)
    kampung(p, 130, 240, 0.85, BROWN, CRIMSON, lit=False)
    kampung(p, 250, 218, 0.56, light(BROWN, 0.2), TEAL)
    kampung(p, 336, 206, 0.4, BROWN, GOLD)
    # the new road: a ribbon of asphalt from the foreground to the far houses
    path(p, "M150,360 Q230,300 300,262 Q360,230 370,208 L384,208 Q392,236 348,268 Q290,316 330,360 Z",
         p.lin([(0, "#4A5270"), (1, "#2A3150")], 0, 0, 1, 0))
    path(p, "M236,360 Q262,318 318,268 Q370,230 377,210", "none", stroke=GOLD, sw=4, extra=' stroke-dasharray="16 12"')
    cone(p, 132, 344, 0.9)
    cone(p, 420, 330, 0.7)
    person(p, 420, 290, 0.72, GOLD, 1, "cap", ("wave", "hip"), -1, hatc=CRIMSON)
    palm(p, 446, 250, 0.9)
    vignette(p)


@picture("CLINIC_OPENING")
def clinic_opening(p):
    day_scene(p, y=276)
    palm(p, 52, 250, 0.9)
    def building():
        shadow(p, 0, 0, 140, 8)
        rect(p, -130, -130, 260, 130, p.shade(CREAM, 0.3))
        rect(p, -138, -142, 276, 16, p.vshade(TEAL, 0.3), rx=3)
        for wx in (-110, -70, 40, 80):
            rect(p, wx, -100, 28, 30, p.lin([(0, "#BFE3F0"), (1, "#5A7FA8")]))
        rect(p, -28, -86, 56, 86, dark(TEAL, 0.35))
        rect(p, -24, -82, 22, 82, p.lin([(0, "#BFE3F0"), (1, "#5A7FA8")]))
        rect(p, 2, -82, 22, 82, p.lin([(0, "#BFE3F0"), (1, "#5A7FA8")]))
        circ(p, 0, -172, 26, CREAM)
        circ(p, 0, -172, 22, p.shade(TEAL, 0.2))
        rect(p, -5, -186, 10, 28, CREAM)
        rect(p, -14, -177, 28, 10, CREAM)
    group(p, at(240, 276), building)
    bunting(p, 110, 140, 370, 140, 12)
    # the opening ribbon across the door, being cut
    path(p, "M100,252 Q240,268 380,252", "none", stroke=CRIMSON, sw=9)
    rosette(p, 240, 262, 16, CRIMSON)
    scissors(p, 254, 240, 0.55, 20)
    person(p, 160, 320, 0.82, GOLD, 0, "songkok", ("down", "give"), 1)
    person(p, 330, 322, 0.8, PURPLE, 2, "tudung", ("wave", "down"), -1, hatc=CREAM)
    person(p, 400, 332, 0.7, GREEN, 3, None, ("up", "down"), -1)
    vignette(p)


@picture("AFFORDABLE_HOUSING")
def affordable_housing(p):
    day_scene(p, y=300, sun=(70, 56, 24, GOLD))
    flats(p, 40, 292, 0.95, CREAM, 5, 4)
    flats(p, 220, 292, 0.75, light(TEAL, 0.55), 5, 3, (GOLD, CRIMSON, GREEN))
    tree(p, 360, 300, 0.9)
    tree(p, 440, 300, 0.7)
    # a family of mixed neighbours with the new key
    person(p, 322, 350, 1.0, GREEN, 1, "tudung", ("down", "give"), 1, hatc=GOLD)
    person(p, 404, 352, 1.02, RED, 0, None, ("give", "down"), -1)
    def key():
        circ(p, 0, 0, 14, "none", stroke=GOLD, sw=7)
        rect(p, 10, -3.5, 34, 7, GOLD)
        rect(p, 34, 3, 6, 10, GOLD)
        rect(p, 24, 3, 5, 7, GOLD)
    glow(p, 362, 238, 56, GOLD, 0.6)
    group(p, at(344, 240, 1.1, -20), key)
    vignette(p)


@picture("DOOR_TO_DOOR")
def door_to_door(p):
    day_scene(p, y=262, sun=(70, 56, 22, GOLD))
    kampung(p, 100, 220, 0.42, light(BROWN, 0.1), TEAL)
    kampung(p, 200, 214, 0.32, BROWN, GOLD)
    # footpath from house to house
    path(p, "M0,300 Q120,270 160,248 Q200,228 250,222 L262,226 Q220,240 190,262 Q140,300 60,360 L0,360 Z",
         light(BROWN, 0.45), op=0.8)
    kampung(p, 370, 330, 1.1, BROWN, CRIMSON, lit=True)
    # the canvasser at the stairs with a leaflet; the host at the door
    person(p, 246, 356, 1.25, TEAL, 0, "cap", ("down", "give"), 1, hatc=GOLD)
    paper(p, 304, 264, 34, 44, 12, accent=CRIMSON, lines=2)
    person(p, 372, 300, 0.58, PURPLE, 3, "tudung", ("down", "reach"), -1, hatc=CREAM, shadow_=False)
    for i, (fx, fy) in enumerate(((90, 330), (130, 310), (176, 292), (220, 278))):
        ell(p, fx, fy, 6, 3, dark(BROWN, 0.3), op=0.5)
    vignette(p)


@picture("BIG_TENT_RALLY")
def big_tent_rally(p):
    sky(p, "dusk", (70, 200, 20, GOLD))
    hills(p, 230, dark(NAVY, 0.1), 14, 2)
    floor(p, 250, dark(NAVY, 0.05))
    stage(p, 240, 262, 300, 46, CRIMSON)
    bunting(p, 0, 40, 480, 40, 14)
    spotlight(p, 240, 0, 20, 240, 216, 70, CREAM, 0.25)
    microphone(p, 264, 170, 0.7, 14)
    person(p, 240, 216, 0.92, GOLD, 1, "songkok", ("fist", "hold"), 1)
    crowd(p, 296, 3, 9, 1.0, 0)
    vignette(p)


@picture("POACH_SUPPORTERS")
def poach_supporters(p):
    sky(p, "dusk", (240, 214, 20, GOLD))
    hills(p, 230, dark(NAVY, 0.2), 14, 2)
    ground(p, 250, dark(TEAL, 0.35))
    # two camps: their banner on the left, ours on the right, and a dividing line between
    path(p, "M0,250 L200,250 L150,360 L0,360 Z", dark(CRIMSON, 0.45), op=0.7)
    path(p, "M280,250 L480,250 L480,360 L330,360 Z", dark(TEAL, 0.2), op=0.7)
    dashes(p, [(240, 250), (240, 360)], CREAM, 5, "12 10")
    for fx, col in ((40, CRIMSON), (440, TEAL)):
        rect(p, fx - 3, 100, 6, 150, light(NAVY, 0.4))
        path(p, "M%s,104 Q%s,96 %s,112 L%s,160 Q%s,150 %s,160 Z" % (
            n(fx + 3 if fx < 240 else fx - 3), n(fx + 40 if fx < 240 else fx - 40), n(fx + 80 if fx < 240 else fx - 80),
            n(fx + 80 if fx < 240 else fx - 80), n(fx + 40 if fx < 240 else fx - 40), n(fx + 3 if fx < 240 else fx - 3)),
             p.shade(col, 0.3))
    person(p, 80, 320, 0.72, CRIMSON, 1, None, ("down", "down"), 1, op=0.9)
    person(p, 120, 306, 0.64, CRIMSON, 3, "tudung", ("down", "down"), 1, hatc=CRIMSON, op=0.9)
    # two supporters crossing over, hand in hand, led by our organiser
    arrow(p, [(150, 220), (240, 170), (330, 214)], GOLD, 10, 26)
    person(p, 206, 330, 0.86, GREEN, 0, "songkok", ("down", "reach"), 1)
    person(p, 262, 336, 0.86, GREEN, 2, "tudung", ("down", "reach"), 1, hatc=GREEN)
    person(p, 352, 326, 0.9, TEAL, 1, "cap", ("reach", "wave"), -1, hatc=GOLD)
    vignette(p)


@picture("DEFECTION_DEAL")
def defection_deal(p):
    sky(p, "night")
    wall(p, NAVY, 250)
    floor(p, 250, dark(BROWN, 0.4))
    glow(p, 240, 40, 200, GOLD, 0.4)
    line(p, [(240, 0), (240, 40)], NIGHT, 3)
    path(p, "M200,70 L280,70 L256,40 L224,40 Z", p.shade(GOLD, 0.3))
    spotlight(p, 240, 70, 40, 240, 300, 190, GOLD, 0.2)
    for x in (10, 470):
        silhouette(p, x, 310, 3.4, dark(NAVY, 0.55))
    table_(p, 240, 260, 200, 36, dark(GREEN, 0.3))
    # a fat packet of money slid across, under the handshake
    envelope(p, 180, 262, 80, 50, -10, CRIMSON)
    coin_stack(p, 320, 270, 4, 16)
    coin(p, 356, 280, 12)
    handshake(p, 240, 206, 1.25, dark(PURPLE, 0.1), dark(NAVY, -0.4), (0, 2))
    vignette(p)


@picture("SWING_VOTE")
def swing_vote(p):
    sky(p, "day", (60, 56, 22, GOLD))
    rays(p, 240, 120, 500, CREAM, 16, 0.12)
    ground(p, 300, dark(TEAL, 0.2))
    scale_(p, 240, 330, 1.05, 14, (light(NAVY, 0.4), "#B8C0D0"), (GREEN, GREEN, GREEN))
    # a voter stepping from the high pan down into ours
    arrow(p, [(110, 100), (230, 40), (350, 110)], GOLD, 10, 26)
    vignette(p)


@picture("SMEAR_CAMPAIGN")
def smear_campaign(p):
    sky(p, "warm")
    wall(p, mix(BROWN, NAVY, 0.5), 300)
    for i in range(6):
        rect(p, i * 80, 0, 2, 300, NIGHT, op=0.2)
    floor(p, 300, dark(BROWN, 0.5))
    # the rival's poster on the wall, blotted out with mud
    def poster():
        rect(p, -84, -112, 176, 232, NIGHT, op=0.35)
        rect(p, -90, -118, 180, 232, p.vshade(CREAM, 0.15))
        rect(p, -76, -104, 152, 150, p.vshade(TEAL, 0.3))
        bust(p, 0, 46, 2.2, CRIMSON, 0, "songkok")
        rect(p, -76, 58, 152, 16, dark(CREAM, 0.3))
        rect(p, -60, 84, 120, 10, dark(CREAM, 0.3))
    group(p, at(220, 150, 1, -3), poster)
    splat(p, 230, 104, 46, "#4A3628", 1)
    splat(p, 174, 190, 26, "#4A3628", 4)
    splat(p, 286, 214, 20, "#4A3628", 2)
    # bucket and brush on the floor
    def bucket():
        shadow(p, 0, 0, 40, 6)
        path(p, "M-30,-60 L30,-60 L24,0 L-24,0 Z", p.shade("#8A93A8", 0.35))
        ell(p, 0, -60, 30, 9, "#4A3628")
        path(p, "M-30,-60 Q0,-110 30,-60", "none", stroke="#5A6280", sw=3)
    group(p, at(392, 340), bucket)
    group(p, at(420, 250, 1, 30), lambda: (rect(p, -6, -60, 12, 80, p.shade(BROWN, 0.3), rx=4),
                                            rect(p, -16, 20, 32, 34, "#4A3628", rx=4)))
    person(p, 66, 352, 1.25, dark(NAVY, -0.3), 2, "cap", ("down", "reach"), 1, hatc=NIGHT)
    vignette(p)


@picture("SCANDAL_FALLOUT")
def scandal_fallout(p):
    sky(p, "night")
    floor(p, 280, dark(NAVY, 0.1))
    rays(p, 240, 160, 420, GOLD, 18, 0.09)
    newspaper(p, 240, 150, 220, 160, -6, CRIMSON)
    splat(p, 214, 146, 20, NIGHT, 3)
    for i, (cx, cy) in enumerate(((60, 90), (420, 80), (90, 250), (410, 240))):
        camera(p, cx, cy, 0.9 if i < 2 else 0.8)
    # four win, one walks away
    for i, col in enumerate((GREEN, RED, PURPLE, BROWN)):
        person(p, 92 + i * 58, 356, 0.86, col, i, ("tudung" if i == 1 else None), ("wave", "down"), 1, hatc=CREAM)
    person(p, 412, 356, 0.86, light(NAVY, 0.4), 1, None, ("down", "down"), 1, op=0.75)
    arrow(p, [(330, 250), (400, 226), (470, 250)], CREAM, 7, 18, 0.85)
    vignette(p)



@picture("COMMUNITY_OUTREACH")
def community_outreach(p):
    day_scene(p, y=262, sun=(240, 70, 26, GOLD))
    rays(p, 240, 70, 500, CREAM, 16, 0.1)
    shophouses(p, -10, 262, 2, 0.7, (TEAL, GOLD))
    kampung(p, 400, 258, 0.55, BROWN, CRIMSON)
    tree(p, 240, 250, 1.2)
    # neighbours of every kind in a ring, hands joined
    ell(p, 240, 318, 180, 30, dark(GREEN, 0.3), op=0.5)
    ring = [(96, 320, GREEN, 0, "songkok", 1), (168, 336, RED, 3, "bun", 1), (240, 344, PURPLE, 2, "tudung", 1),
            (312, 336, BROWN, 1, None, -1), (384, 320, TEAL, 0, "tudung", -1)]
    for i in range(len(ring) - 1):
        (x1, y1, *_), (x2, y2, *_) = ring[i], ring[i + 1]
        line(p, [(x1 + 14, y1 - 56), ((x1 + x2) / 2, (y1 + y2) / 2 - 50), (x2 - 14, y2 - 56)], GOLD, 4, op=0.0)
    for x, y, col, sk, hat, face in ring:
        person(p, x, y, 0.9, col, sk, hat, ("give", "give"), face, hatc=light(col, 0.5))
    for i in range(len(ring) - 1):
        (x1, y1, *_), (x2, y2, *_) = ring[i], ring[i + 1]
        circ(p, (x1 + x2) / 2, (y1 + y2) / 2 - 60, 5.5, SKINS[i % 4])
    for hx, hy in ((150, 200), (330, 200), (240, 160)):
        path(p, "M%s,%s c-6,-10 -20,-6 -16,6 c3,8 16,16 16,16 c0,0 13,-8 16,-16 c4,-12 -10,-16 -16,-6 Z" % (n(hx), n(hy)),
             CRIMSON)
    vignette(p)


@picture("CENSUS_DRIVE")
def census_drive(p):
    day_scene(p, y=258, sun=(70, 60, 22, GOLD))
    shophouses(p, 250, 250, 3, 0.65, (CREAM, TEAL, GOLD))
    kampung(p, 90, 246, 0.5, BROWN, TEAL)
    # a queue of residents waiting to be counted
    for i, (col, hat) in enumerate(((PURPLE, "tudung"), (BROWN, None), (RED, "bun"), (GREEN, "songkok"))):
        person(p, 250 + i * 52, 336 - i * 8, 0.82 - i * 0.06, col, i, hat, ("down", "down"), -1, hatc=GOLD)
    clipboard(p, 118, 250, 0.95, -8)
    person(p, 60, 352, 0.7, TEAL, 1, "cap", ("down", "reach"), 1, hatc=GOLD)
    vignette(p)


def board_cells(cols, rows, seats):
    cells = []
    for r in range(rows):
        for c in range(cols):
            cells.append((c, r, seats(c, r)))
    return cells


def borders(p, centres, seat_of, r, col, sw, dash=None, only=None):
    """Thick lines on the hex edges between cells of different seats (or, with only, around one cell)."""
    seen = set()
    for key, (x, y) in centres.items():
        vs = hexagon(x, y, r)
        for i in range(6):
            (ax, ay), (bx, by) = vs[i], vs[(i + 1) % 6]
            nx, ny = x + 2 * ((ax + bx) / 2 - x), y + 2 * ((ay + by) / 2 - y)
            other = next((k for k, (cx, cy) in centres.items() if abs(cx - nx) < 2 and abs(cy - ny) < 2), None)
            if only is not None and only not in (key, other):
                continue
            if other is None or seat_of(other) == seat_of(key):
                continue
            e = tuple(sorted([(round(ax), round(ay)), (round(bx), round(by))]))
            if e in seen:
                continue
            seen.add(e)
            line(p, [(ax, ay), (bx, by)], col, sw, dash=dash)


@picture("REDRAW_BOUNDARIES")
def redraw_boundaries(p):
    wall(p, NAVY)
    glow(p, 120, 60, 260, light(NAVY, 0.3), 0.5)
    # a map of seats on the table; one voter on the green seat's edge is drawn into the purple seat
    rect(p, 40, 60, 400, 270, NIGHT, rx=12, op=0.35)
    rect(p, 34, 52, 400, 270, p.vshade(CREAM, 0.15), rx=12)
    moved = (2, 2)
    before = lambda k: 0 if k[0] < 3 else (1 if k[1] < 3 else 2)
    after = lambda k: 1 if k == moved else before(k)
    cols = (GREEN, PURPLE, GOLD)
    centres = hexgrid(p, 76, 96, 28, [(c, r, cols[after((c, r))]) for r in range(5) for c in range(7)], 1.0)
    mx, my = centres[moved]
    glow(p, mx, my, 50, GOLD, 0.5)
    hexcell(p, mx, my, 28, light(PURPLE, 0.1), 1.0, 6)
    borders(p, centres, before, 28, CREAM, 4, "7 6", only=moved)
    borders(p, centres, after, 28, NAVY, 6)
    arrow(p, [(mx - 70, my + 60), (mx - 50, my + 10), (mx - 20, my)], GOLD, 8, 20)
    def pencil():
        rect(p, -8, -110, 16, 100, p.shade(GOLD, 0.3))
        rect(p, -8, -122, 16, 14, CRIMSON, rx=3)
        poly(p, [(-8, -10), (8, -10), (0, 12)], light(BROWN, 0.5))
        poly(p, [(-3, 4), (3, 4), (0, 12)], NIGHT)
    group(p, at(mx + 14, my + 26, 1, 30), pencil)
    vignette(p)


@picture("NEW_CONSTITUENCY")
def new_constituency(p):
    wall(p, NAVY)
    rays(p, 330, 120, 400, GOLD, 16, 0.08)
    rect(p, 40, 120, 300, 210, NIGHT, rx=12, op=0.35)
    rect(p, 34, 112, 300, 210, p.vshade(CREAM, 0.15), rx=12)
    seat = lambda c, r: (TEAL if c < 2 else PURPLE)
    cells = [x for x in board_cells(5, 4, seat) if (x[0], x[1]) != (3, 1)]
    centres = hexgrid(p, 80, 150, 26, cells, 1.0)
    hx, hy = 80 + (3 + 0.5) * 26 * 1.732, 150 + 1.5 * 26
    poly(p, hexagon(hx, hy, 26 * 0.94), dark(NAVY, 0.4))
    # the cut-out cell lifted free, with a flag of its own
    glow(p, 372, 118, 90, GOLD, 0.5)
    hexcell(p, 372, 128, 44, PURPLE, 1.0, 0)
    poly(p, hexagon(372, 128, 44 * 0.94), "none", stroke=GOLD, sw=5)
    pin_flag(p, 372, 124, 0.9, GOLD)
    dashes(p, [(hx + 10, hy - 20), (320, 150)], CREAM, 4, "8 8")
    scissors(p, 268, 246, 0.8, -35)
    vignette(p)


@picture("SEAT_TAKEOVER")
def seat_takeover(p):
    wall(p, dark(CRIMSON, 0.55))
    for i in range(7):
        rect(p, 20 + i * 70, 0, 30, 270, dark(CRIMSON, 0.65), op=0.6)
    floor(p, 270, dark(NAVY, 0.2))
    spotlight(p, 240, 0, 30, 240, 300, 130, GOLD, 0.25)
    chair(p, 250, 306, 1.05, CRIMSON, GOLD)
    # a gold drape thrown over it, and the grabbing hand
    hand_grab(p, 160, 200, 1.0, -10, 1, dark(TEAL, 0.2))
    rosette(p, 226, 190, 26, TEAL)
    vignette(p)


@picture("VOTER_SUPPRESSION")
def voter_suppression(p):
    sky(p, "dusk", (80, 200, 18, GOLD))
    hills(p, 200, dark(NAVY, 0.1), 12, 5)
    ground(p, 240, dark(BROWN, 0.4))
    def station():
        shadow(p, 0, 0, 130, 8)
        rect(p, -120, -120, 240, 120, p.shade(CREAM, 0.35))
        poly(p, [(-134, -118), (0, -166), (134, -118)], p.shade(TEAL, 0.3))
        rect(p, -26, -80, 52, 80, dark(NAVY, 0.3))
        for wx in (-100, 60):
            rect(p, wx, -90, 40, 34, GOLD)
        ballot_box(p, 0, -4, 0.45)
    group(p, at(240, 236), station)
    barrier(p, 240, 310, 340)
    # the turned-away voters, greyed to undecided
    for i, x in enumerate((56, 110, 380, 430)):
        person(p, x, 352 - (i % 2) * 6, 0.72, "#8A93A8", i, ("tudung" if i == 1 else None),
               ("down", "down"), -1 if i < 2 else 1, hatc="#B8C0D0", op=0.85)
    vignette(p)


@picture("STRONGHOLD")
def stronghold(p):
    sky(p, "day", (80, 60, 22, GOLD))
    hills(p, 220, mix(TEAL, NAVY, 0.3), 18, 1)
    ground(p, 260, dark(GREEN, 0.1))
    # a dome of protection over a village
    path(p, "M50,290 A190,170 0 0 1 430,290 Z", p.rad([(0.6, TEAL, 0.05), (1, TEAL, 0.4)], 0.5, 1, 1))
    path(p, "M50,290 A190,170 0 0 1 430,290", "none", stroke=light(TEAL, 0.5), sw=4, op=0.9)
    path(p, "M100,200 A160,130 0 0 1 200,134", "none", stroke=CREAM, sw=6, op=0.5)
    kampung(p, 150, 286, 0.6, BROWN, CRIMSON)
    kampung(p, 330, 286, 0.6, light(BROWN, 0.15), GOLD)
    shield(p, 240, 210, 1.15, TEAL, GOLD)
    rosette(p, 240, 200, 22, GOLD, tails=False)
    for a in (200, 250, 300):
        pass
    person(p, 240, 350, 0.72, GREEN, 0, "songkok", ("fist", "fist"), 1)
    vignette(p)


@picture("LOYALTY_PLEDGE")
def loyalty_pledge(p):
    sky(p, "night")
    rays(p, 240, 150, 420, GOLD, 18, 0.1)
    floor(p, 290, dark(NAVY, 0.1))
    # supporters with raised hands taking the pledge around a locked rosette
    glow(p, 240, 150, 140, GOLD, 0.45)
    rosette(p, 240, 128, 54, GOLD)
    padlock(p, 240, 170, 1.0, CREAM)
    crowd(p, 320, 2, 8, 1.1, 3)
    for x in (60, 140, 340, 420):
        path(p, "M%s,320 L%s,250" % (n(x), n(x + 4)), "none", stroke=light(GREEN, 0.1), sw=9)
        circ(p, x + 4, 246, 9, SKINS[x % 4])
    vignette(p)


@picture("FUNDRAISER")
def fundraiser(p):
    wall(p, dark(CRIMSON, 0.45))
    for x in (80, 240, 400):
        lantern(p, x, 60, 1.0, CRIMSON)
    floor(p, 250, dark(BROWN, 0.45))
    table_(p, 240, 258, 190, 46, CREAM)
    for i, (dx, col) in enumerate(((-120, GREEN), (-60, GOLD), (0, CRIMSON), (60, TEAL), (120, BROWN))):
        ell(p, 240 + dx, 254 + (abs(dx) < 70) * 14, 22, 9, light("#B8C0D0", 0.4))
        ell(p, 240 + dx, 252 + (abs(dx) < 70) * 14, 14, 5, col)
    bust(p, 70, 300, 1.3, PURPLE, 1, "tudung")
    bust(p, 410, 300, 1.3, dark(NAVY, -0.3), 2)
    # two cards rising from the dinner: the donations become new schemes
    glow(p, 240, 150, 110, GOLD, 0.5)
    card(p, 210, 150, -14, 1.1, accent=TEAL)
    card(p, 270, 142, 12, 1.1, accent=CRIMSON)
    envelope(p, 160, 200, 44, 30, -20, CRIMSON)
    envelope(p, 330, 204, 44, 30, 16, CRIMSON)
    vignette(p)


@picture("LEAKED_MEMO")
def leaked_memo(p):
    sky(p, "night")
    wall(p, dark(NAVY, 0.2), 250)
    floor(p, 250, dark(BROWN, 0.45))
    spotlight(p, 80, 0, 20, 200, 280, 120, CREAM, 0.2)
    # a folder torn open, two memos blown away out of reach
    def folder():
        rect(p, -90, -60, 180, 120, NIGHT, rx=6, op=0.3)
        rect(p, -96, -66, 180, 120, p.vshade(GOLD, 0.3), rx=6)
        rect(p, -96, -80, 70, 20, dark(GOLD, 0.2), rx=5)
        paper(p, -10, -24, 130, 90, 4, lines=5)
    group(p, at(170, 250, 1, -8), folder)
    paper(p, 320, 150, 80, 104, 22, lines=5, accent=CRIMSON)
    paper(p, 410, 90, 70, 90, -28, lines=4)
    for a, b in ((250, 200), (290, 110), (360, 50)):
        line(p, [(a - 30, b + 6), (a, b)], CREAM, 3, op=0.5)
    hand_grab(p, 180, 130, 0.8, 24, 0, dark(NAVY, -0.3))
    vignette(p)


@picture("SNAP_ELECTION_PANIC")
def snap_election_panic(p):
    sky(p, "warm")
    rays(p, 240, 170, 420, GOLD, 20, 0.14)
    floor(p, 300, dark(BROWN, 0.5))
    clock(p, 240, 132, 62, 11, 58)
    for k, (sx, sy) in enumerate(((-78, -62), (78, -62))):
        circ(p, 240 + sx * 0.9, 132 + sy * 0.9, 18, p.shade(GOLD, 0.3))
    # the whole hand blown out of reach
    for i in (0, 1, 2, 4, 5, 6):
        a = math.radians(-180 + i * 30)
        x, y = 240 + 180 * math.cos(a), 190 + 120 * math.sin(a) + 60
        card(p, x, y, -60 + i * 20, 0.9, accent=(CRIMSON, TEAL, GOLD, PURPLE)[i % 4])
    person(p, 240, 356, 1.1, TEAL, 2, None, ("up", "up"), 1)
    for d in (-1, 1):
        line(p, [(240 + d * 50, 232), (240 + d * 68, 220)], CREAM, 4)
        line(p, [(240 + d * 54, 250), (240 + d * 76, 248)], CREAM, 4)
    vignette(p)


@picture("INSIDE_MAN")
def inside_man(p):
    sky(p, "night")
    wall(p, dark(NAVY, 0.1), 280)
    floor(p, 280, dark(NAVY, 0.45))
    glow(p, 140, 150, 170, GOLD, 0.35)
    # the rival's aide holds a fan of cards; a shadow behind slips one away
    person(p, 150, 340, 1.55, CRIMSON, 0, "songkok", ("hold", "hold"), 1)
    for i in range(4):
        card(p, 198 + i * 10, 206 - abs(i - 1.5) * 4, -18 + i * 12, 0.62, back=NAVY)
    rim = light(NAVY, 0.25)
    def spy():
        # an outline pass then the fill, so only the outer edge catches the light
        for fill, sw in ((rim, 5), (NIGHT, None)):
            k = dict(stroke=rim, sw=sw) if sw else {}
            path(p, "M-40,0 L-30,-130 Q0,-150 30,-130 L44,0 Z", fill, **k)
            circ(p, 0, -150, 20, fill, **k)
            ell(p, 0, -164, 34, 7, fill, **k)
            path(p, "M-20,-166 Q-20,-190 0,-190 Q20,-190 20,-166 Z", fill, **k)
    group(p, at(380, 340, 1.3), spy)
    line(p, [(352, 200), (320, 186), (300, 172)], rim, 17)
    line(p, [(352, 200), (320, 186), (300, 172)], NIGHT, 12)
    card(p, 300, 160, 30, 0.75, accent=GOLD)
    glow(p, 300, 160, 40, GOLD, 0.5)
    vignette(p)


@picture("MANIFESTO_LAUNCH")
def manifesto_launch(p):
    sky(p, "night")
    rays(p, 240, 120, 460, GOLD, 20, 0.12)
    floor(p, 270, dark(NAVY, 0.05))
    spotlight(p, 100, 0, 16, 240, 270, 90, CREAM, 0.2)
    spotlight(p, 380, 0, 16, 240, 270, 90, CREAM, 0.2)
    podium(p, 240, 300, 1.0)
    # the manifesto revealed: two cards turned face up above the podium
    glow(p, 240, 120, 120, GOLD, 0.6)
    card(p, 196, 120, -10, 1.2, accent=GREEN)
    card(p, 284, 116, 10, 1.2, accent=GOLD)
    confetti(p, 20, 20, 460, 250, 26, 2)
    crowd(p, 352, 1, 8, 0.95, 5)
    vignette(p)


@picture("MEDIA_BLACKOUT")
def media_blackout(p):
    sky(p, "night")
    wall(p, dark(NAVY, 0.15), 280)
    glow(p, 90, 60, 200, light(NAVY, 0.3), 0.5)
    floor(p, 280, dark(BROWN, 0.5))
    tv(p, 210, 300, 1.45, off=True)
    # the plug pulled, sparking, and the press microphones left lying
    path(p, "M240,300 Q250,330 310,334", "none", stroke=NIGHT, sw=7)
    rect(p, 306, 326, 24, 16, "#8A93A8", rx=3)
    path(p, "M352,348 Q380,330 420,344 L480,350", "none", stroke=NIGHT, sw=7)
    burst(p, 342, 336, 16, GOLD, 6)
    microphone(p, 70, 320, 0.9, -70, CRIMSON)
    microphone(p, 420, 300, 0.8, 60, TEAL)
    octagon(p, 360, 106, 52, CRIMSON)
    rect(p, 332, 97, 56, 18, CREAM, rx=3)
    vignette(p)


@picture("ROADBLOCK")
def roadblock(p):
    sky(p, "dusk", (240, 190, 22, GOLD))
    hills(p, 200, dark(NAVY, 0.15), 14, 4)
    ground(p, 220, dark(GREEN, 0.5))
    path(p, "M200,220 L280,220 L480,360 L0,360 Z", p.lin([(0, "#3A4468"), (1, "#2A3150")]))
    dashes(p, [(240, 224), (240, 360)], GOLD, 5, "16 14")
    cone(p, 60, 340, 1.0)
    cone(p, 420, 344, 1.0)
    # the cards of the deck held up behind the barrier
    for i in range(5):
        card(p, 240 + i * 1.5, 214 - i * 5, 0, 1.05, back=NAVY)
    barrier(p, 240, 300, 300, 1.0)
    vignette(p)


@picture("CAMPAIGN_MACHINE")
def campaign_machine(p):
    sky(p, "day", (90, 70, 24, GOLD))
    shophouses(p, 10, 246, 7, 0.75, (CREAM, TEAL, GOLD, CRIMSON))
    floor(p, 256, "#4A5270")
    rect(p, 0, 244, W, 12, p.vshade("#B8C0D0", 0.3))
    dashes(p, [(0, 320), (480, 320)], CREAM, 4, "24 18")
    gear(p, 390, 80, 48, GOLD, 12, 8)
    gear(p, 450, 134, 30, light(TEAL, 0.1), 9, 0)
    van(p, 230, 320, 1.15, TEAL)
    soundwaves(p, 100, 170, 16, 3, GOLD, 200)
    soundwaves(p, 340, 176, 16, 3, GOLD, -20)
    for x in (60, 430):
        line(p, [(x, 310), (x - 30, 320)], CREAM, 3, op=0.6)
    vignette(p)


@picture("RED_TAPE")
def red_tape(p):
    wall(p, dark(BROWN, 0.35))
    floor(p, 250, dark(BROWN, 0.55))
    # a pile of forms bound in red tape and stamped again and again
    for i in range(7):
        rect(p, 130 + (i % 2) * 6, 250 - i * 20, 220, 18, p.vshade(CREAM if i % 3 else light(GOLD, 0.5), 0.15), rx=2)
        rect(p, 130 + (i % 2) * 6, 266 - i * 20, 220, 2, dark(CREAM, 0.4))
    ribbon_tape(p, [(112, 160), (240, 200), (370, 140)])
    ribbon_tape(p, [(120, 260), (250, 150), (360, 260)])
    rosette(p, 246, 176, 20, CRIMSON, tails=False)
    stamp(p, 390, 128, 1.1, 18)
    for (x, y, r) in ((170, 150, 0), (330, 210, 20)):
        group(p, at(x, y, 1, r), lambda: rect(p, -24, -12, 48, 24, "none", rx=4, stroke=CRIMSON, sw=4), op=0.8)
    clock(p, 80, 90, 34, 4, 50)
    vignette(p)


@picture("SAFE_SEAT_DEAL")
def safe_seat_deal(p):
    wall(p, dark(NAVY, 0.25))
    floor(p, 300, dark(NAVY, 0.5))
    vault(p, 180, 300, 1.1)
    glow(p, 180, 170, 140, GOLD, 0.5)
    chair(p, 180, 264, 0.7, CRIMSON, GOLD)
    vault_door(p, 380, 190, 0.95)
    coin_stack(p, 350, 330, 5, 18)
    coin_stack(p, 400, 336, 3, 18)
    vignette(p)


@picture("PARTY_NEWSPAPER")
def party_newspaper(p):
    wall(p, dark(NAVY, 0.05))
    glow(p, 330, 120, 170, GOLD, 0.3)
    floor(p, 290, dark(BROWN, 0.45))
    press(p, 200, 300, 1.0)
    # fresh copies fly off the press, three of them: one more each turn
    for i in range(3):
        newspaper(p, 300 + i * 56, 170 - i * 44, 104, 76, -14 + i * 12, (TEAL, CRIMSON, GOLD)[i])
    for i in range(5):
        rect(p, 330, 330 - i * 12, 90, 12, p.vshade(CREAM, 0.2), rx=2)
    rect(p, 370, 272, 7, 70, CRIMSON)
    vignette(p)


@picture("WAR_CHEST")
def war_chest(p):
    sky(p, "night")
    rays(p, 240, 220, 460, GOLD, 20, 0.12)
    floor(p, 300, dark(BROWN, 0.5))
    chest(p, 240, 320, 1.2)
    # a card rising with each turn's dawn
    card(p, 240, 90, 0, 1.0, accent=GOLD)
    envelope(p, 130, 150, 56, 36, -20, CRIMSON)
    envelope(p, 350, 140, 56, 36, 18, CRIMSON)
    coin(p, 90, 240, 14)
    coin(p, 400, 250, 12)
    vignette(p)


@picture("VOLUNTEER_ARMY")
def volunteer_army(p):
    sky(p, "day", (200, 90, 24, GOLD))
    hills(p, 200, mix(TEAL, "#7FB8C4", 0.5), 18, 2)
    ground(p, 226, GREEN)
    kampung(p, 420, 222, 0.5, BROWN, CRIMSON)
    kampung(p, 330, 214, 0.36, light(BROWN, 0.2), TEAL)
    bunting(p, 0, 30, 480, 26, 14)
    # the column behind, the two in front carrying a plain banner
    for i in range(5):
        person(p, 150 + i * 62, 262 - (i % 2) * 6, 0.7, TEAL, i + 1, ("tudung" if i % 2 else "cap"), ("hold", "down"), 1,
               hatc=GOLD)
    rect(p, 20, 150, 5, 130, light(NAVY, 0.5))
    path(p, "M25,152 Q56,146 86,160 L86,200 Q56,190 25,200 Z", p.shade(GOLD, 0.3))
    rect(p, 120, 222, 4, 80, light(NAVY, 0.5))
    rect(p, 338, 222, 4, 80, light(NAVY, 0.5))
    path(p, "M124,226 Q231,240 338,226 L338,282 Q231,296 124,282 Z", p.shade(TEAL, 0.25))
    path(p, "M124,226 Q231,240 338,226 L338,282 Q231,296 124,282 Z", "none", stroke=GOLD, sw=4)
    for i, col in enumerate(RACES):
        circ(p, 186 + i * 30, 256, 10, col, stroke=CREAM, sw=2.5)
    person(p, 106, 356, 1.15, TEAL, 0, "cap", ("down", "up"), 1, hatc=GOLD)
    person(p, 354, 356, 1.15, TEAL, 2, "tudung", ("up", "down"), 1, hatc=GOLD)
    vignette(p)


@picture("COURT_INJUNCTION")
def court_injunction(p):
    sky(p, "dusk", (70, 200, 16, GOLD))
    floor(p, 236, dark(NAVY, 0.3))
    courthouse(p, 200, 236, 0.95)
    # the judge's bench in front: the gavel comes down on their scheme
    rect(p, 0, 262, 480, 98, p.lin([(0, light(BROWN, 0.1)), (1, dark(BROWN, 0.5))]))
    rect(p, 0, 256, 480, 12, light(BROWN, 0.25))
    card(p, 120, 300, -14, 1.15, accent=CRIMSON)
    line(p, [(86, 258), (154, 338)], CRIMSON, 12)
    line(p, [(154, 258), (86, 338)], CRIMSON, 12)
    burst(p, 316, 300, 56, GOLD, 10, 0.85)
    rect(p, 276, 296, 80, 22, p.vshade(dark(BROWN, 0.2), 0.3), rx=5)
    gavel(p, 330, 262, 1.25, -58)
    for k in (-1, 1):
        line(p, [(316 + k * 70, 260), (316 + k * 90, 244)], CREAM, 5)
    vignette(p)


@picture("POINT_OF_ORDER")
def point_of_order(p):
    wall(p, dark(GREEN, 0.45))
    for i in range(3):
        path(p, "M%s,360 A%s,%s 0 0 1 %s,360" % (n(-80 + i * 60), n(320 - i * 60), n(200 - i * 40), n(560 - i * 60)),
             "none", stroke=dark(GREEN, 0.2 + i * 0.1), sw=30)
    for r in range(3):
        for i in range(9):
            bust(p, 30 + i * 53 + (r % 2) * 26, 250 + r * 40, 0.7 + r * 0.1, dark(GREEN, 0.2 - r * 0.1), i + r)
    glow(p, 240, 150, 150, GOLD, 0.5)
    palm_hand(p, 240, 170, 1.5, 1, 0, NAVY)
    vignette(p)


@picture("DEFAULT")
def default(p):
    sky(p, "dusk", (240, 260, 20, GOLD))
    rays(p, 240, 250, 460, GOLD, 18, 0.12)
    floor(p, 270, dark(NAVY, 0.1))
    bunting(p, 0, 30, 480, 30, 14)
    ballot_box(p, 240, 300, 1.9)
    vignette(p)



def lasting(p, kind="night", col=GOLD):
    """The backdrop of a lasting scheme: the parent's motif in close-up, an hourglass marking its turns."""
    sky(p, kind)
    rays(p, 240, 180, 460, col, 18, 0.12)
    glow(p, 240, 180, 190, col, 0.35)


def lasting_mark(p):
    glow(p, 420, 290, 60, GOLD, 0.35)
    hourglass(p, 420, 290, 0.72)


@picture("GAIN_NO_VOTERS")
def gain_no_voters(p):
    lasting(p, "night", CRIMSON)
    floor(p, 300, dark(NAVY, 0.3))
    tv(p, 240, 306, 1.3, off=True)
    # the voters on the dead screen are out of reach
    group(p, "", lambda: (bust(p, 204, 276, 1.15, GREEN, 0, "songkok"), bust(p, 276, 276, 1.15, PURPLE, 2, "tudung")),
          op=0.45)
    microphone(p, 90, 270, 1.1, -14)
    path(p, "M88,320 Q80,346 120,350", "none", stroke=NIGHT, sw=6)
    circ(p, 240, 232, 70, "none", stroke=CRIMSON, sw=15)
    line(p, [(191, 183), (289, 281)], CRIMSON, 15, cap="butt")
    lasting_mark(p)
    vignette(p)


@picture("DRAW_NO_CARD_START")
def draw_no_card_start(p):
    lasting(p, "dusk")
    floor(p, 290, dark(NAVY, 0.2))
    shadow(p, 240, 300, 80, 10)
    for i in range(6):
        card(p, 240 + i * 1.5, 220 - i * 5, 0, 1.7, back=NAVY)
    # the deck taped shut with barrier tape
    for seq in ([(110, 120), (370, 290)], [(110, 290), (370, 120)]):
        line(p, [(a + 3, b + 4) for a, b in seq], NIGHT, 30, op=0.3, cap="butt")
        line(p, seq, CREAM, 26, cap="butt")
        line(p, seq, CRIMSON, 26, cap="butt", dash="14 14")
    cone(p, 70, 340, 1.1)
    lasting_mark(p)
    vignette(p)


@picture("EXTRA_SCHEME")
def extra_scheme(p):
    lasting(p, "night", TEAL)
    floor(p, 300, dark(NAVY, 0.3))
    gear(p, 180, 180, 90, GOLD, 14, 4)
    gear(p, 318, 128, 56, light(TEAL, 0.1), 10, 9)
    gear(p, 320, 250, 44, CRIMSON, 9, 0)
    card(p, 180, 180, -8, 1.2, accent=TEAL)
    arrow(p, [(90, 300), (60, 180), (120, 80)], GOLD, 9, 22)
    lasting_mark(p)
    vignette(p)


@picture("FEWER_SCHEMES")
def fewer_schemes(p):
    lasting(p, "warm", CRIMSON)
    floor(p, 290, dark(BROWN, 0.5))
    card(p, 200, 200, -8, 2.0, accent=TEAL)
    ribbon_tape(p, [(100, 140), (210, 210), (320, 170)], CRIMSON, 16)
    ribbon_tape(p, [(120, 280), (190, 160), (300, 110)], CRIMSON, 16)
    rosette(p, 200, 190, 22, CRIMSON, tails=False)
    stamp(p, 340, 300, 1.0, 14)
    lasting_mark(p)
    vignette(p)


@picture("BONUS_SEAT")
def bonus_seat(p):
    lasting(p, "night", GOLD)
    floor(p, 300, dark(NAVY, 0.3))
    def plinth():
        shadow(p, 0, 0, 110, 9)
        rect(p, -100, -40, 200, 40, p.shade(CREAM, 0.35), rx=4)
        rect(p, -110, -50, 220, 14, p.vshade(CREAM, 0.2), rx=3)
    group(p, at(230, 320), plinth)
    chair(p, 230, 270, 1.05, CRIMSON, GOLD)
    rosette(p, 330, 120, 30, GOLD)
    lasting_mark(p)
    vignette(p)


@picture("EXTRA_DRAW")
def extra_draw(p):
    lasting(p, "night", TEAL)
    floor(p, 300, dark(BROWN, 0.45))
    newspaper(p, 210, 190, 230, 170, -8, TEAL)
    card(p, 330, 150, 16, 1.3, accent=GOLD)
    for j in range(2):
        for i in range(4):
            rect(p, 60 + j * 300, 330 - i * 12, 74, 12, p.vshade(CREAM, 0.2), rx=2)
    lasting_mark(p)
    vignette(p)


@picture("DRAW_ONE")
def draw_one(p):
    sky(p, "dusk", (240, 250, 24, GOLD))
    rays(p, 240, 250, 460, GOLD, 18, 0.14)
    floor(p, 290, dark(BROWN, 0.5))
    chest(p, 220, 320, 1.0)
    glow(p, 220, 110, 80, GOLD, 0.6)
    card(p, 220, 104, 0, 1.3, accent=GOLD)
    lasting_mark(p)
    vignette(p)


@picture("GAIN_ONE_VOTER")
def gain_one_voter(p):
    sky(p, "dusk", (90, 230, 22, GOLD))
    hills(p, 220, dark(NAVY, 0.1), 14, 3)
    ground(p, 256, dark(GREEN, 0.3))
    kampung(p, 340, 290, 1.0, BROWN, CRIMSON, lit=True)
    person(p, 130, 352, 1.45, TEAL, 1, "cap", ("down", "give"), 1, hatc=GOLD)
    person(p, 252, 350, 1.4, BROWN, 2, None, ("give", "down"), -1)
    glow(p, 191, 252, 40, GOLD, 0.6)
    rosette(p, 191, 246, 16, GOLD)
    lasting_mark(p)
    vignette(p)


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "art", "cards")
    os.makedirs(out, exist_ok=True)
    for card_id, fn in PICTURES.items():
        p = Pic()
        fn(p)
        with open(os.path.join(out, card_id + ".svg"), "w", encoding="utf-8", newline="\n") as f:
            f.write(p.svg())


if __name__ == "__main__":
    main()
