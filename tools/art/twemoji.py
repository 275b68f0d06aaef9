"""Twemoji pictures (graphics CC-BY 4.0) placed under our resource paths.

Each entry names the source codepoint; some are recoloured to make variants. CREDITS.md lists them all."""
import os
import re
from lib import P, write, rect, ellipse, circle, path, g, shade, lin

SRC = None
USED = []  # (resource path, codepoint, note)


def inner(cp, recolor=None, prefix="t"):
    s = open(os.path.join(SRC, cp + ".svg"), encoding="utf-8").read()
    body = re.sub(r"^<svg[^>]*>", "", s.strip())
    body = body[: body.rindex("</svg>")]
    if recolor:
        for a, b in recolor.items():
            body = re.sub(re.escape(a), b, body, flags=re.I)
    body = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', body)
    body = re.sub(r"url\(#([^)]+)\)", lambda m: f"url(#{prefix}{m.group(1)})", body)
    return body


def emoji(cp, x, y, size, recolor=None, prefix="t", flip=False):
    """Twemoji drawn in the box (x, y, size, size)."""
    k = size / 36
    if flip:
        return f'<g transform="translate({x + size:.2f} {y:.2f}) scale({-k:.4f} {k:.4f})">{inner(cp, recolor, prefix)}</g>'
    return f'<g transform="translate({x:.2f} {y:.2f}) scale({k:.4f})">{inner(cp, recolor, prefix)}</g>'


def plain(res, cp, size=100, recolor=None, note="", flip=False):
    write(res, size, size, emoji(cp, 0, 0, size, recolor, flip=flip))
    USED.append((res, cp, note))


# Goods kinds: folder, template-name, cart-entry name, codepoint, recolour, stall scale of the kind table.
GOODS = [
    ("VH01", "Goods/Mango/Mango", "Goods/Mango/MangoCart", "1f96d", None, 0.5, "mango"),
    ("VH02", "Goods/Melon/Melon", "Goods/Melon/MelonCart", "1f348", None, 0.5, "melon"),
    ("VH03", "Goods/Banana/Banana", "Goods/Banana/BananaCart", "1f34c", None, 0.5, "banana"),
    ("VH04", "Goods/Orange/Orange", "Goods/Orange/OrangeCart", "1f34a", None, 0.5, "orange"),
    ("VH05", "Goods/Book/Book", "Goods/Book/BookCart", "1f4d6", None, 0.5, "book"),
    ("VH06", "Goods/Strawberry/Strawberry", "Goods/Strawberry/StrawberryCard", "1f353", None, 0.5, "strawberry"),
    ("VH07", "Goods/Sandals/Sandal", "Goods/Sandals/SandalCart", "1fa74", None, 0.4, "thong sandal"),
    ("VH08", "Goods/Lemon/Lemon", "Goods/Lemon/LemonCart", "1f34b", None, 0.3, "lemon"),
    ("VH09", "Goods/SoftDrink/SoftDrink", "Goods/SoftDrink/CardSoftDrink", "1f964", None, 0.35, "cup with straw"),
    ("VH10", None, None, "1f9cb", None, 0.4, "bubble tea"),
    ("VH11", "Goods/VH11/GingengWater", "Goods/VH11/CardGingsengWater", "1f9c3", {"#FFCC4D": "#f3e3a0", "#F4900C": "#c8861d", "#EA596E": "#b5651d"}, 0.35, "beverage box, recoloured"),
    ("VH12", "Goods/VH12/Sari", "Goods/VH12/CartSari", "1f964", {"#55ACEE": "#7a3b1c", "#3B88C3": "#5a2a12", "#88C9F9": "#a0562a"}, 0.4, "cup with straw, recoloured brown"),
    ("VH13", "Goods/VH13/Corn", "Goods/VH13/CartCorn", "1f33d", None, 0.5, "ear of corn"),
    ("VH14", "Goods/VH14/Guava", "Goods/VH14/CartGuava", "1f350", None, 0.7, "pear (as guava)"),
    ("VH15", "Goods/VH15/Coconut", "Goods/VH15/CartCoconut", "1f965", None, 1.4, "coconut"),
    ("VH16", "Goods/VH16/Nep", "Goods/VH16/CartNep", "1f35a", None, 1.5, "cooked rice (sticky rice)"),
]


def basket(w, h):
    """A woven market basket (nong/tray) seen from the side, drawn in the lower part of a w x h box."""
    bw = w * 0.86
    x0 = (w - bw) / 2
    top = h * 0.58
    b = ellipse(w / 2, h * 0.95, bw * 0.5, h * 0.05, "#000000", extra=' opacity="0.15"')
    b += path(f"M{x0:.1f},{top:.1f} L{x0 + bw:.1f},{top:.1f} L{x0 + bw * 0.9:.1f},{h * 0.93:.1f} L{x0 + bw * 0.1:.1f},{h * 0.93:.1f} Z", fill="#c98b4a")
    for i in range(1, 4):
        y = top + (h * 0.93 - top) * i / 4
        b += path(f"M{x0 + bw * 0.03 * i:.1f},{y:.1f} L{x0 + bw - bw * 0.03 * i:.1f},{y:.1f}", stroke="#a8703a", sw=h * 0.02)
    for i in range(1, 8):
        x = x0 + bw * i / 8
        b += path(f"M{x:.1f},{top:.1f} L{x0 + bw * 0.1 + (bw * 0.8) * i / 8:.1f},{h * 0.93:.1f}", stroke="#b27a40", sw=h * 0.012)
    b += rect(x0 - w * 0.02, top - h * 0.04, bw + w * 0.04, h * 0.07, "#8b5a3c", rx=h * 0.03)
    return b


def build(src):
    global SRC
    SRC = src
    for kind, tpl, cart, cp, rec, scale, note in GOODS:
        # Plain item icon for the shop shelves, buy panel and lists.
        plain(f"Goods/Icon/{kind}", cp, 100, rec, note)
        if tpl is None:
            continue
        # Stall display: three items on a basket; sized so that every kind looks alike after its scale.
        w = 160 / scale
        h = w * 0.85
        k = w / 100
        body = basket(w, h)
        body += emoji(cp, w * 0.08, h * 0.18, w * 0.42, rec, "a")
        body += emoji(cp, w * 0.50, h * 0.18, w * 0.42, rec, "b")
        body += emoji(cp, w * 0.27, h * 0.02, w * 0.46, rec, "c")
        write(tpl, w, h, body)
        USED.append((tpl, cp, note + ", on a basket"))
        # Cart entry: the item on a card tile.
        defs = lin("cg", [(0, "#fff8ea"), (1, "#f3dcb4")])
        body = (rect(4, 10, 152, 150, "#c49a68", rx=26) + rect(4, 4, 152, 150, "url(#cg)", rx=26, stroke="#b77b4a", sw=6) +
                emoji(cp, 28, 24, 104, rec, "d"))
        write(cart, 160, 164, body, defs)
        USED.append((cart, cp, note + ", on a card"))

    # Menu and feature icons.
    for res, cp, note in [
        ("UI/Icon/Home", "1f3e0", "house"), ("UI/Icon/Market", "1f3ea", "convenience store"),
        ("UI/Icon/Backpack", "1f392", "backpack"), ("UI/Icon/Chat", "1f4ac", "speech balloon"),
        ("UI/Icon/Settings", "2699", "gear"), ("UI/Icon/Cart", "1f6d2", "shopping cart"),
        ("UI/Icon/Ranking", "1f3c6", "trophy"), ("UI/Icon/Wheel", "1f3a1", "ferris wheel"),
        ("UI/Icon/Feature", "2728", "sparkles"), ("UI/Icon/Money", "1f4b0", "money bag"),
        ("UI/Icon/Build", "1f528", "hammer"), ("UI/Icon/Cafe", "2615", "hot beverage"),
        ("UI/Icon/SoundOn", "1f50a", "speaker high volume"), ("UI/Icon/SoundOff", "1f507", "muted speaker"),
        ("UI/Icon/Music", "1f3b5", "musical note"), ("UI/Icon/Advert", "1f4fa", "television"),
        ("UI/Icon/Lock", "1f512", "locked"), ("UI/Icon/Diamond", "1f48e", "gem stone"),
        ("UI/Icon/Gift", "1f381", "wrapped gift"), ("UI/Icon/Clock", "23f0", "alarm clock"),
        ("UI/Icon/Shirt", "1f455", "t-shirt"), ("UI/Icon/Pants", "1f456", "jeans"),
        ("UI/Icon/Dress", "1f457", "dress"), ("UI/Icon/Heart", "2764", "red heart"),
        ("UI/Icon/Strength", "1f4aa", "flexed biceps"), ("UI/Icon/Smart", "1f4a1", "light bulb"),
        ("UI/Icon/Beauty", "1f338", "cherry blossom"), ("UI/Icon/Male", "1f466", "boy"),
        ("UI/Icon/Female", "1f467", "girl"), ("UI/Icon/Radio", "1f4fb", "radio"),
        ("UI/Icon/Garage", "1f3cd", "motorcycle"), ("UI/Icon/Car", "1f697", "automobile"),
        ("UI/Icon/Dice", "1f3b2", "game die"), ("UI/Icon/Cards", "1f0cf", "joker"),
        ("UI/Icon/Crown", "1f451", "crown"), ("UI/Icon/Warning", "26a0", "warning"),
        ("UI/Icon/Send", "27a1", "right arrow"), ("UI/Icon/Person", "1f464", "bust in silhouette"),
        ("UI/Icon/Fortune", "1f52e", "crystal ball"), ("UI/Icon/Lantern", "1f3ee", "red paper lantern"),
        ("UI/Icon/Tree", "1f333", "deciduous tree"), ("UI/Icon/Flower", "1f33c", "blossom"),
    ]:
        plain(res, cp, 100, None, note)

    # Street traffic that fits Twemoji well: the tricycle and the car (both face left as drawn).
    write("RandomObject/Tricycle", 220, 220, emoji("1f6fa", 0, 0, 220, {"#FFAC33": "#f2c14e", "#3E721D": "#2e8b6e", "#5C913B": "#3a9e9a"}))
    USED.append(("RandomObject/Tricycle", "1f6fa", "auto rickshaw, recoloured"))
    write("RandomObject/BMW", 300, 300, emoji("1f697", 0, 0, 300, {"#DD2E44": "#2f3b59", "#BE1931": "#1f2840"}))
    USED.append(("RandomObject/BMW", "1f697", "automobile, recoloured dark blue"))
    # Fortune teller's crystal ball, shop and home-screen props.
    plain("Home/Props/CrystalBall", "1f52e", 120, None, "crystal ball")
    plain("Market/Props/Lantern", "1f3ee", 120, None, "red paper lantern")
    plain("Cafe/Assets/Radio", "1f4fb", 160, None, "radio")
    plain("Cafe/Assets/Coffee", "2615", 80, None, "hot beverage")
    plain("Cafe/Assets/IcedTea", "1f9cb", 80, None, "bubble tea")
    plain("Characters/ChildAnims/Sparkle", "2728", 120, None, "sparkles")
    plain("Characters/ChildAnims/Trophy", "1f3c6", 120, None, "trophy")
    plain("Goods/HarvestCoin", "1fa99", 100, None, "coin")
