"""Street scenery: shophouses, trees, lamps, lanterns, roads; the login background and town places."""
import math
from lib import P, write, rect, circle, ellipse, path, poly, line, g, shade, lin, rad, rng, fmt
from ui import lantern
from vehicles import bike, rider

WALLS = ["#f2c14e", "#e9845a", "#8fd3b6", "#f6a6b2", "#fff1d0", "#9cc9e8", "#f4d78a", "#d9c2ea", "#e3a33b"]
SHUTTER = ["#2e8b6e", "#3a9e9a", "#3d6fb0", "#8b5a3c", "#2f7a5a"]
SIGNS = ["#e64a3c", "#2f6fcf", "#2e8b6e", "#f2c14e", "#b42fa8", "#ffffff"]


def window(x, y, w, h, shutter, lit, dusk):
    glass = P["glow"] if lit else ("#4d5a80" if dusk else "#bfe3f2")
    b = rect(x, y, w, h, glass, rx=min(w, h) * 0.15)
    if lit and dusk:
        b += rect(x + w * 0.1, y + h * 0.1, w * 0.8, h * 0.8, "#fff2b8", rx=4, extra=' opacity="0.5"')
    # louvred shutters folded open on both sides
    sw_ = w * 0.32
    for sx in (x - sw_ - 2, x + w + 2):
        b += rect(sx, y, sw_, h, shutter, rx=3)
        for i in range(1, 5):
            b += line(sx + 3, y + h * i / 5, sx + sw_ - 3, y + h * i / 5, shade(shutter, -0.25), 2)
    b += rect(x - 4, y + h - 2, w + 8, 8, shade(shutter, 0.4), rx=3)
    return b


def shophouse(x, ground, w, h, seed, dusk=False, sign=True):
    """A narrow Vietnamese tube house, x = left edge, ground = SVG y of its base."""
    r = rng(seed)
    wall = r.choice(WALLS)
    shutter = r.choice(SHUTTER)
    top = ground - h
    wall_c = shade(wall, -0.35) if dusk else wall
    b = rect(x, top, w, h, wall_c)
    b += rect(x, top, w * 0.08, h, shade(wall_c, -0.12))
    # roof: flat with parapet or little tiled roof
    if r.random() < 0.5:
        b += rect(x - 6, top - 16, w + 12, 20, shade(wall_c, -0.2), rx=3)
        for i in range(int(w // 28)):
            b += rect(x + 6 + i * 28, top - 30, 14, 16, shade(wall_c, -0.15), rx=3)
        if r.random() < 0.6:
            b += plant(x + w * 0.75, top - 16, 26)
    else:
        rc = shade(P["roof"], -0.3) if dusk else P["roof"]
        b += poly([(x - 12, top + 2), (x + w / 2, top - 46), (x + w + 12, top + 2)], rc)
        b += rect(x - 14, top - 2, w + 28, 10, shade(rc, -0.25), rx=3)
    floors = max(2, int((h - 150) // 120) + 1)
    fh = (h - 150) / (floors - 1) if floors > 1 else 120
    for f in range(floors - 1):
        fy = top + 30 + f * fh
        ww = w * 0.34
        lit = dusk and r.random() < 0.7
        b += window(x + (w - ww) / 2, fy + 14, ww, fh * 0.55, shutter, lit, dusk)
        # balcony with railing and flower box
        by = fy + 14 + fh * 0.55 + 6
        b += rect(x + w * 0.08, by, w * 0.84, 8, shade(wall_c, -0.3), rx=2)
        for i in range(9):
            b += line(x + w * 0.1 + i * w * 0.1, by - 26, x + w * 0.1 + i * w * 0.1, by, shade(wall_c, -0.4), 3)
        b += line(x + w * 0.1, by - 26, x + w * 0.9, by - 26, shade(wall_c, -0.4), 4)
        if r.random() < 0.6:
            b += rect(x + w * 0.15, by - 16, w * 0.25, 14, P["terracotta"], rx=3) + plant(x + w * 0.27, by - 16, 18)
    # ground floor shop
    gy = ground - 130
    if sign:
        sc = r.choice(SIGNS)
        b += rect(x + w * 0.06, gy - 42, w * 0.88, 38, sc, rx=6)
        tc = "#ffffff" if sc != "#ffffff" else P["lantern"]
        for i in range(3):  # stripes read as lettering from afar
            b += rect(x + w * 0.16 + i * w * 0.24, gy - 30, w * 0.16, 10, tc, rx=5, extra=' opacity="0.85"')
    inside = "#ffcf6e" if dusk else "#6b4a40"
    b += rect(x + w * 0.1, gy, w * 0.8, 130, inside)
    if dusk:
        b += rect(x + w * 0.1, gy, w * 0.8, 130, "url(#shopglow)")
    # rolled-up shutter door and awning
    b += rect(x + w * 0.1, gy, w * 0.8, 20, "#b7b2ad")
    for i in range(4):
        b += line(x + w * 0.1, gy + 4 + i * 4, x + w * 0.9, gy + 4 + i * 4, "#9a948e", 1.5)
    aw = r.choice([P["lantern"], P["jade"], P["blue"], "#f2c14e"])
    stripes = ""
    n = 6
    for i in range(n):
        c = aw if i % 2 == 0 else "#ffffff"
        x0 = x - 6 + i * (w + 12) / n
        stripes += poly([(x0, gy + 2), (x0 + (w + 12) / n, gy + 2), (x0 + (w + 12) / n + 4, gy + 34), (x0 + 4, gy + 34)], c)
    b += stripes
    for i in range(n):
        b += ellipse(x - 2 + (i + 0.5) * (w + 12) / n, gy + 34, (w + 12) / n / 2, 8, aw if i % 2 == 0 else "#ffffff")
    if dusk:
        b += lantern(x + w * 0.2, gy + 40, 34, glow=True) + lantern(x + w * 0.8, gy + 40, 34, P["gold"], glow=True)
    return b


def plant(cx, base, s):
    return (rect(cx - s * 0.35, base - s * 0.45, s * 0.7, s * 0.45, P["terracotta"], rx=3) +
            circle(cx - s * 0.25, base - s * 0.6, s * 0.35, P["leaf"]) + circle(cx + s * 0.25, base - s * 0.65, s * 0.35, P["leaf2"]) +
            circle(cx, base - s * 0.9, s * 0.38, P["leaf3"]))


def tree(cx, ground, h, seed=0, dusk=False):
    r = rng(seed)
    tw = h * 0.09
    c1, c2, c3 = (P["leaf2"], P["leaf"], P["leaf3"]) if not dusk else ("#2c5a3e", "#356b45", "#437d50")
    b = ellipse(cx, ground, h * 0.3, h * 0.04, "#000000", extra=' opacity="0.15"')
    b += path(f"M{fmt(cx - tw/2)},{fmt(ground)} L{fmt(cx - tw*0.3)},{fmt(ground - h*0.55)} L{fmt(cx + tw*0.3)},{fmt(ground - h*0.55)} L{fmt(cx + tw/2)},{fmt(ground)} Z", fill=P["trunk"])
    b += path(f"M{fmt(cx)},{fmt(ground - h*0.45)} L{fmt(cx + h*0.14)},{fmt(ground - h*0.62)}", stroke=P["trunk"], sw=tw * 0.5)
    for i in range(7):
        a = math.radians(i * 51 + r.random() * 20)
        rr = h * (0.17 + 0.06 * r.random())
        b += circle(cx + math.cos(a) * h * 0.18, ground - h * 0.72 + math.sin(a) * h * 0.13, rr, [c1, c2, c3][i % 3])
    b += circle(cx, ground - h * 0.78, h * 0.2, c2)
    b += circle(cx - h * 0.07, ground - h * 0.85, h * 0.08, shade(c3, 0.2), extra=' opacity="0.6"')
    return b


def lamp(x, ground, h, dusk=False):
    b = ""
    if dusk:
        b += circle(x + h * 0.18, ground - h + 18, h * 0.25, "url(#lampglow)")
    b += rect(x - 5, ground - h, 10, h, "#3b3f46", rx=4)
    b += rect(x - 12, ground - 18, 24, 18, "#3b3f46", rx=4)
    b += path(f"M{fmt(x)},{fmt(ground - h + 4)} Q{fmt(x)},{fmt(ground - h - 20)} {fmt(x + h*0.18)},{fmt(ground - h - 6)}", stroke="#3b3f46", sw=8)
    b += path(f"M{fmt(x + h*0.18 - 16)},{fmt(ground - h - 8)} L{fmt(x + h*0.18 + 16)},{fmt(ground - h - 8)} L{fmt(x + h*0.18 + 8)},{fmt(ground - h + 8)} L{fmt(x + h*0.18 - 8)},{fmt(ground - h + 8)} Z", fill="#3b3f46")
    b += ellipse(x + h * 0.18, ground - h + 10, 9, 5, "#fff3b0" if dusk else "#f5f0d8")
    return b


def lantern_string(x1, y1, x2, y2, sag, n, seed=0, glow=True):
    r = rng(seed)
    mx, my = (x1 + x2) / 2, (y1 + y2) / 2 + sag
    b = path(f"M{fmt(x1)},{fmt(y1)} Q{fmt(mx)},{fmt(my + sag)} {fmt(x2)},{fmt(y2)}", stroke="#3b2a26", sw=3)
    for i in range(1, n + 1):
        t = i / (n + 1)
        x = (1 - t) ** 2 * x1 + 2 * (1 - t) * t * mx + t * t * x2
        y = (1 - t) ** 2 * y1 + 2 * (1 - t) * t * (my + sag) + t * t * y2
        col = r.choice([P["lantern"], P["gold"], P["lantern"], "#f28fa0", "#e25c7a"])
        b += lantern(x, y, 30 + r.random() * 10, col, glow=glow)
    return b


def road(y0, y1, w=2000, dusk=False):
    a = "#3f3947" if dusk else P["asphalt"]
    b = rect(0, y0, w, y1 - y0, a)
    b += rect(0, y0, w, 14, P["curb"] if not dusk else "#8f8290")
    b += rect(0, y0 + 14, w, 6, "#000000", extra=' opacity="0.2"')
    mid = (y0 + y1) / 2 + 10
    for x in range(20, w, 160):
        b += rect(x, mid - 4, 90, 8, "#f2efe6" if not dusk else "#d8cfc4", rx=4)
    return b


def sidewalk(y0, y1, w=2000, color=None, dusk=False, seam="#cdb79b"):
    c = color or (P["pave"] if not dusk else "#a8928a")
    b = rect(0, y0, w, y1 - y0, c)
    for x in range(0, w, 100):
        b += line(x, y0, x - 30, y1, seam if not dusk else "#8c7670", 2)
    b += line(0, (y0 + y1) / 2, w, (y0 + y1) / 2, seam if not dusk else "#8c7670", 2)
    return b


def sky(w, h, dusk=False, horizon=None):
    horizon = horizon or h
    if dusk:
        defs = lin("sky", [(0, "#2b2d5c"), (0.45, "#8e4f86"), (0.75, "#e8745a"), (1, "#f7b267")])
    else:
        defs = lin("sky", [(0, "#6cc3ec"), (0.7, "#bfe6f5"), (1, "#fff1d6")])
    return rect(0, 0, w, horizon, "url(#sky)"), defs


def cloud(cx, cy, s, color="#ffffff", op=0.9):
    return g(ellipse(0, 0, 60, 26, color) + circle(-28, -10, 26, color) + circle(10, -22, 32, color) + circle(40, -6, 22, color),
             tx=cx, ty=cy, s=s, opacity=op)


def common_defs(dusk):
    d = rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)])
    d += rad("lampglow", [(0, "#fff3b0", 0.6), (1, "#fff3b0", 0)])
    d += lin("shopglow", [(0, "#fff4c0", 0.6), (1, "#ff9a3c", 0.2)])
    d += rad("headlight", [(0, "#fff7c8", 0.8), (1, "#fff7c8", 0)])
    return d


def street_row(x0, x1, ground, seed, dusk=False, hmin=360, hmax=520):
    r = rng(seed)
    b = ""
    x = x0
    i = 0
    while x < x1:
        w = r.choice([170, 190, 210, 230])
        h = r.randint(hmin, hmax)
        b += shophouse(x, ground, w, h, seed * 100 + i, dusk)
        x += w + r.choice([0, 0, 6])
        i += 1
    return b


def skyline(w, base, color, seed):
    r = rng(seed)
    b = ""
    x = -20
    while x < w:
        bw = r.randint(80, 180)
        bh = r.randint(80, 260)
        b += rect(x, base - bh, bw, bh + 10, color)
        if r.random() < 0.3:
            b += rect(x + bw * 0.4, base - bh - 40, 8, 40, color)
        x += bw + r.randint(-10, 20)
    return b


def login_background():
    w, h = 2000, 1000
    sk, d = sky(w, h, dusk=True)
    d += common_defs(True)
    b = sk
    b += circle(1620, 170, 60, "#fff1c8", extra=' opacity="0.9"')
    r = rng(7)
    for _ in range(40):
        b += circle(r.random() * w, r.random() * 300, 1.5 + r.random() * 1.5, "#ffffff", extra=f' opacity="{0.4 + r.random() * 0.5:.2f}"')
    b += skyline(w, 560, "#6b3f6e", 3) + skyline(w, 600, "#8a4a6a", 5)
    b += street_row(-30, w + 30, 690, 11, dusk=True)
    b += sidewalk(690, 770, dusk=True)
    for x in (120, 760, 1400):
        b += tree(x, 760, 380, seed=x, dusk=True)
    for x in (470, 1100, 1760):
        b += lamp(x, 760, 330, dusk=True)
    b += road(770, 1000, dusk=True)
    b += lantern_string(-20, 180, 700, 220, 60, 9, seed=1)
    b += lantern_string(640, 240, 1400, 200, 70, 9, seed=2)
    b += lantern_string(1300, 190, 2020, 240, 60, 9, seed=3)
    # traffic with lit headlights
    for bx, by, style, col, shirt, helm, face in (
            (180, 805, "cub", "#3d7fd9", "#f2c14e", "#ffffff", 1), (700, 860, "vespa", "#e2483b", "#ffffff", "#f2c14e", -1),
            (1180, 815, "wave", "#2e8b6e", "#e25c7a", "#e64a3c", 1), (1600, 870, "sh", "#f3ead2", "#3d7fd9", "#2f3036", -1)):
        art = bike(style, col) + rider(shirt, helm, female=(bx % 2 == 0))
        head = circle(215, 50, 70, "url(#headlight)")
        if face == 1:
            b += g(head + art, tx=bx, ty=by - 100, s=0.9)
        else:
            b += g(g(head + art, tx=240, sx=-1, sy=1), tx=bx, ty=by - 100, s=0.9)
    # soft vignette to seat the dialog and the title
    d += rad("vig", [(0, "#000000", 0), (0.7, "#000000", 0), (1, "#000000", 0.35)], r=0.75)
    b += rect(0, 0, w, h, "url(#vig)")
    write("Login/Background", w, h, b, d)


def build():
    login_background()
    speakers()


def speaker(on, mark):
    """A wooden street speaker, 72 x 96 (its waves on the right): two cones, a light (green on, red off), sound waves while on,
    and its mark on the top plate: a tap ring for the click speaker, a note for the music speaker."""
    w, h = 72, 96
    cone = P["ink"] if on else "#8a7f78"
    b = [f'<ellipse cx="30" cy="93" rx="24" ry="3" fill="#000" opacity="0.18"/>',
         f'<rect x="8" y="14" width="44" height="78" rx="7" fill="{P["wood"]}"/>',
         f'<rect x="11" y="17" width="38" height="72" rx="5" fill="#a8714c"/>',
         f'<rect x="14" y="2" width="32" height="15" rx="4" fill="{P["cream"]}" stroke="{P["ink_soft"]}" stroke-width="1.5"/>']
    if mark == "tap":
        b.append(f'<circle cx="30" cy="9.5" r="4.2" fill="none" stroke="{P["ink"]}" stroke-width="1.6"/>'
                 f'<circle cx="30" cy="9.5" r="1.6" fill="{P["ink"]}"/>')
    else:
        b.append(f'<ellipse cx="27" cy="12.5" rx="3" ry="2.2" fill="{P["ink"]}"/>'
                 f'<rect x="29.2" y="4" width="1.6" height="8.5" fill="{P["ink"]}"/>'
                 f'<path d="M30.8 4 q4 1 4 5" fill="none" stroke="{P["ink"]}" stroke-width="1.6"/>')
    for cy, r in ((38, 11), (70, 15)):
        b.append(f'<circle cx="30" cy="{cy}" r="{r}" fill="{cone}"/>'
                 f'<circle cx="30" cy="{cy}" r="{r * 0.55:.1f}" fill="#5d5566" opacity="{0.9 if on else 0.5}"/>'
                 f'<circle cx="30" cy="{cy}" r="{r * 0.2:.1f}" fill="{P["cream"]}" opacity="0.8"/>')
    b.append(f'<circle cx="44" cy="24" r="2.6" fill="{P["green"] if on else P["red"]}"/>')
    if on:
        for i, (r, op) in enumerate(((7, 0.95), (13, 0.7))):
            b.append(f'<path d="M{55 + i * 4} {62 - r} q{r * 0.8} {r} 0 {r * 2}" fill="none" stroke="{P["gold"]}" '
                     f'stroke-width="3" stroke-linecap="round" opacity="{op}"/>')
    else:
        b.append(f'<path d="M19 59 l22 22 M41 59 l-22 22" stroke="{P["red"]}" stroke-width="3.2" stroke-linecap="round" opacity="0.85"/>')
    write(f"Scenery/Speaker{'On' if on else 'Off'}{'Tap' if mark == 'tap' else 'Music'}", w, h, "".join(b))


def speakers():
    for on in (True, False):
        for mark in ("tap", "music"):
            speaker(on, mark)
