"""Login screen pieces and the UI kit (panels, buttons, bars, icons)."""
import math
from lib import P, write, lin, rad, rect, circle, ellipse, path, poly, line, g, shade, fmt


def pill_button(name, w, h, base, icon=""):
    """A chunky rounded button: light top, darker lip at the bottom, soft highlight."""
    r = h / 2 if h < 130 else 40
    lip = max(6, h * 0.09)
    defs = lin("f", [(0, shade(base, 0.25)), (1, shade(base, -0.08))]) + lin("hl", [(0, "#ffffff", 0.55), (1, "#ffffff", 0)])
    body = (rect(2, 2 + lip, w - 4, h - 4 - lip, shade(base, -0.35), rx=r) +
            rect(2, 2, w - 4, h - 4 - lip, "url(#f)", rx=r, stroke=shade(base, -0.3), sw=3) +
            rect(r * 0.6, 8, w - r * 1.2, (h - lip) * 0.38, "url(#hl)", rx=(h - lip) * 0.19) + icon)
    write(name, w, h, body, defs)


def panel(name, w, h, fill, border, r=36, bw=8, inner=None):
    body = (rect(bw / 2, bw / 2 + 6, w - bw, h - bw - 6, shade(border, -0.25), rx=r) +
            rect(bw / 2, bw / 2, w - bw, h - bw - 6, fill, rx=r, stroke=border, sw=bw))
    if inner:
        body += rect(bw * 2.2, bw * 2.2, w - bw * 4.4, h - bw * 4.4 - 6, "none", rx=r * 0.7, stroke=inner, sw=3)
    write(name, w, h, body)


def coin(s=100):
    defs = lin("c", [(0, "#ffe08a"), (1, "#f0a81e")])
    b = (circle(s / 2, s / 2 + 3, s * 0.45, "#b9741a") + circle(s / 2, s / 2, s * 0.45, "url(#c)", stroke="#c98416", sw=s * 0.04) +
         circle(s / 2, s / 2, s * 0.32, "none", stroke="#d48f1c", sw=s * 0.035) +
         star_path(s / 2, s / 2, s * 0.2, s * 0.09, "#fff3c4", stroke="#d48f1c", sw=s * 0.02) +
         path(f"M{fmt(s*0.25)},{fmt(s*0.3)} a{fmt(s*0.3)},{fmt(s*0.3)} 0 0 1 {fmt(s*0.22)},-{fmt(s*0.12)}", stroke="#ffffff", sw=s * 0.04, extra=' opacity="0.8"'))
    return b, defs


def star_path(cx, cy, ro, ri, fill, stroke=None, sw=0, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        a = math.radians(rot + i * 180 / n)
        r = ro if i % 2 == 0 else ri
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return poly(pts, fill, stroke, sw)


def arrow(name, direction, s=100, fill=P["gold"]):
    pts = [(15, 38), (55, 38), (55, 14), (90, 50), (55, 86), (55, 62), (15, 62)]
    rot = {"Right": 0, "Down": 90, "Left": 180, "Up": 270}[direction]
    body = g(g(poly([(x, y + 4) for x, y in pts], shade(fill, -0.45)) + poly(pts, fill, stroke=P["ink"], sw=5) +
               poly([(20, 42), (58, 42), (58, 24), (80, 47)], "#ffffff", extra=' opacity="0.35"'),
               tx=-50, ty=-50), tx=50, ty=50, rot=rot)
    write(name, s, s, g(body, s=s / 100))


def spinner(name, s=200):
    b = ""
    for i in range(10):
        a = math.radians(i * 36 - 90)
        x, y = s / 2 + math.cos(a) * s * 0.36, s / 2 + math.sin(a) * s * 0.36
        col = P["lantern"] if i % 2 == 0 else P["gold"]
        b += circle(x, y, s * (0.035 + 0.045 * (i / 9)), col, extra=f' opacity="{fmt(0.25 + 0.75 * i / 9)}"')
    write(name, s, s, b)


def tick(s=80):
    return path(f"M{s*0.2},{s*0.52} L{s*0.42},{s*0.74} L{s*0.82},{s*0.26}", stroke=P["green"], sw=s * 0.16) + \
        path(f"M{s*0.2},{s*0.52} L{s*0.42},{s*0.74} L{s*0.82},{s*0.26}", stroke="#ffffff", sw=s * 0.05, extra=' opacity="0.5"')


def lantern(cx, top, size, color=P["lantern"], glow=False, tassel=True):
    """A round Vietnamese lantern hanging from (cx, top); size is its height."""
    h = size
    w = size * 0.82
    cy = top + h * 0.12 + h * 0.4
    b = ""
    if glow:
        b += circle(cx, cy, w * 1.05, "url(#lglow)")
    b += line(cx, top, cx, top + h * 0.12, P["ink"], max(1.5, size * 0.04))
    b += rect(cx - w * 0.22, top + h * 0.08, w * 0.44, h * 0.08, P["gold"], rx=h * 0.02)
    b += ellipse(cx, cy, w / 2, h * 0.36, color)
    b += path(f"M{fmt(cx)},{fmt(cy - h*0.36)} Q{fmt(cx - w*0.3)},{fmt(cy)} {fmt(cx)},{fmt(cy + h*0.36)}", stroke=shade(color, -0.25), sw=max(1, size * 0.025))
    b += path(f"M{fmt(cx)},{fmt(cy - h*0.36)} Q{fmt(cx + w*0.3)},{fmt(cy)} {fmt(cx)},{fmt(cy + h*0.36)}", stroke=shade(color, -0.25), sw=max(1, size * 0.025))
    b += ellipse(cx - w * 0.18, cy - h * 0.12, w * 0.1, h * 0.12, "#ffffff", extra=' opacity="0.35"')
    b += rect(cx - w * 0.22, cy + h * 0.33, w * 0.44, h * 0.07, P["gold"], rx=h * 0.02)
    if tassel:
        b += line(cx, cy + h * 0.4, cx, cy + h * 0.6, P["gold"], max(1.5, size * 0.05))
    return b


def build():
    # Buttons of the login dialog and general use.
    pill_button("Button/button_red", 320, 110, "#e2483b")
    pill_button("Button/button_blue", 320, 110, "#3b86e0")
    pill_button("Button/button_green", 320, 110, "#3fae62")
    pill_button("Button/button_yellow", 320, 110, "#f4b431")
    pill_button("Button/button_gray", 320, 110, "#9a9296")
    pill_button("Button/QualityBtn", 320, 100, "#3a9e9a")
    # Quarter bar buttons: plain and selected.
    for name, base, rim in (("Button/khupho", "#fff1d6", "#b77b4a"), ("Button/khuphoable", "#ffbf3c", "#c4561f")):
        defs = lin("f", [(0, shade(base, 0.3)), (1, base)])
        body = (rect(4, 12, 112, 100, shade(rim, -0.2), rx=24) + rect(4, 4, 112, 100, "url(#f)", rx=24, stroke=rim, sw=6) +
                poly([(30, 40), (60, 18), (90, 40)], rim) + rect(38, 40, 44, 8, rim, rx=3))
        write(name, 120, 116, body, defs)
    # Cafe casino join button, enabled and disabled.
    for name, base in (("Cafe/Assets/EnableBtnCafe", "#35b36a"), ("Cafe/Assets/DisableBtnCafe", "#9a9296")):
        pill_button(name, 260, 100, base, icon=card_icon(30, 18, 40))

    # Big login button with a friendly person badge on the left (the label is drawn by the game).
    icon = (circle(80, 62, 44, "#ffffff", extra=' opacity="0.95"') + circle(80, 52, 16, "#3b86e0") +
            path("M52,92 Q80,60 108,92 Z", fill="#3b86e0"))
    pill_button("Login/BtnLogin", 560, 140, "#2f7be0", icon=icon)

    # Banner for the title: a red ribbon with gold trim, a tiled roof above and lanterns at its ends.
    defs = lin("rb", [(0, "#f0543f"), (1, "#c43225")]) + lin("rf", [(0, "#c8553a"), (1, "#8e3521")]) + \
        rad("lglow", [(0, "#ffd77a", 0.8), (1, "#ffd77a", 0)])
    w, h = 1100, 360
    body = ""
    # roof
    body += poly([(170, 118), (550, 20), (930, 118), (890, 140), (210, 140)], "url(#rf)", stroke=P["ink"], sw=6)
    for i in range(12):
        x = 230 + i * 56
        body += line(x, 126, x + 4, 136, shade(P["roof"], -0.3), 4)
    body += path("M150,120 Q170,96 196,112", stroke=P["ink"], sw=10) + path("M950,120 Q930,96 904,112", stroke=P["ink"], sw=10)
    # ribbon tails
    body += poly([(40, 170), (190, 170), (190, 300), (40, 300), (90, 235)], "#a82a1f", stroke=P["ink"], sw=6)
    body += poly([(1060, 170), (910, 170), (910, 300), (1060, 300), (1010, 235)], "#a82a1f", stroke=P["ink"], sw=6)
    body += rect(150, 140, 800, 180, "url(#rb)", rx=26, stroke=P["ink"], sw=7)
    body += rect(172, 158, 756, 144, "none", rx=16, stroke=P["gold"], sw=6)
    for x in (172, 928):
        body += circle(x, 158, 9, P["gold"]) + circle(x, 302, 9, P["gold"])
    body += lantern(110, 300 - 250, 70, glow=True) + lantern(990, 300 - 250, 70, glow=True)
    write("Login/Logo", w, h, body, defs)
    # A soft dark plate under the light lines of text that sit over the busy street.
    write("Login/TextPlate", 480, 56, rect(0, 0, 480, 56, "#2a1d24", rx=28, extra=' opacity="0.55"'))

    # Dialog and panel frames: plain rounded rectangles, friendly to nine-slicing (borders of 48 units).
    panel("UI/Panel/Dialog", 800, 480, P["paper"], P["wood"], r=40, bw=10, inner="#e4c9a2")
    panel("UI/Panel/Frame", 600, 400, P["cream"], "#b77b4a", r=36, bw=8)
    panel("UI/Panel/FrameBlue", 600, 400, "#e8f3ff", "#3b6fb5", r=36, bw=8)
    panel("UI/Panel/FrameGreen", 600, 400, "#eaf8ee", "#2f8a58", r=36, bw=8)
    panel("UI/Panel/Inner", 400, 300, "#f3e2c4", "#d8b98b", r=24, bw=4)
    write("UI/Panel/Dark", 600, 400, rect(0, 0, 600, 400, "#2a1d24", rx=36, extra=' opacity="0.78"'))
    write("UI/Panel/Overlay", 1600, 800, rect(0, 0, 1600, 800, "#1a1320", extra=' opacity="0.6"'))
    # Title ribbon for panel headers.
    defs = lin("hb", [(0, "#f0883a"), (1, "#d9653b")])
    write("UI/Panel/Header", 640, 110,
          poly([(0, 24), (60, 24), (60, 100), (0, 100), (28, 62)], "#b84a2e") +
          poly([(640, 24), (580, 24), (580, 100), (640, 100), (612, 62)], "#b84a2e") +
          rect(40, 8, 560, 86, "url(#hb)", rx=20, stroke=P["ink"], sw=5) + rect(56, 18, 528, 18, "#ffffff", rx=9, extra=' opacity="0.25"'), defs)
    # Text input background.
    write("UI/Panel/InputField", 600, 90, rect(3, 3, 594, 84, "#ffffff", rx=22, stroke="#c9a77e", sw=5) + rect(14, 12, 572, 10, "#f1e6d6", rx=5))
    # Speech bubble (tail at the bottom centre).
    write("UI/Bubble/Speech", 400, 220,
          path("M30,4 H370 Q396,4 396,30 V140 Q396,166 370,166 H230 L200,214 L180,166 H30 Q4,166 4,140 V30 Q4,4 30,4 Z",
               fill="#ffffff", stroke=P["ink_soft"], sw=6))
    # Inventory and list slots.
    write("UI/Panel/Slot", 130, 130, rect(4, 8, 122, 118, "#d2b48a", rx=20) + rect(4, 4, 122, 118, "#f6e7cc", rx=20, stroke="#c49a68", sw=5))
    write("UI/Panel/ListItem", 700, 140, rect(4, 10, 692, 126, "#d8bf98", rx=24) + rect(4, 4, 692, 126, "#fff8ea", rx=24, stroke="#d2a878", sw=5))

    # Progress bar (slider of the loading panel).
    defs = lin("pb", [(0, "#5a3a30"), (1, "#7a5244")])
    write("UI/Progress/Background", 800, 64, rect(2, 2, 796, 60, "url(#pb)", rx=30, stroke=P["ink"], sw=4) + rect(14, 40, 772, 12, "#000000", rx=6, extra=' opacity="0.15"'), defs)
    defs = lin("pf", [(0, "#ffd35a"), (1, "#f08a24")])
    stripes = "".join(poly([(x, 8), (x + 24, 8), (x + 4, 56), (x - 20, 56)], "#ffffff", extra=' opacity="0.18"') for x in range(40, 800, 60))
    write("UI/Progress/Fill", 800, 64, rect(6, 6, 788, 52, "url(#pf)", rx=26) + stripes + rect(24, 12, 752, 12, "#ffffff", rx=6, extra=' opacity="0.45"'), defs)
    write("UI/Progress/Handle", 64, 64, lantern(32, 0, 64, tassel=False))
    spinner("UI/Loading/Spinner")

    # Slider, scrollbar, toggle.
    write("UI/Slider/Background", 600, 40, rect(2, 2, 596, 36, "#7a5244", rx=18, stroke=P["ink"], sw=3))
    write("UI/Slider/Fill", 600, 40, rect(4, 4, 592, 32, "#4fbf7a", rx=16) + rect(16, 8, 568, 8, "#ffffff", rx=4, extra=' opacity="0.4"'))
    defs = lin("hd", [(0, "#ffffff"), (1, "#e9d9c0")])
    write("UI/Slider/Handle", 72, 72, circle(36, 40, 30, shade(P["wood"], -0.2)) + circle(36, 36, 30, "url(#hd)", stroke=P["wood"], sw=5) + circle(36, 36, 10, P["gold"]), defs)
    write("UI/Scrollbar/Background", 32, 400, rect(2, 2, 28, 396, "#000000", rx=14, extra=' opacity="0.18"'))
    write("UI/Scrollbar/Handle", 32, 140, rect(3, 3, 26, 134, "#c98c54", rx=13, stroke=P["ink_soft"], sw=3) + rect(9, 12, 6, 110, "#ffffff", rx=3, extra=' opacity="0.4"'))
    write("UI/Toggle/Background", 80, 80, rect(4, 8, 72, 68, "#c49a68", rx=16) + rect(4, 4, 72, 68, "#fff8ea", rx=16, stroke="#b77b4a", sw=5))
    write("UI/Toggle/Checkmark", 80, 80, tick(80))
    write("UI/Toggle/RadioOff", 80, 80, circle(40, 40, 34, "#fff8ea", stroke="#b77b4a", sw=5))
    write("UI/Toggle/RadioOn", 80, 80, circle(40, 40, 34, "#fff8ea", stroke="#b77b4a", sw=5) + circle(40, 40, 18, P["green"]))

    # Close button.
    defs = lin("cb", [(0, "#ff7a6b"), (1, "#d83a2c")])
    write("UI/Button/Close", 100, 100,
          circle(50, 54, 44, "#9e2a20") + circle(50, 50, 44, "url(#cb)", stroke="#ffffff", sw=6) +
          line(34, 34, 66, 66, "#ffffff", 12) + line(66, 34, 34, 66, "#ffffff", 12), defs)
    # Round icon button backgrounds for the menu bar.
    for name, base in (("UI/Button/Round", "#f4b431"), ("UI/Button/RoundBlue", "#3b86e0"), ("UI/Button/RoundGreen", "#3fae62")):
        defs = lin("rb", [(0, shade(base, 0.3)), (1, base)])
        write(name, 120, 120, circle(60, 66, 54, shade(base, -0.4)) + circle(60, 60, 54, "url(#rb)", stroke="#ffffff", sw=6) +
              ellipse(60, 36, 34, 14, "#ffffff", extra=' opacity="0.35"'), defs)
    for d in ("Left", "Right", "Up", "Down"):
        arrow(f"UI/Arrow/{d}", d)

    # Currency and progress icons.
    b, defs = coin(100)
    write("UI/Icon/Gold", 100, 100, b, defs)
    defs = lin("st", [(0, "#fff07a"), (1, "#ffb020")])
    write("UI/Icon/Star", 100, 100, star_path(50, 54, 46, 20, "#c77a12") + star_path(50, 50, 46, 20, "url(#st)", stroke="#d1861a", sw=4) +
          star_path(44, 42, 14, 6, "#ffffff") , defs)
    defs = lin("lb", [(0, "#6fb2ff"), (1, "#2f62c8")]) + lin("lr", [(0, "#ffe08a"), (1, "#e79a1a")])
    hexa = [(60 + 52 * math.cos(math.radians(a)), 62 + 52 * math.sin(math.radians(a))) for a in range(-90, 270, 60)]
    hexi = [(60 + 40 * math.cos(math.radians(a)), 62 + 40 * math.sin(math.radians(a))) for a in range(-90, 270, 60)]
    write("UI/Icon/LevelBadge", 120, 124, poly([(x, y + 4) for x, y in hexa], "#8a5a10") + poly(hexa, "url(#lr)", stroke="#a86c14", sw=4) +
          poly(hexi, "url(#lb)", stroke="#ffffff", sw=3), defs)
    # Experience bar (the level is drawn on the badge, the bar beside it).
    write("UI/Bar/ExpBackground", 400, 44, rect(2, 2, 396, 40, "#3d2a33", rx=20, stroke="#ffffff", sw=3))
    defs = lin("ex", [(0, "#8ff0ff"), (1, "#2fb6d8")])
    write("UI/Bar/ExpFill", 400, 44, rect(5, 5, 390, 34, "url(#ex)", rx=17) + rect(16, 9, 368, 8, "#ffffff", rx=4, extra=' opacity="0.5"'), defs)
    # Player info strip: avatar ring on the left, room for name, id, level, bar and gold.
    defs = lin("pi", [(0, "#fff6e4"), (1, "#f4ddb4")])
    write("UI/PlayerInfo/Background", 720, 180,
          rect(60, 30, 650, 136, "#b98a5a", rx=34) + rect(60, 22, 650, 136, "url(#pi)", rx=34, stroke="#b77b4a", sw=6) +
          circle(90, 90, 84, "#b98a5a") + circle(90, 86, 84, "#fff6e4", stroke="#b77b4a", sw=8) + circle(90, 86, 66, "#ffe3b8"), defs)
    write("UI/PlayerInfo/AvatarMale", 140, 140, avatar(False))
    write("UI/PlayerInfo/AvatarFemale", 140, 140, avatar(True))
    write("UI/PlayerInfo/MoneyBox", 300, 70, rect(3, 3, 294, 64, "#3d2a33", rx=32, extra=' opacity="0.8"') + rect(3, 3, 294, 64, "none", rx=32, stroke="#ffd35a", sw=4))

    # Notice banners in the six notice colours.
    for name, col in (("Dark", "#2b2430"), ("Red", "#d8392c"), ("Green", "#2f9e58"), ("Blue", "#2f6fcf"), ("Magenta", "#b42fa8"), ("Pink", "#ec6f9b")):
        write(f"UI/Toast/{name}", 1000, 90, rect(0, 0, 1000, 90, col, rx=45, extra=' opacity="0.9"') +
              rect(4, 4, 992, 82, "none", rx=41, stroke="#ffffff", sw=3, extra=' opacity="0.5"'))
    # Notice strip across the top (scrolling text).
    write("UI/Toast/NoticeStrip", 1200, 60, rect(0, 0, 1200, 60, "#2b2430", rx=30, extra=' opacity="0.7"'))


def card_icon(x, y, s):
    return (rect(x + 6, y + 4, s * 0.7, s, "#ffffff", rx=5, stroke=P["ink"], sw=3, extra=' transform="rotate(-12)"') +
            rect(x + 18, y, s * 0.7, s, "#ffffff", rx=5, stroke=P["ink"], sw=3) + circle(x + 18 + s * 0.35, y + s / 2, s * 0.14, P["red"]))


def avatar(female):
    b = circle(70, 70, 66, "#ffe3b8")
    b += ellipse(70, 124, 48, 30, "#3b86e0" if not female else "#e25c7a")
    b += ellipse(70, 66, 36, 38, P["skin"])
    if female:
        b += path("M30,70 Q28,24 70,24 Q112,24 110,70 Q110,100 100,110 L98,64 Q70,58 42,64 L40,110 Q30,100 30,70 Z", fill="#4a2a22")
    else:
        b += path("M34,62 Q34,26 70,26 Q106,26 106,62 Q96,44 70,44 Q48,44 34,62 Z", fill=P["hair"])
    b += ellipse(57, 70, 5, 7, P["ink"]) + ellipse(83, 70, 5, 7, P["ink"])
    b += path("M60,86 Q70,94 80,86", stroke=P["ink"], sw=4)
    b += circle(50, 84, 6, "#f59a8a", extra=' opacity="0.6"') + circle(90, 84, 6, "#f59a8a", extra=' opacity="0.6"')
    return b
