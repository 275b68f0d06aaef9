"""The two base character models as separate body-part pictures, their clothing, and clothing icons.

Parts are drawn in one figure frame (300 wide, feet at the bottom) and each is cropped to its own box;
every label of a category shares the box, so a template places each part once. The boxes and joints
are written to tools/art/character_layout.json."""
import json
import os
from lib import P, write, rect, circle, ellipse, path, poly, line, g, shade, lin, fmt, ROOT

SKIN, SKIN_SH = P["skin"], P["skin_sh"]
FRAME_H = {"BaseMale": 520, "BaseFemale": 460}
K = {"BaseMale": 1.0, "BaseFemale": 460 / 520}

# Part boxes in the 300 x 520 design frame: (x0, y0, x1, y1) and the joint (rotation point) in the box.
BOX = {
    "HairBack": (40, 0, 260, 330), "Head": (52, 0, 248, 220), "Hair": (40, 0, 260, 220),
    "Shirt": (62, 196, 238, 352), "ArmL": (54, 204, 104, 368), "ArmR": (196, 204, 246, 368),
    "Pants": (76, 330, 224, 510), "LegL": (96, 392, 154, 520), "LegR": (146, 392, 204, 520),
}
JOINT = {"ArmL": (88, 214), "ArmR": (212, 214), "LegL": (125, 400), "LegR": (175, 400), "Head": (150, 205)}
ORDER = {"HairBack": 0, "LegL": 1, "LegR": 2, "Pants": 3, "ArmL": 4, "ArmR": 5, "Shirt": 6, "Head": 9, "Hair": 10}


def torso(fill, w_sh=118, w_w=100, top=202, bottom=348, neck=None):
    x_sh0, x_sh1 = 150 - w_sh / 2, 150 + w_sh / 2
    x_w0, x_w1 = 150 - w_w / 2, 150 + w_w / 2
    d = (f"M{x_sh0 + 16},{top} Q{x_sh0},{top + 2} {x_sh0},{top + 26} L{x_w0},{bottom} L{x_w1},{bottom} "
         f"L{x_sh1},{top + 26} Q{x_sh1},{top + 2} {x_sh1 - 16},{top} Z")
    b = path(d, fill=fill)
    b += path(f"M{x_w0 + 4},{bottom - 8} L{x_w1 - 4},{bottom - 8}", stroke=shade(fill, -0.12), sw=6)
    return b


def sleeve(fill, side, length=48):
    """Short sleeve cap at a shoulder (side -1 left, 1 right)."""
    x = 150 + side * 60
    d = (f"M{x - side * 4},{204} Q{x + side * 20},{206} {x + side * 26},{206 + length} L{x + side * 2},{214 + length} "
         f"L{x - side * 10},{236} Z")
    return path(d, fill=fill)


def arm(side, fill=None, start=244, hand=True):
    """An arm hanging from the shoulder; fill None means bare skin."""
    x0 = 150 + side * 62
    c = fill or SKIN
    b = path(f"M{x0},{start} L{x0 + side * 12},{338}", stroke=c, sw=26)
    if fill:
        b += path(f"M{x0 + side * 6},{326} L{x0 + side * 14},{342}", stroke=shade(fill, -0.2), sw=26)
    if hand:
        b += circle(x0 + side * 13, 352, 14, SKIN) + circle(x0 + side * 13 - side * 6, 348, 6, SKIN_SH, extra=' opacity="0.5"')
    return b


def leg(side, fill=None, shoe="#4a3a36", top=396, bottom=500, wide=False):
    x = 150 + side * 25
    c = fill or SKIN
    w = 34 if wide else 28
    b = path(f"M{x},{top} L{x + side * 2},{bottom}", stroke=c, sw=w)
    if fill:
        b += path(f"M{x - side * 0},{bottom - 10} L{x + side * 2},{bottom}", stroke=shade(fill, -0.15), sw=w)
    b += ellipse(x + side * 2 - 6, bottom + 8, 22, 11, shoe)
    b += ellipse(x + side * 2 - 12, bottom + 4, 8, 4, "#ffffff", extra=' opacity="0.35"')
    return b


def head(female):
    b = rect(136, 178, 28, 36, SKIN_SH, rx=10)
    b += circle(72, 118, 15, SKIN) + circle(228, 118, 15, SKIN)
    b += ellipse(150, 108, 80, 84, SKIN)
    b += ellipse(117, 122, 9, 12, P["ink"]) + ellipse(173, 122, 9, 12, P["ink"])
    b += circle(114, 117, 3.5, "#ffffff") + circle(170, 117, 3.5, "#ffffff")
    b += path("M100,96 Q114,88 128,94", stroke=P["hair"], sw=5) + path("M160,94 Q174,88 188,96", stroke=P["hair"], sw=5)
    b += ellipse(96, 146, 13, 8, "#f59a8a", extra=' opacity="0.55"') + ellipse(196, 146, 13, 8, "#f59a8a", extra=' opacity="0.55"')
    b += path("M140,140 Q144,146 148,140", stroke=SKIN_SH, sw=3)
    b += path("M128,158 Q145,172 164,158", stroke="#a8453a", sw=5)
    if female:
        b += path("M104,112 L98,106", stroke=P["ink"], sw=3) + path("M186,112 L192,106", stroke=P["ink"], sw=3)
    return b


def hair_male():
    return path("M68,112 Q60,30 140,20 Q214,14 232,80 Q236,100 230,116 Q222,84 200,72 Q176,86 150,70 Q128,88 104,74 "
                "Q84,86 76,116 Z", fill=P["hair"]) + path("M120,30 Q150,22 176,34", stroke="#4a3a36", sw=6)


def hair_female_front():
    return path("M66,120 Q58,26 150,18 Q242,26 234,120 Q226,90 214,76 Q196,96 158,84 Q170,76 168,64 Q140,92 96,84 "
                "Q80,96 66,120 Z", fill="#3a2420") + circle(206, 52, 14, "#e25c7a") + circle(222, 62, 10, "#e25c7a")


def hair_female_back():
    return path("M62,110 Q56,20 150,16 Q244,20 238,110 L246,300 Q200,326 150,318 Q100,326 54,300 Z", fill="#3a2420")


# ---- clothing -----------------------------------------------------------------------------------------------

def shirt_male(label):
    if label == "Base":  # white singlet with bare shoulders
        return (path("M96,204 Q82,206 86,246 L100,246 Z", fill=SKIN) + path("M204,204 Q218,206 214,246 L200,246 Z", fill=SKIN) +
                torso("#f4f1ea", w_sh=100, w_w=98) + path("M126,202 Q150,232 174,202", fill=SKIN))
    if label == "MA01":  # orange T-shirt with a star
        c = "#f08a24"
        return (sleeve(c, -1) + sleeve(c, 1) + torso(c) + path("M128,200 Q150,222 172,200", fill=SKIN) +
                path("M128,200 Q150,222 172,200", stroke=shade(c, -0.25), sw=5) +
                poly([(150, 250), (158, 268), (178, 270), (163, 283), (168, 303), (150, 292), (132, 303), (137, 283), (122, 270), (142, 268)], "#fff3c4"))
    if label == "MA02":  # light blue button shirt with collar (sleeves are on the arms)
        c = "#7fb6e8"
        b = torso(c, w_sh=124)
        for y in range(218, 348, 22):
            b += line(92, y, 208, y, shade(c, -0.1), 3)
        b += line(150, 214, 150, 346, shade(c, -0.25), 3)
        for y in (236, 264, 292, 320):
            b += circle(150, y, 4, "#ffffff")
        b += poly([(126, 198), (150, 222), (136, 232)], "#ffffff") + poly([(174, 198), (150, 222), (164, 232)], "#ffffff")
        return b
    return ""


def shirt_female(label):
    if label == "Base":  # white camisole
        return (path("M100,206 Q88,210 90,246 L104,246 Z", fill=SKIN) + path("M200,206 Q212,210 210,246 L196,246 Z", fill=SKIN) +
                torso("#fbf4f0", w_sh=96, w_w=88) + path("M122,204 Q150,236 178,204", fill=SKIN) +
                line(116, 204, 118, 218, "#fbf4f0", 5) + line(184, 204, 182, 218, "#fbf4f0", 5))
    if label == "FA01":  # yellow T-shirt with a heart
        c = "#f7c948"
        return (sleeve(c, -1, 40) + sleeve(c, 1, 40) + torso(c, w_sh=112, w_w=90) + path("M130,202 Q150,222 170,202", fill=SKIN) +
                path("M150,286 Q130,268 140,258 Q150,252 150,266 Q150,252 160,258 Q170,268 150,286 Z", fill="#e64a3c"))
    if label == "FA02":  # purple blouse with side buttons (ao ba ba)
        c = "#9b7bd1"
        b = sleeve(c, -1, 44) + sleeve(c, 1, 44) + torso(c, w_sh=116, w_w=94, bottom=356)
        b += path("M134,202 Q150,214 166,202", fill=SKIN) + path("M150,214 Q172,240 176,270", stroke=shade(c, -0.3), sw=4)
        for y in (232, 252, 272):
            b += circle(168 + (y - 232) * 0.2, y, 4, "#fff3c4")
        return b
    if label == "FA03":  # red blouse with white flowers
        c = "#e0475b"
        b = sleeve(c, -1, 36) + sleeve(c, 1, 36) + torso(c, w_sh=112, w_w=92) + path("M128,202 Q150,226 172,202", fill="#ffffff")
        for (x, y) in ((122, 250), (170, 240), (146, 286), (118, 318), (180, 310)):
            b += "".join(circle(x + dx, y + dy, 6, "#ffffff") for dx, dy in ((0, -7), (7, 0), (0, 7), (-7, 0))) + circle(x, y, 4, "#f7c948")
        return b
    return ""


def arms(label, side, male):
    if label == "Base":
        return arm(side)
    sleeve_c = {"MAL02": "#7fb6e8", "MAR02": "#7fb6e8"}[label]
    return arm(side, sleeve_c, start=214)


def pants(label, male):
    if label == "Base":
        c = "#5d7ea8" if male else "#f28fa0"
        return path(f"M{98 if male else 102},336 L{202 if male else 198},336 L{206 if male else 202},414 L152,414 L150,394 L148,414 L{94 if male else 98},414 Z", fill=c)
    if label in ("MQ01", "MQ02"):
        c = "#3d5f9c" if label == "MQ01" else "#b08a5a"
        b = path("M98,336 L202,336 L206,420 L154,420 L150,398 L146,420 L94,420 Z", fill=c)
        b += rect(96, 334, 108, 14, "#3b2a26" if label == "MQ01" else "#5a3a20", rx=4) + rect(142, 334, 16, 14, "#d8c080", rx=3)
        if label == "MQ01":
            b += path("M110,352 Q122,364 136,352", stroke="#f2c14e", sw=2.5) + path("M164,352 Q178,364 190,352", stroke="#f2c14e", sw=2.5)
        return b
    if label == "FQ01":  # red pleated skirt to the knee
        c = "#d8392c"
        b = path("M104,336 L196,336 L222,448 L78,448 Z", fill=c)
        for x in (110, 130, 150, 170, 190):
            b += line(150 + (x - 150) * 0.9, 344, 150 + (x - 150) * 1.45, 446, shade(c, -0.2), 3)
        return b + rect(102, 332, 96, 14, shade(c, -0.3), rx=5)
    if label == "FQ02":  # white wide trousers, top part
        c = "#f4f1ea"
        return path("M102,336 L198,336 L206,420 L154,420 L150,398 L146,420 L94,420 Z", fill=c) + rect(100, 332, 100, 12, "#d8d2c6", rx=5)
    if label == "FQ03":  # long golden skirt
        c = "#f2b134"
        b = path("M104,336 L196,336 L216,500 L84,500 Z", fill=c)
        b += path("M92,470 Q150,486 208,470", stroke="#ffffff", sw=6, extra=' opacity="0.7"')
        for x in (120, 150, 180):
            b += line(150 + (x - 150) * 0.9, 346, 150 + (x - 150) * 1.3, 496, shade(c, -0.15), 3)
        return b + rect(102, 332, 96, 14, "#c0392b", rx=5)
    return ""


def legs(label, side, male):
    if label == "Base":
        return leg(side, None, "#3d7fd9" if male else "#f28fa0")
    return {
        "MLL01": None, "MLR01": None,
    } and {
        "MLL01": lambda: leg(side, "#3d5f9c", "#ffffff", top=400), "MLR01": lambda: leg(side, "#3d5f9c", "#ffffff", top=400),
        "MLL02": lambda: leg(side, "#b08a5a", "#5a3a20", top=400), "MLR02": lambda: leg(side, "#b08a5a", "#5a3a20", top=400),
        "FLL02": lambda: leg(side, "#f4f1ea", "#e25c7a", top=400, wide=True), "FLR02": lambda: leg(side, "#f4f1ea", "#e25c7a", top=400, wide=True),
    }[label]()


LIBRARY = {
    "BaseMale": {
        "Head": ["Base"], "Hair": ["Base"], "Shirt": ["Base", "MA01", "MA02"], "ArmL": ["Base", "MAL02"], "ArmR": ["Base", "MAR02"],
        "Pants": ["Base", "MQ01", "MQ02"], "LegL": ["Base", "MLL01", "MLL02"], "LegR": ["Base", "MLR01", "MLR02"],
    },
    "BaseFemale": {
        "HairBack": ["Base"], "Head": ["Base"], "Hair": ["Base"], "Shirt": ["Base", "FA01", "FA02", "FA03"], "ArmL": ["Base"], "ArmR": ["Base"],
        "Pants": ["Base", "FQ01", "FQ02", "FQ03"], "LegL": ["Base", "FLL02"], "LegR": ["Base", "FLR02"],
    },
}


def draw(model, cat, label):
    male = model == "BaseMale"
    side = -1 if cat.endswith("L") else 1
    if cat == "Head":
        return head(not male)
    if cat == "Hair":
        return hair_male() if male else hair_female_front()
    if cat == "HairBack":
        return hair_female_back()
    if cat == "Shirt":
        return shirt_male(label) if male else shirt_female(label)
    if cat in ("ArmL", "ArmR"):
        return arms(label, side, male)
    if cat == "Pants":
        return pants(label, male)
    return legs(label, side, male)


def part_svg(model, cat, label):
    x0, y0, x1, y1 = BOX[cat]
    k = K[model]
    return (x1 - x0) * k, (y1 - y0) * k, g(g(draw(model, cat, label), tx=-x0, ty=-y0), s=k)


def figure(model, outfit):
    """The whole figure in its frame with the given labels (category -> label), in draw order."""
    cats = sorted(LIBRARY[model], key=lambda c: ORDER[c])
    return g("".join(draw(model, c, outfit.get(c, "Base")) for c in cats), s=K[model])


OUTFITS = {
    "MA01": ("BaseMale", {"Shirt": "MA01"}), "MA02": ("BaseMale", {"Shirt": "MA02", "ArmL": "MAL02", "ArmR": "MAR02"}),
    "MQ01": ("BaseMale", {"Pants": "MQ01", "LegL": "MLL01", "LegR": "MLR01"}), "MQ02": ("BaseMale", {"Pants": "MQ02", "LegL": "MLL02", "LegR": "MLR02"}),
    "FA01": ("BaseFemale", {"Shirt": "FA01"}), "FA02": ("BaseFemale", {"Shirt": "FA02"}), "FA03": ("BaseFemale", {"Shirt": "FA03"}),
    "FQ01": ("BaseFemale", {"Pants": "FQ01"}), "FQ02": ("BaseFemale", {"Pants": "FQ02", "LegL": "FLL02", "LegR": "FLR02"}),
    "FQ03": ("BaseFemale", {"Pants": "FQ03"}),
}


def garment(code):
    """The clothing piece alone (no skin), fitted into a 200 x 200 box."""
    model, outfit = OUTFITS[code]
    male = model == "BaseMale"
    if code[1] == "A":
        body = draw(model, "Shirt", outfit["Shirt"])
        if "ArmL" in outfit:
            body = (arm(-1, "#7fb6e8", start=214, hand=False) + arm(1, "#7fb6e8", start=214, hand=False)) + body
        # hide the neck skin by a collar shadow
        box = (50, 190, 250, 370)
    else:
        body = draw(model, "Pants", outfit["Pants"])
        if "LegL" in outfit:
            fill = {"MLL01": "#3d5f9c", "MLL02": "#b08a5a", "FLL02": "#f4f1ea"}[outfit["LegL"]]
            w = 34 if code == "FQ02" else 28
            body = path("M125,400 L127,506", stroke=fill, sw=w) + path("M175,400 L173,506", stroke=fill, sw=w) + body
        box = (60, 326, 240, 512)
    x0, y0, x1, y1 = box
    s = min(180 / (x1 - x0), 180 / (y1 - y0))
    return g(g(body, tx=-(x0 + x1) / 2, ty=-(y0 + y1) / 2), tx=100, ty=100, s=s)


def build():
    layout = {}
    for model, cats in LIBRARY.items():
        k = K[model]
        fw, fh = 300 * k, FRAME_H[model]
        lay = {"frame": [fw, fh], "parts": {}}
        for cat, labels in cats.items():
            for label in labels:
                w, h, body = part_svg(model, cat, label)
                write(f"Characters/{model}/Parts/{cat}/{label}", w, h, body)
            x0, y0, x1, y1 = BOX[cat]
            cx, cy = (x0 + x1) / 2 * k, (y0 + y1) / 2 * k
            jx, jy = JOINT.get(cat, ((x0 + x1) / 2, (y0 + y1) / 2))
            lay["parts"][cat] = {
                "labels": labels,
                "size": [round((x1 - x0) * k / 100, 3), round((y1 - y0) * k / 100, 3)],
                # centre of the part from the figure's centre, world units, y up
                "position": [round((cx - fw / 2) / 100, 3), round((fh / 2 - cy) / 100, 3)],
                # rotation point as a fraction of the part's box from its bottom-left corner
                "pivot": [round((jx - x0) / (x1 - x0), 3), round((y1 - jy) / (y1 - y0), 3)],
                "order": ORDER[cat],
            }
        layout[model] = lay
        write(f"Characters/{model}/Preview", fw, fh, figure(model, {}))
    for code, (model, outfit) in OUTFITS.items():
        folder = "SkinMale" if model == "BaseMale" else "SkinFemale"
        write(f"PanelUI/Inventory/{folder}/{code}", 200, 200, garment(code))
        defs = lin("bg", [(0, "#fff8ea"), (1, "#f6dfb8")])
        hanger = path("M120,36 Q120,20 132,22 Q144,26 136,40 L120,52 L64,84 L176,84 L120,52", stroke="#8b5a3c", sw=6)
        card = (rect(6, 12, 228, 282, "#c49a68", rx=30) + rect(6, 6, 228, 282, "url(#bg)", rx=30, stroke="#b77b4a", sw=6) + hanger +
                g(garment(code), tx=20, ty=80))
        write(f"PanelUI/Inventory/{folder}/{code}_1", 240, 300, card, defs)
        # dressed figure for previews of the piece being worn
        full = dict(outfit)
        write(f"Characters/{model}/Outfits/{code}", 300 * K[model], FRAME_H[model], figure(model, full))
    with open(os.path.join(ROOT, "tools", "art", "character_layout.json"), "w") as f:
        json.dump(layout, f, indent=1)
