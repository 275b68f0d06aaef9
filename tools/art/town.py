"""Town places: quarter streets with their level scenery, the home screen and buildings, market, supermarket,
cafe, stalls, barriers and markers, level-up effect, playing cards."""
import math
from lib import P, write, rect, circle, ellipse, path, poly, line, g, shade, lin, rad, rng, fmt
from ui import lantern, star_path
from scenery import (shophouse, tree, lamp, lantern_string, road, sidewalk, sky, cloud, common_defs, street_row,
                     skyline, plant)

W, H = 2000, 1000
GROUND = 400   # base of the buildings (world y 1 in a quarter)
ROAD0, ROAD1 = 660, 930


def day_street(seed, trees=True, buildings=True):
    sk, d = sky(W, H)
    d += common_defs(False)
    b = sk + cloud(300, 90, 1.2) + cloud(1200, 60, 0.9) + cloud(1750, 120, 1.1)
    b += skyline(W, GROUND - 40, "#b9d7e6", seed + 1)
    if buildings:
        b += street_row(-20, W + 20, GROUND, seed, hmin=280, hmax=380)
    b += sidewalk(GROUND, ROAD0)
    b += road(ROAD0, ROAD1)
    b += rect(0, ROAD1, W, H - ROAD1, P["curb"]) + sidewalk(ROAD1 + 12, H)
    if trees:
        for x in (60, 1000, 1940):
            b += tree(x, GROUND + 30, 300, seed=x + seed)
        for x in (530, 1470):
            b += lamp(x, GROUND + 30, 260)
    return b, d


def roadside(level):
    """Sidewalk strip, better paving per level (2000 x 260, to lie over the sidewalk)."""
    h = 260
    if level == 1:
        b = sidewalk(0, h, color="#ddd3c4", seam="#c2b6a4")
    elif level == 2:
        b = rect(0, 0, W, h, "#c8553a")
        for y in range(0, h, 26):
            off = 0 if (y // 26) % 2 == 0 else 30
            for x in range(-60 + off, W, 60):
                b += rect(x + 2, y + 2, 56, 22, "#d9704f", rx=3)
    elif level == 3:
        b = rect(0, 0, W, h, "#efe2c8")
        for y in range(0, h, 65):
            for x in range(0, W, 65):
                c = "#d9a066" if (x // 65 + y // 65) % 2 == 0 else "#f7efdd"
                b += rect(x + 2, y + 2, 61, 61, c, rx=4)
        for x in range(120, W, 400):
            b += rect(x, 20, 90, 40, P["terracotta"], rx=6) + plant(x + 45, 20, 40)
    else:
        b = rect(0, 0, W, h, "#f3ead8")
        for y in range(0, h, 52):
            for x in range(0, W, 52):
                b += rect(x + 3, y + 3, 46, 46, "#e9d6b0", rx=6) + circle(x + 26, y + 26, 10, "#d9653b" if (x + y) % 104 == 0 else "#2e8b6e", extra=' opacity="0.5"')
        for x in range(100, W, 300):
            b += rect(x, 10, 110, 50, "#8b5a3c", rx=10) + circle(x + 25, 12, 20, P["pink"]) + circle(x + 55, 6, 22, P["rose"]) + circle(x + 85, 12, 20, P["pink"])
    b += rect(0, 0, W, 8, "#000000", extra=' opacity="0.08"')
    return b


def wall(level):
    """Low wall along the front of the quarter (2000 x 170)."""
    h = 170
    if level == 1:
        b = rect(0, 60, W, 110, "#d8cfc2") + rect(0, 50, W, 16, "#bfb3a3")
        for x in range(0, W, 200):
            b += rect(x, 40, 24, 130, "#c7bcad")
    elif level == 2:
        b = rect(0, 60, W, 110, "#f2c14e") + rect(0, 44, W, 22, P["roof"])
        for x in range(0, W, 40):
            b += ellipse(x + 20, 46, 20, 8, shade(P["roof"], 0.15))
        for x in range(80, W, 250):
            b += rect(x, 90, 90, 50, "#2e8b6e", rx=6) + rect(x + 6, 96, 78, 38, "#8fd3b6", rx=4)
    elif level == 3:
        b = ""
        for x in range(0, W, 70):
            b += circle(x + 35, 110, 48, P["leaf2"]) + circle(x + 10, 120, 36, P["leaf"])
        b += rect(0, 130, W, 40, "#8b5a3c")
        for x in range(0, W, 30):
            b += line(x, 40, x, 130, "#3b3f46", 5)
        b += line(0, 44, W, 44, "#3b3f46", 7) + line(0, 100, W, 100, "#3b3f46", 4)
    else:
        b = rect(0, 120, W, 50, "#f3ead8") + rect(0, 112, W, 14, "#d9a066")
        for x in range(0, W, 36):
            b += line(x + 18, 40, x + 18, 112, "#2b2a30", 5) + circle(x + 18, 36, 7, "#f2c14e")
        b += line(0, 60, W, 60, "#2b2a30", 5)
        for x in range(0, W, 36):
            b += path(f"M{x},{60} Q{x + 18},{86} {x + 36},{60}", stroke="#2b2a30", sw=3)
        for x in range(100, W, 300):
            b += rect(x - 16, 10, 32, 160, "#d9a066", rx=6) + lantern(x, -20, 50, glow=False)
    return b


def quarters():
    for n in range(1, 11):
        b, d = day_street(100 + n * 7)
        write(f"Quarters/KP{n}/Background", W, H, b, d)
    for lv in range(1, 5):
        write(f"Quarters/RoadSide/RoadSidelv{lv}", W, 260, roadside(lv))
        write(f"Quarters/Wall/Lv{lv}", W, 170, wall(lv))
    # Upgrade chooser pages: the street at each level, framed.
    for lv in (2, 3, 4):
        b, d = day_street(300 + lv, trees=True)
        b += g(roadside(lv), ty=GROUND)
        b += g(wall(lv), ty=GROUND - 120)
        page = g(b, s=0.8) + rect(8, 8, 1584, 784, "none", rx=40, stroke="#8b5a3c", sw=16)
        write(f"Quarters/BgQuarterLv{lv}", 1600, 800, page, d)
    # Festive decoration (peach blossom and lanterns), shown over the streets when enabled.
    b = lantern_string(0, 20, 1000, 30, 60, 9, seed=5, glow=False) + lantern_string(1000, 30, 2000, 20, 60, 9, seed=6, glow=False)
    for x in (150, 1850):
        b += path(f"M{x},300 Q{x + 40},200 {x + 10},120 M{x + 20},200 Q{x + 90},170 {x + 120},120", stroke="#6b3a2a", sw=10)
        for i in range(14):
            r = rng(x + i)
            px, py = x - 20 + r.random() * 150, 100 + r.random() * 160
            b += "".join(circle(px + 9 * math.cos(a), py + 9 * math.sin(a), 8, "#f7a8c0") for a in (0, 1.26, 2.51, 3.77, 5.03)) + circle(px, py, 5, "#f2c14e")
    write("Quarters/Tet/Decor", W, 320, b, rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)]))


def stall():
    """A wooden market table under a striped awning (the place goods stand on)."""
    w, h = 260, 220
    b = ellipse(130, 212, 120, 8, "#000000", extra=' opacity="0.15"')
    b += rect(30, 40, 10, 130, "#8b5a3c") + rect(220, 40, 10, 130, "#8b5a3c")
    for i in range(6):
        c = P["lantern"] if i % 2 == 0 else "#ffffff"
        b += poly([(10 + i * 40, 20), (50 + i * 40, 20), (52 + i * 40, 60), (12 + i * 40, 60)], c)
        b += ellipse(32 + i * 40, 60, 20, 10, c)
    b += rect(6, 12, 248, 12, shade(P["lantern"], -0.3), rx=5)
    b += rect(16, 150, 228, 24, "#c98b4a", rx=4) + rect(16, 172, 228, 36, "#a8703a")
    for x in (24, 236):
        b += rect(x - 6, 172, 12, 44, "#6b4a30")
    return w, h, b


def barrier():
    """Locked plot: a board fence with a padlock and a little price flag."""
    w, h = 240, 200
    b = ellipse(120, 192, 110, 8, "#000000", extra=' opacity="0.15"')
    for i in range(7):
        x = 14 + i * 31
        b += path(f"M{x},190 L{x},54 L{x + 14},40 L{x + 28},54 L{x + 28},190 Z", fill="#c98b4a" if i % 2 else "#d9a066")
    b += rect(6, 80, 228, 18, "#8b5a3c", rx=4) + rect(6, 150, 228, 18, "#8b5a3c", rx=4)
    b += path("M92,112 L92,96 Q92,70 120,70 Q148,70 148,96 L148,112", stroke="#5d6670", sw=12)
    b += rect(78, 108, 84, 66, "#f2b134", rx=12) + rect(78, 108, 84, 66, "none", rx=12, stroke="#c4861d", sw=5)
    b += circle(120, 134, 9, "#5a3a20") + rect(116, 136, 8, 22, "#5a3a20", rx=3)
    return w, h, b


def markers():
    w, h, b = stall()
    write("Quarters/Stall", w, h, b)
    w, h, b = barrier()
    write("Barriers/Barrier", w, h, b)
    # Free-position marker: a bright ring with a bouncing arrow above it.
    b = ellipse(60, 150, 54, 18, "#ffd35a", extra=' opacity="0.55"') + ellipse(60, 150, 54, 18, "none", stroke="#ffffff", sw=5)
    b += g(poly([(40, 20), (80, 20), (80, 70), (100, 70), (60, 118), (20, 70), (40, 70)], "#3fae62", stroke="#ffffff", sw=6), ty=0)
    write("Goods/LoadGoods", 120, 172, b)
    write("Barriers/GoodsCollider", 200, 120, ellipse(100, 60, 94, 52, "#ffffff", extra=' opacity="0.25"') +
          ellipse(100, 60, 94, 52, "none", stroke="#ffffff", sw=5, extra=' stroke-dasharray="18 12"'))
    # Ready-to-harvest badge over a goods and the detail panel behind its texts.
    b = circle(50, 50, 44, "#ffffff", stroke="#3fae62", sw=6) + star_path(50, 50, 30, 13, "#f2b134", stroke="#c4861d", sw=3)
    write("Goods/HarvestBadge", 100, 100, b)
    write("Goods/DetailPanel", 300, 200, rect(4, 4, 292, 170, "#2b2430", rx=26, extra=' opacity="0.85"') +
          poly([(130, 172), (170, 172), (150, 198)], "#2b2430", extra=' opacity="0.85"'))
    # Clothing dropped on a stall: a gift box glow under the piece.
    write("PanelUI/Inventory/Clother/RandomClother", 160, 160, circle(80, 80, 74, "url(#cg)") +
          circle(80, 80, 60, "none", stroke="#ffffff", sw=4, extra=' stroke-dasharray="10 8"'),
          rad("cg", [(0, "#fff3b0", 0.9), (1, "#ffd35a", 0)]))


def house(level):
    """Home at a level in its own final proportions (w, h world size x100), body only."""
    b = ""
    if level == 1:  # small tiled cottage
        w, h = 420, 360
        b += rect(40, 150, 340, 210, "#f4d78a") + poly([(10, 160), (210, 30), (410, 160)], P["roof"]) + rect(0, 150, 420, 18, shade(P["roof"], -0.25), rx=6)
        b += rect(170, 230, 80, 130, "#8b5a3c", rx=6) + circle(236, 300, 5, "#f2c14e")
        b += rect(70, 210, 70, 60, "#bfe3f2", rx=4) + rect(280, 210, 70, 60, "#bfe3f2", rx=4)
        b += line(105, 210, 105, 270, "#8b5a3c", 4) + line(315, 210, 315, 270, "#8b5a3c", 4)
        b += plant(60, 360, 40) + plant(360, 360, 40)
    elif level == 2:  # two-floor tube house
        w, h = 440, 500
        b += shophouse(30, 500, 380, 440, 42, sign=False)
    elif level == 3:  # three floors with a roof terrace
        w, h = 500, 560
        b += shophouse(20, 560, 460, 500, 77, sign=False) + rect(40, 40, 420, 20, "#2e8b6e") + plant(100, 40, 40) + plant(400, 40, 40)
    else:  # villa with columns
        w, h = 600, 600
        b += rect(40, 200, 520, 400, "#fff1d0") + poly([(10, 210), (300, 40), (590, 210)], "#2e6fb0") + rect(0, 200, 600, 22, "#1f4f80", rx=8)
        for x in (90, 220, 350, 480):
            b += rect(x, 240, 30, 360, "#ffffff") + rect(x - 6, 236, 42, 14, "#e9dcc0")
        for x in (130, 390):
            b += rect(x, 280, 90, 110, "#bfe3f2", rx=45) + rect(x, 430, 90, 110, "#bfe3f2", rx=6)
        b += rect(255, 440, 90, 160, "#8b5a3c", rx=44) + rect(20, 400, 560, 12, "#e9dcc0")
        b += circle(300, 140, 30, "#f2c14e") + circle(300, 140, 20, "#fff1d0")
    return w, h, b


HOME_SCALE = {1: (1, 1), 2: (1.1, 0.8), 3: (0.77, 0.8), 4: (0.9, 0.9)}


def home():
    for lv in range(1, 5):
        w, h, b = house(lv)
        sx, sy = HOME_SCALE[lv]
        # the game scales the picture by (sx, sy); draw it pre-divided so it shows undistorted
        name = "Home/homelv1" if lv == 1 else f"Home/HomeLv{lv}"
        write(name, w / sx, h / sy, g(b, sx=1 / sx, sy=1 / sy))
        if lv > 1:
            write(f"Home/RoadSide/RoadSideHomelv{lv}", W, 260, roadside(lv))
        # upgrade panel background showing the level offered
        page = rect(0, 0, 1000, 600, "url(#pg)", rx=40) + g(b, tx=500 - w * 0.4, ty=560 - h * 0.8, s=0.8) + \
            rect(6, 6, 988, 588, "none", rx=36, stroke="#8b5a3c", sw=12)
        if lv > 1:
            write(f"Home/BgHomeLv{lv}", 1000, 600, page, lin("pg", [(0, "#bfe6f5"), (1, "#fff1d6")]))
        gw, gh, gb = garage(lv)
        write(f"Home/CarHouse/CarHouseLv{lv}", gw, gh, gb)
        if lv > 1:
            page = rect(0, 0, 1000, 600, "url(#pg)", rx=40) + g(gb, tx=500 - gw * 0.45, ty=560 - gh * 0.9, s=0.9) + \
                rect(6, 6, 988, 588, "none", rx=36, stroke="#8b5a3c", sw=12)
            write(f"Home/BgCarHouseLv{lv}", 1000, 600, page, lin("pg", [(0, "#bfe6f5"), (1, "#fff1d6")]))
    # Construction overlay shown while an upgrade runs.
    b = ""
    for x in (20, 200, 380):
        b += rect(x, 20, 14, 380, "#8b5a3c")
    for y in (60, 180, 300):
        b += rect(10, y, 400, 14, "#a8703a")
    for i in range(4):
        b += line(20 + i * 120, 400, 140 + i * 120, 20, "#a8703a", 8)
    b += rect(0, 380, 420, 30, "#f2c14e") + "".join(poly([(x, 380), (x + 30, 380), (x + 10, 410), (x - 20, 410)], "#2b2a30") for x in range(20, 420, 60))
    write("Home/BuildingHome", 420, 410, b)
    # Way into the town: a signpost with a big arrow.
    b = rect(50, 120, 20, 280, "#8b5a3c") + poly([(0, 40), (240, 40), (300, 100), (240, 160), (0, 160)], "#3fae62", stroke="#ffffff", sw=8)
    b += poly([(40, 80), (150, 80), (150, 60), (200, 100), (150, 140), (150, 120), (40, 120)], "#ffffff")
    write("Home/ArrowToTown", 310, 400, b)
    # Home screen street: neighbours far behind, sidewalk and road, a tree and lamps.
    b, d = day_street(900, buildings=False)
    b += g(street_row(-20, W + 20, GROUND, 901, hmin=220, hmax=300), opacity=0.55)
    write("Home/Background", W, H, b, d)
    # Clothes shop and cafe fronts.
    write("Home/ShopClother", 420, 480, shop_front("#f28fa0", "#e25c7a", "dress"))
    write("Cafe/CafeFront", 460, 480, shop_front("#8b5a3c", "#2e8b6e", "cup"), rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)]))


def garage(level):
    w, h = [None, (360, 260), (420, 300), (480, 320), (540, 340)][level]
    col = ["", "#c9b8a6", "#9cc9e8", "#8fd3b6", "#f2c14e"][level]
    b = rect(20, 60, w - 40, h - 60, col) + poly([(0, 70), (w / 2, 0), (w, 70)], P["roof"] if level < 4 else "#2e6fb0")
    b += rect(50, 110, w - 100, h - 110, "#6f7a84")
    for y in range(120, h, 20):
        b += line(52, y, w - 52, y, "#5d6670", 3)
    if level >= 3:
        b += rect(30, 80, 18, h - 80, "#ffffff") + rect(w - 48, 80, 18, h - 80, "#ffffff")
    if level == 4:
        b += circle(w / 2, 38, 16, "#fff1d0")
    return w, h, b


def shop_front(wall_c, awning, sign):
    b = rect(20, 60, 380, 420, wall_c) + rect(0, 40, 420, 30, shade(wall_c, -0.3), rx=6)
    b += rect(60, 220, 300, 260, "#ffcf6e") + rect(60, 220, 300, 260, "url(#lglow)")
    for i in range(7):
        c = awning if i % 2 == 0 else "#ffffff"
        b += poly([(10 + i * 57, 180), (67 + i * 57, 180), (71 + i * 57, 230), (14 + i * 57, 230)], c) + ellipse(40 + i * 57, 230, 29, 12, c)
    b += rect(80, 90, 260, 70, "#ffffff", rx=14) + rect(86, 96, 248, 58, "none", rx=10, stroke=awning, sw=4)
    if sign == "dress":
        b += path("M200,104 L220,104 L230,116 L222,122 L232,150 L188,150 L198,122 L190,116 Z", fill=awning)
        for x in (110, 300):
            b += path(f"M{x},300 L{x + 30},300 L{x + 40},330 L{x + 30},340 L{x + 44},430 L{x - 14},430 L{x},340 L{x - 10},330 Z", fill=["#f7c948", "#9b7bd1"][x > 200])
    else:
        b += rect(190, 110, 36, 34, awning, rx=6) + path("M226,118 Q240,124 226,134", stroke=awning, sw=5)
        for x in (120, 300):
            b += ellipse(x, 420, 50, 12, "#8b5a3c") + rect(x - 6, 420, 12, 50, "#6b4a30")
    return b


def places():
    # Market street outside with the hall's door and the vehicle seller.
    b, d = day_street(500)
    write("Market/Background", W, H, b, d)
    hall = rect(0, 100, 700, 400, "#e9845a") + poly([(-20, 110), (350, 0), (720, 110)], P["roof"])
    hall += rect(250, 260, 200, 240, "#6b4a40", rx=100) + rect(270, 280, 160, 220, "#ffcf6e", rx=80)
    hall += rect(180, 140, 340, 80, "#fff1d0", rx=16) + lantern(100, 120, 70) + lantern(600, 120, 70)
    for x in (60, 520):
        hall += rect(x, 260, 120, 100, "#bfe3f2", rx=6)
    write("Market/Hall", 700, 500, hall, rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)]))
    seller = shop_front("#9cc9e8", "#3d7fd9", "cup")
    write("Market/VehicleSeller", 420, 480, seller, rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)]))
    # Inside the hall: shelves and baskets for the goods on display.
    sk = rect(0, 0, W, H, "#f6e3c0") + rect(0, 0, W, 120, "#e9c994")
    for y in (250, 480):
        sk += rect(80, y, 1840, 26, "#8b5a3c") + rect(80, y + 26, 1840, 10, "#6b4a30")
    sk += rect(0, 720, W, 280, "#c98b4a")
    for x in range(0, W, 120):
        sk += line(x, 720, x - 40, 1000, "#b27a40", 4)
    sk += lantern_string(0, 40, 1000, 50, 40, 8, seed=8, glow=False) + lantern_string(1000, 50, 2000, 40, 40, 8, seed=9, glow=False)
    write("Market/Inside", W, H, sk, rad("lglow", [(0, "#ffd77a", 0.7), (1, "#ffd77a", 0)]))
    write("Market/Shelf", 400, 60, rect(0, 0, 400, 40, "#8b5a3c", rx=6) + rect(10, 40, 380, 16, "#6b4a30", rx=4))
    write("Market/PanelLight", 1600, 800, rect(0, 0, 1600, 800, "url(#pl)"), rad("pl", [(0, "#fff3c0", 0), (0.7, "#fff3c0", 0), (1, "#3a2010", 0.45)], r=0.8))
    # Supermarket: bright shop floor with aisles and the wheel stand.
    s = rect(0, 0, W, H, "#eef6fb") + rect(0, 0, W, 90, "#e64a3c") + rect(0, 90, W, 14, "#f2c14e")
    for x in range(100, W, 360):
        s += rect(x, 200, 240, 420, "#ffffff", rx=10) + "".join(rect(x + 10, y, 220, 16, "#3d7fd9", rx=4) for y in (300, 420, 540))
        for j, y in enumerate((250, 370, 490)):
            for k in range(5):
                s += rect(x + 20 + k * 44, y, 34, 46, ["#f2c14e", "#45b36b", "#e64a3c", "#9b7bd1", "#f08a24"][(k + j) % 5], rx=6)
    s += rect(0, 680, W, 320, "#d7e3ea")
    for x in range(0, W, 100):
        s += line(x, 680, x, 1000, "#c3d1da", 3)
    write("SMarket/Background", W, H, s)
    wheel = circle(160, 160, 150, "#8b5a3c")
    cols = ["#e64a3c", "#f2c14e", "#3fae62", "#3d7fd9", "#9b7bd1", "#f08a24", "#ec6f9b", "#3a9e9a"]
    for i in range(8):
        a0, a1 = math.radians(i * 45 - 90), math.radians(i * 45 - 45)
        wheel += path(f"M160,160 L{160 + 136 * math.cos(a0):.1f},{160 + 136 * math.sin(a0):.1f} A136,136 0 0 1 {160 + 136 * math.cos(a1):.1f},{160 + 136 * math.sin(a1):.1f} Z", fill=cols[i])
    for i in range(16):
        a = math.radians(i * 22.5)
        wheel += circle(160 + 143 * math.cos(a), 160 + 143 * math.sin(a), 5, "#fff3b0")
    wheel += circle(160, 160, 26, "#f2c14e", stroke="#8b5a3c", sw=6)
    write("SMarket/Wheel", 320, 320, wheel)
    write("SMarket/WheelPointer", 60, 80, poly([(4, 4), (56, 4), (30, 76)], "#e64a3c", stroke="#ffffff", sw=5))
    # Cafe interior with tables, chairs and the speaker.
    c = rect(0, 0, W, H, "#7a4b2e") + rect(0, 0, W, 620, "#f4d9a8")
    for x in range(0, W, 80):
        c += rect(x, 0, 40, 620, "#efcf98")
    c += rect(0, 600, W, 30, "#5a3a20")
    for x in range(0, W, 140):
        c += line(x, 630, x - 60, 1000, "#6b4a30", 4)
    for x in (300, 1000, 1700):
        c += rect(x - 120, 140, 240, 180, "#bfe3f2", rx=16) + rect(x - 120, 140, 240, 180, "none", rx=16, stroke="#5a3a20", sw=12) + line(x, 140, x, 320, "#5a3a20", 8)
    c += lantern_string(0, 40, 1000, 40, 50, 8, seed=11) + lantern_string(1000, 40, 2000, 40, 50, 8, seed=12)
    write("Cafe/Background", W, H, c, common_defs(True))
    write("Cafe/Assets/Table", 260, 180, ellipse(130, 40, 120, 30, "#c98b4a") + ellipse(130, 34, 120, 28, "#d9a066") + rect(120, 60, 20, 100, "#6b4a30") + ellipse(130, 168, 60, 12, "#5a3a20"))
    write("Cafe/Assets/Chair", 120, 180, rect(10, 90, 100, 18, "#e64a3c", rx=6) + rect(16, 0, 14, 180, "#3b3f46", rx=4) + rect(90, 100, 14, 80, "#3b3f46", rx=4) + rect(16, 10, 60, 14, "#3b3f46", rx=4))
    # The cafe's radio speaker, silent and playing: the same cabinet, lit up with sound waves and notes while it plays.
    def cafe_speaker(playing):
        cone = "#7d8893" if playing else "#5d6670"
        c = rect(50, 10, 120, 200, "#2b2a30", rx=18) + circle(110, 70, 34, cone) + circle(110, 70, 14, "#2b2a30") + \
            circle(110, 160, 42, cone) + circle(110, 160, 18, "#2b2a30") + circle(150, 30, 6, "#3fae62" if playing else "#e64a3c")
        if playing:
            for i, r in enumerate((26, 46)):
                for side in (-1, 1):
                    x0 = 110 + side * (64 + i * 14)
                    c += path(f"M{x0} {115 - r} q{side * r * 0.6} {r} 0 {r * 2}", "none", stroke="#ffb627", sw=7 - i * 2)
            c += circle(24, 40, 8, "#ffb627") + rect(30, 8, 5, 32, "#ffb627") + circle(196, 190, 8, "#ffb627") + rect(202, 158, 5, 32, "#ffb627")
        return c
    write("Cafe/Assets/Speaker", 220, 220, cafe_speaker(False))
    write("Cafe/Assets/SpeakerPlaying", 220, 220, cafe_speaker(True))
    # Room chooser cards for the five cafe rooms.
    for r_ in range(1, 6):
        col = ["#e9845a", "#3a9e9a", "#9b7bd1", "#f2c14e", "#e25c7a"][r_ - 1]
        write(f"Cafe/Room{r_}", 500, 340, rect(4, 10, 492, 326, shade(col, -0.3), rx=30) + rect(4, 4, 492, 326, col, rx=30) +
              rect(40, 40, 420, 200, "#f4d9a8", rx=14) + ellipse(250, 200, 90, 22, "#8b5a3c") + rect(242, 200, 16, 40, "#5a3a20") +
              lantern(120, 40, 60, glow=False) + lantern(380, 40, 60, P["gold"], glow=False))


def effects_and_cards():
    # Level-up effect frames: a burst of rays, a ring and stars.
    for i in range(4):
        t = (i + 1) / 4
        b = ""
        for k in range(12):
            a = math.radians(k * 30 + i * 8)
            r0, r1 = 40 + 60 * t, 90 + 110 * t
            b += line(200 + r0 * math.cos(a), 200 + r0 * math.sin(a), 200 + r1 * math.cos(a), 200 + r1 * math.sin(a), "#ffd35a", 10 * (1.2 - t))
        b += circle(200, 200, 60 + 120 * t, "none", stroke="#ffffff", sw=12 * (1.1 - t))
        for k in range(6):
            a = math.radians(k * 60 + 30 + i * 15)
            b += star_path(200 + (70 + 100 * t) * math.cos(a), 200 + (70 + 100 * t) * math.sin(a), 22, 10, "#fff07a", stroke="#f2b134", sw=3)
        write(f"Characters/ChildAnims/LevelUp{i + 1}", 400, 400, g(b, opacity=1.1 - 0.25 * i))
    write("Characters/ChildAnims/LevelUp", 400, 400, g(star_path(200, 200, 150, 65, "#ffd35a", stroke="#f2b134", sw=8) +
          star_path(200, 200, 90, 40, "#fff3b0"), opacity=0.95))
    # Playing cards: faces 1 to 9 (pips in a flat style, values as pip counts) and 10, the back.
    pips = {1: [(0, 0)], 2: [(0, -1), (0, 1)], 3: [(0, -1), (0, 0), (0, 1)], 4: [(-1, -1), (1, -1), (-1, 1), (1, 1)],
            5: [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)], 6: [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
            7: [(-1, -1), (1, -1), (0, -0.5), (-1, 0), (1, 0), (-1, 1), (1, 1)],
            8: [(-1, -1), (1, -1), (0, -0.5), (-1, 0), (1, 0), (0, 0.5), (-1, 1), (1, 1)],
            9: [(-1, -1), (1, -1), (-1, -0.33), (1, -0.33), (0, 0), (-1, 0.33), (1, 0.33), (-1, 1), (1, 1)]}
    for v in range(1, 10):
        red = v % 2 == 1
        col = "#d8392c" if red else "#2b2a30"
        b = rect(4, 4, 152, 222, "#ffffff", rx=16, stroke="#c9c2c6", sw=4)
        for px, py in pips[v]:
            x, y = 80 + px * 36, 115 + py * 62
            if red:
                b += path(f"M{x},{y + 16} Q{x - 22},{y} {x - 14},{y - 10} Q{x - 6},{y - 18} {x},{y - 6} Q{x + 6},{y - 18} {x + 14},{y - 10} Q{x + 22},{y} {x},{y + 16} Z", fill=col)
            else:
                b += path(f"M{x},{y - 16} Q{x + 22},{y} {x},{y + 14} Q{x - 22},{y} {x},{y - 16} Z", fill=col) + rect(x - 3, y + 8, 6, 12, col)
        # value shown as a row of small dots in the corners (the game draws no text on cards)
        for k in range(v):
            b += circle(20 + (k % 5) * 9, 22 + (k // 5) * 9, 3.2, col)
            b += circle(140 - (k % 5) * 9, 208 - (k // 5) * 9, 3.2, col)
        write(f"Cafe/Assets/{v}", 160, 230, b)
    b = rect(4, 4, 152, 222, "#2f6fcf", rx=16, stroke="#ffffff", sw=6) + rect(20, 20, 120, 190, "none", rx=10, stroke="#ffffff", sw=3)
    for y in range(30, 210, 24):
        for x in range(30, 140, 24):
            b += circle(x, y, 5, "#ffffff", extra=' opacity="0.35"')
    b += star_path(80, 115, 30, 13, "#f2c14e")
    write("Cafe/Assets/10", 160, 230, b)


def scenery_parts():
    sk, d = sky(W, H)
    write("Scenery/Sky", W, H, sk + cloud(300, 120, 1.2) + cloud(1300, 80, 1) + cloud(1800, 180, 0.8), d)
    sk, d = sky(W, H, dusk=True)
    write("Scenery/SkyDusk", W, H, sk, d)
    write("Scenery/Cloud", 300, 140, cloud(150, 90, 1.6))
    write("Scenery/Sun", 200, 200, circle(100, 100, 96, "#fff1b0", extra=' opacity="0.5"') + circle(100, 100, 70, "#ffd35a"))
    for i, h in enumerate((400, 320, 460), 1):
        write(f"Scenery/Tree{i}", h * 0.8, h + 20, g(tree(h * 0.4, h + 10, h, seed=i * 13), ty=0))
    write("Scenery/LampPost", 140, 380, lamp(30, 370, 330))
    write("Scenery/LampPostLit", 140, 380, lamp(30, 370, 330, dusk=True), common_defs(True))
    write("Scenery/LanternString", 1000, 260, lantern_string(0, 20, 1000, 20, 60, 9, seed=4), common_defs(True))
    write("Scenery/Plant", 100, 100, plant(50, 100, 100))
    write("Scenery/Road", W, 270, road(0, 270))
    write("Scenery/Sidewalk", W, 260, sidewalk(0, 260))
    for i in range(1, 4):
        w_, h_ = 220, 460
        write(f"Scenery/Shophouse{i}", w_ + 40, h_ + 60, shophouse(20, h_ + 60, w_, h_, 60 + i))


def build():
    quarters()
    markers()
    home()
    places()
    effects_and_cards()
    scenery_parts()
