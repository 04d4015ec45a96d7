#!/usr/bin/env python3
"""Draws the manual's page pictures and the options screen's icons as SVG.

The labels are set in the game's own bundled font and written into the pictures as outlines, so the pictures look
the same on every machine whatever fonts it has. The handheld on the labelled pages is put together from the
game's own faceplate, courtyard, LCD and switch pictures, each where the game scene file puts it, with the print on
the case as the scene writes it (the key hints beside the switches are left out: the keys are the player's to
change, and the manual's keys line under the picture names them).

Needs Python 3 and fontTools (Debian: python3-fonttools). Run from the repository root:

    python3 tools/ManualArt/make_pages.py

It writes src/Moatrun.Game/content/Image/Package/Moatrun/page{0,1,6,11}.svg and
src/Moatrun.Game/content/Image/Option/*.svg; the output is the same on every run.
"""
import json
import os
import re
import sys

from fontTools.pens.svgPathPen import SVGPathPen
from fontTools.pens.transformPen import TransformPen
from fontTools.ttLib import TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Moatrun.Game", "content")
IMAGE = os.path.join(CONTENT, "Image")
FONT = TTFont(os.path.join(CONTENT, "Fonts", "VL-PGothic-Regular.ttf"))
GLYPHS = FONT.getGlyphSet()
CMAP = FONT.getBestCmap()
EM = FONT["head"].unitsPerEm

# Where every part sits is read from the game scene file, as the art preview reads it.
sys.path.insert(0, os.path.join(ROOT, "tools", "art"))
from preview import SCENE, load_layout  # noqa: E402

LAYOUT = load_layout(SCENE)

PAGE_W, PAGE_H = 1040, 600
PAPER = "#ffffff"
INK = "#2b2f3a"
SOFT = "#6d685d"
RED = "#b5372a"
GOLD = "#e2b84a"
NAVY = "#2b3442"


def fmt(v):
    s = f"{v:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def text_width(s, size):
    w = 0
    for ch in s:
        g = CMAP.get(ord(ch))
        if g is None:
            raise SystemExit(f"the font has no glyph for {ch!r}")
        w += GLYPHS[g].width
    return w * size / EM


def text(s, x, y, size, fill=INK, anchor="start"):
    """The string as one filled outline, its baseline at y (SVG coordinates, y down)."""
    w = text_width(s, size)
    if anchor == "middle":
        x -= w / 2
    elif anchor == "end":
        x -= w
    scale = size / EM
    pen = SVGPathPen(GLYPHS, ntos=fmt)
    pen_x = x
    for ch in s:
        g = CMAP[ord(ch)]
        glyph = GLYPHS[g]
        glyph.draw(TransformPen(pen, (scale, 0, 0, -scale, pen_x, y)))
        pen_x += glyph.width * scale
    d = pen.getCommands()
    return f'<path d="{d}" fill="{fill}"/>' if d else ""


def inline(path, x, y, w, h, prefix, recolour=None, part=None):
    """Another picture of the game placed in a box, its ids made unique; a part of the handheld is named by its id."""
    with open(os.path.join(IMAGE, path), encoding="utf-8") as f:
        svg = f.read()
    svg = re.sub(r"<!--.*?-->", "", svg, flags=re.S)
    svg = re.sub(r'id="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', svg)
    svg = re.sub(r"url\(#([^)]+)\)", lambda m: f"url(#{prefix}{m.group(1)})", svg)
    svg = re.sub(r'href="#([^"]+)"', lambda m: f'href="#{prefix}{m.group(1)}"', svg)
    if recolour:
        svg = svg.replace('fill="#fff"', f'fill="{recolour}"')
    m = re.search(r"<svg[^>]*>", svg)
    vb = re.search(r'viewBox="([^"]+)"', m.group(0)).group(1)
    inner = svg[m.end():svg.rindex("</svg>")]
    name = f'id="{part}" ' if part else ""
    return (f'<svg {name}x="{fmt(x)}" y="{fmt(y)}" width="{fmt(w)}" height="{fmt(h)}" viewBox="{vb}" '
            f'preserveAspectRatio="none">{inner}</svg>')


# The switches the labelled pages point at, by their objects in the game scene.
SWITCHES = ["LeftSwitch", "RightSwitch", "GameAKey", "GameBKey", "TimeKey", "AclSwitch", "MenuSwitch", "CoinButton"]

# What the LCD shows on the labelled pages and in the options' sample: a scene object and the picture it shows
# (its own unless another is named): Wrigg on two squares, 12:34 and the first ladder piece.
LCD = [
    ("Player4", None),
    ("Player1", None),
    ("Number_H1", "Image/Number/1"),
    ("Number_H0", "Image/Number/2"),
    ("Colon", None),
    ("Number_M1", "Image/Number/3"),
    ("Number_M0", "Image/Number/4"),
    ("Hashigo0", None),
]


def lcd_parts():
    """The LCD figures: picture file, centre (x, y up from the canvas centre), width and height."""
    for name, picture in LCD:
        r = LAYOUT[name]
        yield (picture or r["picture"])[len("Image/"):] + ".svg", r["x"], r["y"], r["w"], r["h"]


def box(name):
    """A scene object's rectangle as an SVG box in canvas units: left, top, width, height."""
    r = LAYOUT[name]
    return 640 + r["x"] - r["w"] / 2, 360 - r["y"] - r["h"] / 2, r["w"], r["h"]


def part_centre(name, ox, oy, s):
    r = LAYOUT[name]
    return ox + (640 + r["x"]) * s, oy + (360 - r["y"]) * s


def colour(c):
    if isinstance(c, str):
        return c
    return "#%02x%02x%02x" % tuple(int(round(v * 255)) for v in c[:3])


def case_print(ox, oy, s):
    """The print on the case: the faceplate's own texts in the scene, each centred in its box as the game sets it."""
    with open(SCENE, encoding="utf-8") as f:
        objects = json.load(f)["objects"]
    face = next(o for o in objects if o["name"] == "Faceplate")
    fx, fy, fw, fh = box("Faceplate")
    out = []
    for child in face.get("children", []):
        t, r = child.get("text"), child["rect"]
        if not t or r.get("anchor") != [0, 0]:
            continue
        (px, py), (w, h), (vx, vy) = r["pos"], r["size"], r.get("pivot", [0.5, 0.5])
        left, top = fx + px - vx * w, fy + fh - py - (1 - vy) * h
        size = t["fontSize"]
        align = t.get("align", "Left")
        x, anchor = {"Left": (left, "start"), "Center": (left + w / 2, "middle"), "Right": (left + w, "end")}[align]
        # The baseline of a line set in the middle of its box.
        baseline = top + h / 2 + size * 0.35
        out.append(text(t["text"], ox + x * s, oy + baseline * s, size * s, fill=colour(t["color"]), anchor=anchor))
    return out


def handheld(ox, oy, s, prefix):
    """
    The handheld as the game draws it, scaled by s, its top left corner at (ox, oy). Each part is a nested picture
    whose id is the prefix, a dash and its object's name in the scene ("e-CoinButton").
    """
    out = []
    for name, key in (("Faceplate", "f"), ("Courtyard", "c")):
        x, y, w, h = box(name)
        out.append(inline(LAYOUT[name]["picture"][len("Image/"):] + ".svg", ox + x * s, oy + y * s, w * s, h * s,
                          prefix + key, part=f"{prefix}-{name}"))
    out.extend(case_print(ox, oy, s))
    for i, ((pic, cx, cy, w, h), (name, _)) in enumerate(zip(lcd_parts(), LCD)):
        out.append(inline(pic, ox + (640 + cx - w / 2) * s, oy + (360 - cy - h / 2) * s, w * s, h * s,
                          f"{prefix}l{i}", recolour="#1a1a1a", part=f"{prefix}-{name}"))
    for name in SWITCHES:
        x, y, w, h = box(name)
        out.append(inline(LAYOUT[name]["picture"][len("Image/"):] + ".svg", ox + x * s, oy + y * s, w * s, h * s,
                          prefix + name, part=f"{prefix}-{name}"))
    return "\n".join(out)


def page(body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{PAGE_W}" height="{PAGE_H}" '
            f'viewBox="0 0 {PAGE_W} {PAGE_H}">\n'
            f'<rect width="{PAGE_W}" height="{PAGE_H}" fill="{PAPER}"/>\n'
            f'<rect x="10" y="10" width="{PAGE_W - 20}" height="{PAGE_H - 20}" rx="12" fill="none" '
            f'stroke="#d8cfb8" stroke-width="2"/>\n{body}\n</svg>\n')


def labelled_page(labels, prefix):
    s = 0.46
    ox, oy = (PAGE_W - 1280 * s) / 2, 120
    out = [handheld(ox, oy, s, prefix)]
    left_x, right_x = ox - 24, ox + 1280 * s + 24
    for name, label, ly in labels:
        if name == "LCD":
            # A point on the screen's lower edge, to the right of the series line printed under it, so that the
            # line down to the label does not run through the print.
            wx, wy, ww, wh = box("Courtyard")
            px, py = ox + (wx + ww * 0.8) * s, oy + (wy + wh) * s
            ty = oy + 720 * s + 36
            out.append(f'<path d="M{fmt(px)},{fmt(py)}V{fmt(ty - 24)}" stroke="{RED}" stroke-width="2" fill="none"/>')
            out.append(f'<circle cx="{fmt(px)}" cy="{fmt(py)}" r="4" fill="{RED}"/>')
            out.append(text(label, px, ty, 22, anchor="middle"))
            continue
        px, py = part_centre(name, ox, oy, s)
        on_left = LAYOUT[name]["x"] < 0
        tx = left_x if on_left else right_x
        elbow = tx + (10 if on_left else -10)
        out.append(f'<path d="M{fmt(px)},{fmt(py)}L{fmt(elbow)},{fmt(ly - 7)}H{fmt(tx)}" stroke="{RED}" '
                   f'stroke-width="2" fill="none"/>')
        out.append(f'<circle cx="{fmt(px)}" cy="{fmt(py)}" r="4" fill="{RED}"/>')
        out.append(text(label, tx - 6 if on_left else tx + 6, ly, 20, anchor="end" if on_left else "start"))
    # The line of desktop keys under the handheld is the manual's own text over the page, written from the keys in use.
    return page("\n".join(out))


def castle(x, y, s, prefix):
    return inline("Advert/Castle.svg", x, y, 300 * s, 220 * s, prefix)


def wrigg(x, y, size, prefix):
    return inline("Advert/Wrigg.svg", x, y, size, size, prefix)


def cover():
    out = []
    # A night sky over the moat, the castle, and Wrigg on the wall.
    out.append(f'<rect x="40" y="40" width="{PAGE_W - 80}" height="{PAGE_H - 80}" rx="10" fill="{NAVY}"/>')
    out.append(f'<rect x="40" y="420" width="{PAGE_W - 80}" height="140" fill="#3d6f8e"/>')
    out.append('<path d="M40,440q60,-12 120,0t120,0t120,0t120,0t120,0t120,0t120,0t120,0" stroke="#9cc3d6" '
               'stroke-width="3" fill="none" opacity="0.6"/>')
    out.append('<path d="M40,500q60,-12 120,0t120,0t120,0t120,0t120,0t120,0t120,0t120,0" stroke="#9cc3d6" '
               'stroke-width="3" fill="none" opacity="0.35"/>')
    for i, (sx, sy) in enumerate([(120, 90), (230, 150), (860, 80), (940, 170), (700, 120), (330, 80)]):
        out.append(f'<circle cx="{sx}" cy="{sy}" r="{2 + i % 2}" fill="#f3e9c0"/>')
    out.append(f'<circle cx="880" cy="130" r="34" fill="#f3e9c0"/><circle cx="866" cy="120" r="34" fill="{NAVY}"/>')
    out.append(castle(560, 190, 1.1, "cc"))
    # The two search lights sweeping up from the moat.
    out.append(f'<rect x="40" y="412" width="{PAGE_W - 80}" height="26" fill="#5d6b45"/>')
    out.append(f'<path d="M170,430L600,330L590,290Z" fill="{GOLD}" opacity="0.3"/>')
    out.append(f'<path d="M980,430L760,190L720,230Z" fill="{GOLD}" opacity="0.28"/>')
    out.append(f'<circle cx="170" cy="430" r="12" fill="{GOLD}"/><circle cx="980" cy="430" r="12" fill="{GOLD}"/>')
    out.append(wrigg(430, 320, 120, "cw"))
    out.append(text("MOATRUN", 90, 210, 96, fill="#f6f1e4"))
    out.append(text("WRIGG OVER THE WALL", 96, 256, 28, fill=GOLD))
    out.append(text("モートラン", 96, 300, 30, fill="#f6f1e4"))
    out.append(text("INSTRUCTIONS  ·  取扱説明書", 96, 400, 20, fill="#c9d3df"))
    out.append(text("LCD POCKET GAME  ·  CASTLE ESCAPE  ·  MR-05", PAGE_W / 2, 540, 18, fill="#e4e0d4",
                    anchor="middle"))
    return page("\n".join(out))


def back_page():
    out = []
    out.append(castle(410, 120, 0.74, "bc"))
    out.append(wrigg(600, 210, 70, "bw"))
    out.append(f'<path d="M300,320H740" stroke="{GOLD}" stroke-width="3"/>')
    out.append(text("Lampwick Pocket Series", PAGE_W / 2, 370, 30, fill=INK, anchor="middle"))
    out.append(text("MOATRUN  MR-05", PAGE_W / 2, 410, 22, fill=RED, anchor="middle"))
    out.append(text("Thank you for playing!   遊んでくれてありがとう！", PAGE_W / 2, 470, 22, fill=INK, anchor="middle"))
    out.append(text("Keep this leaflet for later.   この説明書は大切に保管してください。", PAGE_W / 2, 520, 17,
                    fill=SOFT, anchor="middle"))
    return page("\n".join(out))


# Labels: which part, what to call it, and the baseline of the label on its side of the drawing.
EN = [
    ("AclSwitch", "ACL switch", 180), ("MenuSwitch", "MENU switch", 224), ("CoinButton", "COIN button", 268),
    ("LeftSwitch", "Button1 (left)", 396),
    ("GameAKey", "GAME A key", 180), ("GameBKey", "GAME B key", 224), ("TimeKey", "TIME key", 268),
    ("RightSwitch", "Button2 (right)", 396),
    ("LCD", "LCD screen", 0),
]
JA = [
    ("AclSwitch", "ACLスイッチ", 180), ("MenuSwitch", "MENUスイッチ", 224), ("CoinButton", "COINボタン", 268),
    ("LeftSwitch", "操作スイッチ1", 396),
    ("GameAKey", "GAME Aキー", 180), ("GameBKey", "GAME Bキー", 224), ("TimeKey", "TIMEキー", 268),
    ("RightSwitch", "操作スイッチ2", 396),
    ("LCD", "液晶画面", 0),
]


def icon(body, w=96, h=96):
    """An options icon, drawn white: the screen tints it."""
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">\n'
            f'{body}\n</svg>\n')


def lcd_sample():
    """The LCD figures of the game in the window's own coordinates, drawn white: the screen tints them with ink."""
    out = []
    wx, wy, ww, wh = box("Courtyard")
    for i, (pic, cx, cy, w, h) in enumerate(lcd_parts()):
        # In the window's own coordinates: its top left corner is where the courtyard print's is on the faceplate.
        out.append(inline(pic, 640 + cx - w / 2 - wx, 360 - cy - h / 2 - wy, w, h, f"s{i}"))
    return icon("\n".join(out), ww, wh)


ICONS = {
    # The face of the options screen, printed like the handheld's panel.
    "Panel": icon('<defs><linearGradient id="panel" x1="0" y1="0" x2="1" y2="1">'
                  '<stop offset="0" stop-color="#e4e0d4"/><stop offset="0.5" stop-color="#cfcabd"/>'
                  '<stop offset="1" stop-color="#dcd7ca"/></linearGradient></defs>'
                  '<rect width="1200" height="680" rx="26" fill="url(#panel)"/>'
                  '<rect x="8" y="8" width="1184" height="664" rx="20" fill="none" stroke="#b6b0a2" '
                  'stroke-width="2"/>', 1200, 680),
    # The key every setting sits on; the screen greys it when the setting is off.
    "Button": icon('<rect x="2" y="6" width="216" height="152" rx="26" fill="#0c0f14" opacity="0.55"/>\n'
                   '<rect x="4" y="2" width="212" height="150" rx="24" fill="#f4f0e4" stroke="#8d8577" '
                   'stroke-width="3"/>\n'
                   '<rect x="16" y="10" width="188" height="34" rx="14" fill="#fff" opacity="0.6"/>', 220, 160),
    # The darker key of the language, privacy and back buttons.
    "SystemButton": icon('<rect x="2" y="6" width="236" height="92" rx="46" fill="#0c0f14" opacity="0.6"/>\n'
                         '<rect x="4" y="2" width="232" height="88" rx="44" fill="#4a505b"/>\n'
                         '<rect x="24" y="7" width="192" height="18" rx="9" fill="#fff" opacity="0.16"/>',
                         240, 100),
    "BackButton": icon('<rect x="2" y="6" width="236" height="92" rx="46" fill="#0c0f14" opacity="0.6"/>\n'
                       '<rect x="4" y="2" width="232" height="88" rx="44" fill="#c8473a"/>\n'
                       '<rect x="24" y="7" width="192" height="18" rx="9" fill="#fff" opacity="0.24"/>',
                       240, 100),
    # A phone-like body shaking.
    "Vibrate": icon(f'<g fill="none" stroke="{INK}" stroke-width="6" stroke-linecap="round">'
                    '<rect x="30" y="14" width="36" height="68" rx="7"/>'
                    '<path d="M18,32v32M8,38v20M78,32v32M88,38v20"/></g>'
                    f'<circle cx="48" cy="70" r="4" fill="{INK}"/>'),
    # The reflector plate behind the panel, catching light.
    "Reflector": icon(f'<path d="M14,78L40,18H82L56,78Z" fill="#b7c4b4" stroke="{INK}" stroke-width="6" '
                      f'stroke-linejoin="round"/><path d="M44,66L62,28" stroke="#fff" stroke-width="5" '
                      f'stroke-linecap="round"/><path d="M8,14l14,8M20,6l6,14" stroke="{GOLD}" stroke-width="5" '
                      'stroke-linecap="round"/>'),
    # An LCD digit in the old brown ink.
    "Lcd": icon(f'<rect x="10" y="12" width="76" height="72" rx="8" fill="#dcd8c4" stroke="{INK}" stroke-width="5"/>'
                '<g fill="#9e6330"><path d="M36,24h24l-4,5h-16Z"/><path d="M33,27l5,5v12l-5,3Z"/>'
                '<path d="M63,27v20l-5,-3v-12Z"/><path d="M38,48h20l-3,4h-14Z"/>'
                '<path d="M33,53l5,3v12l-5,5Z"/><path d="M63,53v20l-5,-5v-12Z"/><path d="M40,72h16l4,5h-24Z"/></g>'),
    # A note.
    "Bgm": icon(f'<path d="M38,70V22L76,14V62" fill="none" stroke="{INK}" stroke-width="6" stroke-linejoin="round"/>'
                f'<ellipse cx="28" cy="72" rx="12" ry="9" fill="{RED}"/><ellipse cx="66" cy="64" rx="12" ry="9" '
                f'fill="{RED}"/>'),
}


def write(path, svg):
    full = os.path.join(IMAGE, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        f.write(svg)
    print("wrote", os.path.relpath(full, ROOT))


def main():
    pages = "Package/Moatrun/page{}.svg"
    write(pages.format(0), cover())
    write(pages.format(1), labelled_page(EN, "e"))
    write(pages.format(6), labelled_page(JA, "j"))
    write(pages.format(11), back_page())
    for name, svg in ICONS.items():
        write(f"Option/{name}.svg", svg)
    write("Option/LcdSample.svg", lcd_sample())
    return 0


if __name__ == "__main__":
    sys.exit(main())
