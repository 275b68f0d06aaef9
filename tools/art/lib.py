"""Small helpers shared by the art generators: writing plain SVG files and the palette."""
import os
import random

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RES = os.path.join(ROOT, "assets", "resources")

WRITTEN = []

# Warm street palette.
P = dict(
    ink="#4a2e2a", ink_soft="#6b4a40", cream="#fff4dc", paper="#fdf7ea",
    mustard="#f2c14e", ochre="#e3a33b", terracotta="#d9653b", brick="#b84a2e",
    roof="#a8432a", jade="#2e8b6e", teal="#3a9e9a", mint="#8fd3b6",
    pink="#f28fa0", rose="#e25c7a", lilac="#9b7bd1", sky="#7ec8e3",
    lantern="#e63b2e", gold="#ffb627", glow="#ffd77a", wood="#8b5a3c",
    asphalt="#4b4453", asphalt2="#5d5566", curb="#c9b8a6", pave="#e8d6bd",
    leaf="#4fa35a", leaf2="#3c8a4a", leaf3="#6cc06a", trunk="#7a4b2e",
    skin="#f5c9a0", skin_sh="#e6a97f", hair="#2d2220",
    red="#e64a3c", blue="#3d7fd9", green="#45b36b", white="#ffffff",
)


def fmt(v):
    if isinstance(v, float):
        s = f"{v:.2f}".rstrip("0").rstrip(".")
        return s if s not in ("-0", "") else "0"
    return str(v)


def write(path, w, h, body, defs=""):
    """Write assets/resources/PATH.svg, w x h SVG units, viewBox matching, pivot at centre."""
    full = os.path.join(RES, path + ".svg")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    d = f"<defs>{defs}</defs>" if defs else ""
    svg = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{fmt(w)}" height="{fmt(h)}" '
           f'viewBox="0 0 {fmt(w)} {fmt(h)}">{d}{body}</svg>\n')
    with open(full, "w", encoding="utf-8") as f:
        f.write(svg)
    WRITTEN.append(path)
    return full


def lin(id_, stops, x1=0, y1=0, x2=0, y2=1):
    s = "".join(f'<stop offset="{fmt(o)}" stop-color="{c}"' + (f' stop-opacity="{fmt(a)}"' if a is not None else "") + "/>"
                for o, c, *rest in stops for a in [rest[0] if rest else None])
    return f'<linearGradient id="{id_}" x1="{fmt(x1)}" y1="{fmt(y1)}" x2="{fmt(x2)}" y2="{fmt(y2)}">{s}</linearGradient>'


def rad(id_, stops, cx=0.5, cy=0.5, r=0.5):
    s = "".join(f'<stop offset="{fmt(o)}" stop-color="{c}"' + (f' stop-opacity="{fmt(a)}"' if a is not None else "") + "/>"
                for o, c, *rest in stops for a in [rest[0] if rest else None])
    return f'<radialGradient id="{id_}" cx="{fmt(cx)}" cy="{fmt(cy)}" r="{fmt(r)}">{s}</radialGradient>'


def rect(x, y, w, h, fill, rx=0, stroke=None, sw=0, extra=""):
    st = f' stroke="{stroke}" stroke-width="{fmt(sw)}"' if stroke else ""
    r = f' rx="{fmt(rx)}"' if rx else ""
    return f'<rect x="{fmt(x)}" y="{fmt(y)}" width="{fmt(w)}" height="{fmt(h)}"{r} fill="{fill}"{st}{extra}/>'


def circle(cx, cy, r, fill, stroke=None, sw=0, extra=""):
    st = f' stroke="{stroke}" stroke-width="{fmt(sw)}"' if stroke else ""
    return f'<circle cx="{fmt(cx)}" cy="{fmt(cy)}" r="{fmt(r)}" fill="{fill}"{st}{extra}/>'


def ellipse(cx, cy, rx, ry, fill, stroke=None, sw=0, extra=""):
    st = f' stroke="{stroke}" stroke-width="{fmt(sw)}"' if stroke else ""
    return f'<ellipse cx="{fmt(cx)}" cy="{fmt(cy)}" rx="{fmt(rx)}" ry="{fmt(ry)}" fill="{fill}"{st}{extra}/>'


def path(d, fill="none", stroke=None, sw=0, extra=""):
    st = f' stroke="{stroke}" stroke-width="{fmt(sw)}" stroke-linecap="round" stroke-linejoin="round"' if stroke else ""
    return f'<path d="{d}" fill="{fill}"{st}{extra}/>'


def poly(points, fill, stroke=None, sw=0, extra=""):
    pts = " ".join(f"{fmt(x)},{fmt(y)}" for x, y in points)
    st = f' stroke="{stroke}" stroke-width="{fmt(sw)}" stroke-linejoin="round"' if stroke else ""
    return f'<polygon points="{pts}" fill="{fill}"{st}{extra}/>'


def line(x1, y1, x2, y2, stroke, sw, extra=""):
    return (f'<line x1="{fmt(x1)}" y1="{fmt(y1)}" x2="{fmt(x2)}" y2="{fmt(y2)}" stroke="{stroke}" '
            f'stroke-width="{fmt(sw)}" stroke-linecap="round"{extra}/>')


def g(body, tx=0, ty=0, s=None, sx=None, sy=None, rot=None, opacity=None):
    t = []
    if tx or ty:
        t.append(f"translate({fmt(tx)} {fmt(ty)})")
    if rot:
        t.append(f"rotate({fmt(rot)})")
    if s is not None:
        t.append(f"scale({fmt(s)})")
    elif sx is not None or sy is not None:
        t.append(f"scale({fmt(sx if sx is not None else 1)} {fmt(sy if sy is not None else 1)})")
    attr = f' transform="{" ".join(t)}"' if t else ""
    if opacity is not None:
        attr += f' opacity="{fmt(opacity)}"'
    return f"<g{attr}>{body}</g>"


def shade(hex_color, f):
    """Lighten (f > 0) or darken (f < 0) a colour."""
    c = hex_color.lstrip("#")
    r, gg, b = int(c[0:2], 16), int(c[2:4], 16), int(c[4:6], 16)
    if f >= 0:
        r, gg, b = (int(v + (255 - v) * f) for v in (r, gg, b))
    else:
        r, gg, b = (int(v * (1 + f)) for v in (r, gg, b))
    return f"#{r:02x}{gg:02x}{b:02x}"


def rng(seed):
    return random.Random(seed)
