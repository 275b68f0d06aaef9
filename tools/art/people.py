"""Street people in the characters' style: customers, passers-by, traders and shop keepers, with poses."""
from lib import P, write, rect, circle, ellipse, path, poly, line, g, shade, fmt
import characters as C

SKIN, SKIN_SH = P["skin"], P["skin_sh"]


def rot(body, a, cx, cy):
    return f'<g transform="rotate({fmt(a)} {fmt(cx)} {fmt(cy)})">{body}</g>' if a else body


def hair(style, color):
    if style == "short":
        return C.hair_male().replace(P["hair"], color)
    if style == "long":
        return C.hair_female_front().replace("#3a2420", color).replace("#e25c7a", "#f2c14e")
    if style == "bald":
        return path("M70,112 Q66,80 84,70 Q78,100 84,118 Z", fill=color) + path("M230,112 Q234,80 216,70 Q222,100 216,118 Z", fill=color)
    if style == "buns":
        return (circle(84, 40, 30, color) + circle(216, 40, 30, color) +
                path("M66,118 Q58,28 150,20 Q242,28 234,118 Q222,80 150,70 Q78,80 66,118 Z", fill=color))
    if style == "pony":
        return C.hair_female_front().replace("#3a2420", color).replace("#e25c7a", "#3d7fd9")
    return ""


def person(look, pose="stand"):
    """A whole figure (300 x 520 frame). look: dict of colours and extras; pose: stand, walk1, walk2, phone,
    action1, action2, end."""
    skin = look.get("skin", SKIN)
    shirt, pants = look["shirt"], look["pants"]
    la, ra, ll, rl = 0, 0, 0, 0
    if pose == "walk1":
        la, ra, ll, rl = 14, -14, -12, 12
    elif pose == "walk2":
        la, ra, ll, rl = -14, 14, 12, -12
    elif pose == "action1":
        la = 150  # waving
    elif pose == "action2":
        ra = -40
    elif pose == "end":
        la, ra = 40, -40
    b = ""
    if look.get("hair") == "pony" or look.get("hair") == "long":
        hb = C.hair_female_back().replace("#3a2420", look.get("haircolor", "#3a2420"))
        if look.get("hair") == "pony":
            hb = path("M220,60 Q290,120 250,250 Q236,170 206,96 Z", fill=look.get("haircolor", "#3a2420"))
        b += hb
    shoe = look.get("shoe", "#4a3a36")
    b += rot(C.leg(-1, pants if look.get("long", True) else None, shoe), ll, 125, 400)
    b += rot(C.leg(1, pants if look.get("long", True) else None, shoe), rl, 175, 400)
    if look.get("skirt"):
        b += path("M104,336 L196,336 L218,452 L82,452 Z", fill=look["skirt"])
    else:
        b += path("M98,336 L202,336 L206,420 L154,420 L150,398 L146,420 L94,420 Z", fill=pants)
    arm_l = C.arm(-1, shirt if look.get("sleeves") else None, start=214 if look.get("sleeves") else 244)
    arm_r = C.arm(1, shirt if look.get("sleeves") else None, start=214 if look.get("sleeves") else 244)
    if pose == "phone":
        arm_r = (path("M212,244 L224,300 L186,262", stroke=SKIN, sw=24) + rect(168, 226, 26, 42, "#2b2a30", rx=5) +
                 rect(172, 231, 18, 30, "#8fd3ff", rx=3) + circle(186, 266, 13, SKIN))
    b += rot(arm_l, la, 88, 214)
    b += rot(arm_r, ra, 212, 214)
    b += C.sleeve(shirt, -1) + C.sleeve(shirt, 1) + C.torso(shirt, w_sh=112)
    b += path("M128,200 Q150,222 172,200", fill=skin)
    if look.get("apron"):
        b += path("M116,250 L184,250 L190,350 L110,350 Z", fill=look["apron"]) + line(116, 250, 130, 206, look["apron"], 5) + line(184, 250, 170, 206, look["apron"], 5)
    if look.get("stripe"):
        b += rect(96, 262, 108, 16, look["stripe"])
    if pose == "end":  # happy customer with a shopping bag
        b += rect(30, 330, 56, 60, "#f2c14e", rx=6) + path("M42,334 Q58,306 74,334", stroke="#8b5a3c", sw=5)
    b += C.head(look.get("female", False)).replace(SKIN, skin) if skin != SKIN else C.head(look.get("female", False))
    if look.get("glasses"):
        b += circle(117, 122, 18, "none", stroke="#2b2a30", sw=5) + circle(173, 122, 18, "none", stroke="#2b2a30", sw=5) + line(135, 122, 155, 122, "#2b2a30", 4)
    if look.get("beard"):
        b += path("M110,150 Q150,200 190,150 Q180,176 150,184 Q120,176 110,150 Z", fill=look["beard"])
    b += hair(look.get("hair", "short"), look.get("haircolor", P["hair"]))
    hat = look.get("hat")
    if hat == "non":  # conical leaf hat
        b += poly([(30, 84), (150, -4), (270, 84)], "#f1dca0") + path("M30,84 Q150,104 270,84", stroke="#c9a860", sw=6)
        for x in (90, 150, 210):
            b += line(150, 0, x, 90, "#d8bf80", 2)
    elif hat == "cap":
        b += path("M70,76 Q76,10 150,10 Q224,10 230,76 Z", fill=look.get("hatcolor", "#e64a3c")) + path("M58,76 L150,70 L110,92 Z", fill=shade(look.get("hatcolor", "#e64a3c"), -0.25))
    elif hat == "hard":
        b += path("M64,80 Q70,8 150,8 Q230,8 236,80 Z", fill="#f7c948") + rect(52, 74, 196, 14, "#e0a820", rx=7)
    elif hat == "band":
        b += rect(72, 60, 156, 18, look.get("hatcolor", "#e64a3c"), rx=8)
    elif hat == "scarf":
        b += path("M58,120 Q50,10 150,6 Q250,10 242,120 Q240,60 150,50 Q60,60 58,120 Z", fill=look.get("hatcolor", "#9b7bd1"))
    if look.get("cane"):
        b += line(52, 330, 40, 510, "#8b5a3c", 8) + path("M52,330 Q56,312 70,318", stroke="#8b5a3c", sw=8)
    return b


LOOKS = {
    "Trader/Boy": dict(shirt="#45b36b", pants="#3f4a63", hat="cap", hatcolor="#3d7fd9"),
    "RandomObject/Elly": dict(shirt="#f28fa0", pants="#ffffff", skirt="#e25c7a", long=False, hair="pony", haircolor="#5a3020", female=True, shoe="#ffffff"),
    "RandomObject/OldMan": dict(shirt="#c9b8a6", pants="#6b5a4e", hair="bald", haircolor="#e8e4ea", beard="#e8e4ea", cane=True, sleeves=True, skin="#efc09a"),
    "RandomObject/UglyGirl": dict(shirt="#f08a24", pants="#2e8b6e", hair="buns", haircolor="#8a3b1c", female=True, glasses=True, shoe="#e64a3c"),
    "RandomObject/GlassesBoy": dict(shirt="#3d7fd9", pants="#b08a5a", glasses=True, shoe="#ffffff", stripe="#ffffff"),
    "RandomObject/Health": dict(shirt="#e64a3c", pants="#2b2a30", long=False, hat="band", hatcolor="#ffffff", shoe="#3fae62", stripe="#ffffff"),
    "Market/Trader1": dict(shirt="#9b7bd1", pants="#2b2a30", hat="non", female=True, hair="long", sleeves=True, apron="#fff1d0"),
    "Market/Trader2": dict(shirt="#2e8b6e", pants="#2b2a30", hat="non", female=True, hair="long", haircolor="#2d2220", apron="#f6a6b2"),
    "SMarket/GirlSieuMac": dict(shirt="#e64a3c", pants="#2b2a30", skirt="#2b2a30", long=False, hair="pony", female=True, hatcolor="#ffffff", stripe="#f2c14e"),
    "Home/FortuneTeller": dict(shirt="#6b3f6e", pants="#2b2a30", hair="long", haircolor="#d8d2d8", hat="scarf", hatcolor="#b42fa8", female=True, sleeves=True),
    "Home/Builder": dict(shirt="#f08a24", pants="#3f4a63", hat="hard", stripe="#f7f2a0", sleeves=False),
    "Cafe/Assets/Waiter": dict(shirt="#ffffff", pants="#2b2a30", apron="#8b5a3c", sleeves=True),
    "Characters/Ads/AdChar": dict(shirt="#3fae62", pants="#3f4a63", hat="cap", hatcolor="#f2c14e", stripe="#ffffff"),
}

POSES = {
    "Trader/Boy": ["Walk1", "Walk2", "Stand", "Action1", "Action2", "End"],
    "RandomObject/Elly": ["Walk1", "Walk2", "Stand", "Phone"],
    "Market/Trader1": ["Stand", "Action1", "Action2"], "Market/Trader2": ["Stand", "Action1", "Action2"],
    "SMarket/GirlSieuMac": ["Stand", "Action1"], "Home/FortuneTeller": ["Stand"], "Home/Builder": ["Stand", "Action2"],
    "Cafe/Assets/Waiter": ["Stand"], "Characters/Ads/AdChar": ["Stand", "Action1"],
}


def build():
    s = 0.3  # 520-unit frame -> 156 units (about 1.6 world units at scale 1)
    W, H = 300 * s, 520 * s
    for name, look in LOOKS.items():
        poses = POSES.get(name, ["Walk1", "Walk2", "Stand"])
        for pose in poses:
            art = g(person(look, pose.lower()), s=s)
            write(f"{name}/{pose}", W, H, art)
        # the template path itself shows the first pose, so a template may use it directly
        if name.startswith(("RandomObject/", "Characters/")):
            write(name if name != "Trader/Boy" else "Trader/Boy/Trader1", W, H, g(person(look, "walk1"), s=s))
    write("Trader/Boy/Trader1", W, H, g(person(LOOKS["Trader/Boy"], "stand"), s=s))
    # Fortune teller's table with the crystal ball, and the supermarket's wheel stand.
    write("Home/FortuneTable", 200, 120, rect(10, 40, 180, 20, "#6b3f6e", rx=6) + rect(30, 58, 140, 60, "#8a4a8a", rx=4) +
          path("M10,50 L30,118 L170,118 L190,50 Z", fill="#b42fa8", extra=' opacity="0.85"') + circle(100, 24, 26, "#9b7bd1") +
          circle(92, 16, 8, "#ffffff", extra=' opacity="0.5"') + rect(80, 40, 40, 10, "#8b5a3c", rx=4))
