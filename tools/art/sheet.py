"""Contact sheet for looking at pictures: python3 tools/art/sheet.py OUT.svg PATH... (resource paths or globs).
Renders them side by side (ids prefixed so gradients do not clash); convert OUT.svg with rsvg-convert."""
import glob, os, re, sys
from lib import RES

def main():
    out, pats = sys.argv[1], sys.argv[2:]
    files = []
    for p in pats:
        files += sorted(glob.glob(os.path.join(RES, p + ".svg"))) or sorted(glob.glob(os.path.join(RES, p)))
    cell, cols = 260, 6
    rows = (len(files) + cols - 1) // cols
    parts = []
    for i, f in enumerate(files):
        s = open(f).read()
        w = float(re.search(r'width="([\d.]+)"', s).group(1)); h = float(re.search(r'height="([\d.]+)"', s).group(1))
        k = min((cell - 20) / w, (cell - 50) / h)
        pre = f"i{i}_"
        s = re.sub(r'id="([^"]+)"', lambda m: f'id="{pre}{m.group(1)}"', s)
        s = re.sub(r'url\(#([^)]+)\)', lambda m: f'url(#{pre}{m.group(1)})', s)
        inner = re.sub(r'^<svg[^>]*>', '', s.strip())[:-6]
        x, y = (i % cols) * cell, (i // cols) * cell
        parts.append(f'<rect x="{x+4}" y="{y+4}" width="{cell-8}" height="{cell-8}" fill="#ddd" rx="8"/>'
                     f'<g transform="translate({x + (cell - w*k)/2} {y + 10 + (cell - 50 - h*k)/2}) scale({k})">{inner}</g>'
                     f'<text x="{x+cell/2}" y="{y+cell-14}" font-size="13" text-anchor="middle" font-family="sans-serif">'
                     f'{os.path.relpath(f, RES)[:-4][-34:]}</text>')
    open(out, "w").write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{cols*cell}" height="{rows*cell}">'
                         f'<rect width="100%" height="100%" fill="#fff"/>{"".join(parts)}</svg>')

if __name__ == "__main__":
    main()
