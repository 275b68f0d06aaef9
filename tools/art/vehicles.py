"""Our own flat side views of Vietnamese motorbikes and scooters, with or without a rider."""
from lib import P, write, rect, circle, ellipse, path, line, poly, g, shade, lin, rad

TYRE, RIM, HUB, CHROME = "#2b2a30", "#cfd6dd", "#8899a6", "#b8c2cc"


def wheel(cx, cy, r):
    b = circle(cx, cy, r, TYRE) + circle(cx, cy, r * 0.58, RIM) + circle(cx, cy, r * 0.22, HUB)
    for i in range(3):
        b += line(cx, cy, cx + [r * 0.5, -r * 0.25, -r * 0.25][i], cy + [0, r * 0.43, -r * 0.43][i], HUB, r * 0.08)
    return b


def bike(style, color, trim=None, oy=0):
    """A bike facing right in a 240 wide frame; oy shifts it down. Returns SVG."""
    trim = trim or shade(color, 0.55)
    dark = shade(color, -0.3)
    y = lambda v: v + oy
    b = ellipse(122, y(162), 100, 7, "#000000", extra=' opacity="0.18"')
    if style in ("cub", "wave", "dream"):
        rw, fw = (58, 130), (190, 130)
        b += wheel(rw[0], y(rw[1]), 30) + wheel(fw[0], y(fw[1]), 30)
        b += rect(56, y(120), 70, 8, CHROME, rx=4)  # exhaust
        b += ellipse(112, y(116), 20, 14, "#7d8790")  # engine
        b += line(168, y(58), fw[0], y(fw[1]), "#6f7a84", 9)  # fork
        # rear body with fender
        if style == "wave":
            b += path(f"M24,{y(112)} L40,{y(84)} L120,{y(78)} L132,{y(92)} L112,{y(112)} Z", fill=color)
            b += path(f"M40,{y(100)} L118,{y(92)}", stroke=trim, sw=5)
        else:
            b += path(f"M28,{y(114)} Q30,{y(80)} 70,{y(78)} L120,{y(78)} Q132,{y(82)} 128,{y(98)} L110,{y(114)} Z", fill=color)
        b += path(f"M120,{y(96)} Q140,{y(84)} 160,{y(72)}", stroke=dark, sw=12)  # underbone
        b += rect(44, y(66), 80, 16, "#3b2a26", rx=8)  # seat
        b += rect(30, y(80), 20, 6, "#5a4a48", rx=3)  # rack
        shield = trim if style == "cub" else color
        b += path(f"M148,{y(62)} Q174,{y(60)} 172,{y(100)} L162,{y(122)} Q148,{y(100)} 146,{y(72)} Z", fill=shield)
        b += path(f"M178,{y(118)} Q190,{y(94)} 210,{y(112)}", stroke=color, sw=8)  # front fender
        b += line(150, y(44), 176, y(40), "#3b3f46", 6)  # handlebar
        b += ellipse(176, y(48), 16, 12, color)
        b += circle(190, y(50), 7, "#fff3b0")
        b += line(156, y(40), 150, y(24), "#3b3f46", 3) + ellipse(148, y(22), 6, 4, "#8fa0ae")
    else:  # vespa / sh scooters
        rw, fw = (62, 136), (188, 136)
        r = 25 if style == "vespa" else 28
        b += wheel(rw[0], y(rw[1]), r) + wheel(fw[0], y(fw[1]), r)
        b += line(172, y(56), fw[0], y(fw[1]), "#6f7a84", 8)
        if style == "vespa":
            b += path(f"M24,{y(128)} Q14,{y(74)} 76,{y(72)} L116,{y(76)} Q126,{y(104)} 112,{y(126)} Z", fill=color)
            b += path(f"M104,{y(122)} L160,{y(122)} L160,{y(112)} L104,{y(112)} Z", fill=dark)
            b += path(f"M150,{y(124)} Q146,{y(70)} 170,{y(46)} L180,{y(50)} Q166,{y(80)} 168,{y(124)} Z", fill=color)
            b += path(f"M168,{y(118)} Q188,{y(92)} 208,{y(118)} L200,{y(122)} Q188,{y(106)} 176,{y(122)} Z", fill=color)
            b += rect(44, y(60), 70, 16, "#6b3f2a", rx=8)
            b += line(156, y(42), 186, y(42), "#3b3f46", 6)
            b += circle(176, y(38), 10, color) + circle(178, y(38), 6, "#fff3b0")
            b += ellipse(48, y(96), 18, 10, trim, extra=' opacity="0.6"')
        else:
            b += path(f"M22,{y(122)} L34,{y(86)} L118,{y(78)} L134,{y(106)} L116,{y(124)} Z", fill=color)
            b += path(f"M40,{y(104)} L126,{y(96)}", stroke=trim, sw=4)
            b += path(f"M112,{y(124)} L162,{y(124)} L158,{y(112)} L112,{y(112)} Z", fill="#3b3f46")
            b += path(f"M150,{y(126)} L160,{y(60)} L182,{y(50)} L176,{y(90)} L168,{y(126)} Z", fill=color)
            b += path(f"M166,{y(116)} Q188,{y(96)} 212,{y(116)}", stroke=color, sw=8)
            b += rect(40, y(66), 84, 16, "#2b2a30", rx=8)
            b += line(158, y(42), 188, y(40), "#3b3f46", 6)
            b += path(f"M176,{y(44)} L200,{y(50)} L184,{y(58)} Z", fill="#fff3b0")
        b += rect(22, y(96), 10, 8, "#e63b2e", rx=2)  # tail light
    return b


def rider(shirt, helmet, pants="#3f4a63", oy=0, female=False):
    """A rider sitting on a bike facing right (matches bike() with the same oy)."""
    y = lambda v: v + oy
    b = ""
    # leg: thigh to knee, shin down to the floorboard
    b += path(f"M82,{y(64)} L130,{y(70)}", stroke=pants, sw=22)
    b += path(f"M130,{y(70)} L136,{y(108)}", stroke=pants, sw=18)
    b += ellipse(142, y(112), 14, 7, "#3b2a26")
    # torso leaning forward
    b += path(f"M70,{y(66)} Q70,{y(20)} 96,{y(2)} L116,{y(10)} Q104,{y(40)} 102,{y(66)} Z", fill=shirt)
    # arm to the handlebar
    b += path(f"M104,{y(14)} Q132,{y(26)} 156,{y(40)}", stroke=shirt, sw=16)
    b += circle(158, y(41), 8, P["skin"])
    # head with helmet
    b += circle(112, y(-16), 20, P["skin"])
    if female:
        b += path(f"M92,{y(-12)} Q86,{y(20)} 96,{y(24)} L100,{y(-10)} Z", fill="#3a2420")
    b += path(f"M90,{y(-14)} Q90,{y(-46)} 114,{y(-44)} Q136,{y(-42)} 134,{y(-18)} Z", fill=helmet)
    b += rect(112, y(-22), 24, 6, shade(helmet, -0.3), rx=3)
    b += circle(122, y(-12), 2.5, P["ink"])
    return b


# (resource path, style, body colour, trim colour)
PLAYER_BIKES = [
    ("Cup", "Cub", "cub", "#3d7fd9", "#f3ead2"),
    ("Dream", "Dream", "dream", "#8a2d3b", "#e9d7b0"),
    ("WaveBlack", "WaveBlack", "wave", "#2f3036", "#e64a3c"),
    ("WaveBlue", "WaveBlue", "wave", "#2f6fcf", "#ffffff"),
    ("Vespa", "Vespa", "vespa", "#e2483b", "#ffffff"),
    ("ShBlack", "ShBlack", "sh", "#26272c", "#c9ced6"),
    ("VespaGreen", "VespaGreen", "vespa", "#63c3a0", "#ffffff"),
]

# Street traffic (faces left as the templates expect), with riders.
TRAFFIC = [
    ("RandomObject/MotoGreen", "cub", "#45b36b", None, "#f2c14e", "#ffffff", False),
    ("RandomObject/YamahaRed1", "wave", "#d8392c", "#ffffff", "#3d7fd9", "#e64a3c", False),
    ("RandomObject/YamahaGreen", "wave", "#2e8b6e", "#f2c14e", "#f28fa0", "#ffffff", True),
    ("RandomObject/YamahaBlue2", "wave", "#2f6fcf", "#9fd0ff", "#ffffff", "#2f3036", False),
    ("RandomObject/YamahaBlue1", "dream", "#3d7fd9", None, "#e25c7a", "#f2c14e", True),
    ("RandomObject/SuperMoto", "sh", "#e64a3c", "#2f3036", "#2f3036", "#e64a3c", False),
    ("RandomObject/Vision", "sh", "#f3ead2", "#8a2d3b", "#9b7bd1", "#ffffff", True),
]


def build():
    for tpl, img, style, col, trim in PLAYER_BIKES:
        body = bike(style, col, trim)
        write(f"Moto/{tpl}", 240, 170, body)
        write(f"Moto/Img/{img}", 240, 170, body)
    # Loose parts for templates that animate wheels or show the goods crate on the back.
    write("Moto/Parts/Wheel", 64, 64, wheel(32, 32, 30))
    write("Moto/Parts/WheelSmall", 54, 54, wheel(27, 27, 25))
    write("Moto/Parts/Cart", 90, 70, rect(4, 10, 82, 56, "#c98b4a", rx=6) + rect(0, 4, 90, 12, "#8b5a3c", rx=4) +
          line(30, 16, 30, 64, "#a8703a", 4) + line(60, 16, 60, 64, "#a8703a", 4))
    write("Moto/Parts/Smoke", 60, 40, circle(18, 24, 14, "#d9d4dc", extra=' opacity="0.8"') + circle(36, 18, 12, "#e8e4ea", extra=' opacity="0.7"') +
          circle(50, 26, 8, "#f2eff4", extra=' opacity="0.6"'))
    for res, style, col, trim, shirt, helmet, fem in TRAFFIC:
        body = bike(style, col, trim, oy=70) + rider(shirt, helmet, oy=70, female=fem)
        write(res, 240, 240, g(body, tx=240, sx=-1, sy=1))
