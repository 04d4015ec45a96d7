#!/usr/bin/env python3
"""Compose the handheld from the game scene file into one SVG and render it to PNG.

The layout is read from src/Moatrun.Game/content/Scenes/Moatrun.json, the file the game
itself reads: every top-level object with a picture, in the scene's drawing order, is a
rectangle given by its centre (x, y) relative to the canvas centre, y pointing up, and
its size (w, h), in canvas units of the 1280 x 720 canvas. The beams follow the
segments' links in the scene from the heads in content/Tables/Lights.json, and the
clock pictures come from content/Tables/ClockLayouts.json. Pictures under Image/Lcd, Image/Number and Image/Body are white
masks; here they are tinted with the LCD ink, as the game does, and each one casts
a faint shadow on the backing just below it, at its own opacity.

Examples (PNG goes next to the SVG, rendered by rsvg-convert):
  preview.py --mode lit -o /tmp/lit.svg              every segment lit
  preview.py --mode ghost --ghost 0.1 -o /tmp/g.svg  every segment unlit, ghosts made visible
  preview.py --mode chain --arg 7 -o /tmp/c7.svg     one light chain alone
  preview.py --mode clock --arg 2 -o /tmp/k2.svg     an idle clock picture
  preview.py --mode play --old --reflector -o /tmp/old.svg
"""
import argparse
import json
import os
import re
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.normpath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(ROOT, "src", "Moatrun.Game", "content")
CANVAS_W, CANVAS_H = 1280, 720

INK = (0.1, 0.1, 0.1)
OLD_INK = (0.62, 0.39, 0.19)

SCENE = os.path.join(CONTENT, "Scenes", "Moatrun.json")
TABLES = os.path.join(CONTENT, "Tables")


def load_json(path):
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def load_layout(scene_path):
    """Name -> {x, y, w, h, picture} for the scene's top-level pictures, in drawing order."""
    layout = {}
    for o in load_json(scene_path)["objects"]:
        picture = o.get("image", {}).get("picture")
        rect = o.get("rect")
        if not picture or not rect:
            continue
        if rect.get("anchor", [0.5, 0.5]) != [0.5, 0.5] or rect.get("pivot", [0.5, 0.5]) != [0.5, 0.5]:
            sys.exit("%s: %s is not centred on the canvas; the preview places centred objects only"
                     % (scene_path, o["name"]))
        (x, y), (w, h) = rect.get("pos", [0, 0]), rect["size"]
        layout[o["name"]] = {"x": x, "y": y, "w": w, "h": h, "picture": picture}
    return layout


def load_links(scene_path):
    """Name -> the SegmentManager fields (child_R, child_L, ...) of each segment."""
    links = {}
    for o in load_json(scene_path)["objects"]:
        for c in o.get("components", []):
            if c["type"] == "SegmentManager":
                links[o["name"]] = c.get("fields", {})
    return links


def load_ghosts(scene_path):
    """Readout name -> the name of the ghost drawn behind it (all its bars at the unlit opacity)."""
    ghosts = {}
    for o in load_json(scene_path)["objects"]:
        for c in o.get("components", []):
            if c["type"] == "ReadoutGhost":
                ghosts[c.get("fields", {})["readout"]] = o["name"]
    return ghosts


def load_chains(scene_path):
    """Each light position's beam, tower first: its head, then the links on the light's side."""
    links = load_links(scene_path)
    chains = {}
    for light in load_json(os.path.join(TABLES, "Lights.json"))["lights"]:
        link = "child_R" if light["side"] == "right" else "child_L"
        for k, head in enumerate(light["beams"]):
            chain, s = [], head
            while s and s != "None":
                chain.append(s)
                s = links.get(s, {}).get(link)
            chains[light["first"] + k] = chain
    return chains


def load_clock():
    """The twenty idle pictures of clock mode: figures shown besides the time."""
    return [row["segments"] for row in load_json(os.path.join(TABLES, "ClockLayouts.json"))["layouts"]]


def is_lcd(picture):
    return picture.startswith(("Image/Lcd/", "Image/Number/", "Image/Body/"))


def load_picture(picture):
    path = os.path.join(CONTENT, picture + ".svg")
    with open(path, encoding="utf-8") as f:
        text = f.read()
    text = re.sub(r"<\?xml[^>]*\?>", "", text)
    return text.strip()


def hexcolour(rgb):
    return "#%02x%02x%02x" % tuple(int(round(c * 255)) for c in rgb)


def place(svg_text, rect, dx=0.0, dy=0.0):
    """Nest a picture at its rectangle: centre (x, y) y-up -> SVG top-left."""
    left = CANVAS_W / 2 + rect["x"] - rect["w"] / 2 + dx
    top = CANVAS_H / 2 - rect["y"] - rect["h"] / 2 + dy
    attrs = ' x="%.2f" y="%.2f" width="%g" height="%g"' % (left, top, rect["w"], rect["h"])
    svg_text = re.sub(r'\s(width|height)="[^"]*"', "", svg_text, count=2)
    return re.sub(r"<svg\b", "<svg" + attrs, svg_text, count=1)


def tint(svg_text, colour):
    return re.sub(r"#fff(fff)?\b", colour, svg_text, flags=re.IGNORECASE)


def digits_for(number, clock):
    """Pictures of the four digits (ones first) and which of them are lit."""
    out = []
    n = number
    for i in range(4):
        if clock:
            lit = not (i == 3 and n == 0)
        else:
            lit = not (n == 0 and i != 0)
        out.append((n % 10, lit))
        n //= 10
    return out


def state_for(args, names, chains, clock):
    """Lit state of every LCD element for the chosen picture."""
    lit = {n: False for n in names}
    digit_pics = {}
    if args.mode == "lit":
        for n in lit:
            lit[n] = True
    elif args.mode == "ghost":
        pass
    elif args.mode == "chain":
        for k in ([int(args.arg)] if args.arg else chains):
            for n in chains[k]:
                lit[n] = True
    elif args.mode == "clock":
        k = int(args.arg or 0)
        for n in clock[k]:
            lit[n] = True
        hh, mm = 10, 8
        for i, (d, on) in enumerate(digits_for(hh * 100 + mm, True)):
            name = ["Number_M0", "Number_M1", "Number_H0", "Number_H1"][i]
            digit_pics[name] = d
            lit[name] = on
        lit["Colon"] = True
        lit["AM"] = True
    elif args.mode == "play":
        right, left, player = 5, 9, "Player2"
        for n in chains[right] + chains[left] + [player]:
            lit[n] = True
        for name_, (d, on) in zip(["Number_M0", "Number_M1", "Number_H0", "Number_H1"],
                                  digits_for(123, False)):
            digit_pics[name_] = d
            lit[name_] = on
        lit["GAME_A"] = True
        lit["MissText"] = True
        lit["Miss0"] = True
        lit["Hashigo0"] = True
    return lit, digit_pics


def compose(args):
    layout = load_layout(args.scene)
    old = args.old
    ink = hexcolour(OLD_INK if old else INK)
    on_alpha = 0.5 if old else 1.0
    off_alpha = args.ghost if args.ghost is not None else (0.01 if old else 0.015)
    ghosts = load_ghosts(args.scene)
    ghost_names = set(ghosts.values())
    lcd_names = [n for n, r in layout.items() if is_lcd(r["picture"]) and n not in ghost_names]
    lit, digit_pics = state_for(args, lcd_names, load_chains(args.scene), load_clock())
    if args.mode == "lit":
        digit_pics = {n: 8 for n in ("Number_M0", "Number_M1", "Number_H0", "Number_H1")}
    if args.body:
        layout["Mark"]["picture"] = "Image/Body/Wrigg/" + args.body

    parts = ['<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d" viewBox="0 0 %d %d">'
             % (CANVAS_W, CANVAS_H, CANVAS_W, CANVAS_H)]
    for name, rect in layout.items():
        pic = rect["picture"]
        if name == "Hanshaban" and not args.reflector:
            continue
        if pic.startswith("Image/Handheld/") and name.endswith(("Switch", "Key", "Button")) and name in args.pressed:
            pic += "_Pressed"
        if name in digit_pics:
            pic = "Image/Number/%d" % digit_pics[name]
        text = load_picture(pic)
        if not is_lcd(pic):
            parts.append(place(text, rect))
            continue
        alpha = on_alpha if lit.get(name) else off_alpha
        if name in ghost_names:
            alpha = off_alpha
        elif name in ghosts:
            # Drawn over its ghost so that the two together read at the readout's own opacity.
            alpha = max(0.0, (alpha - off_alpha) / (1 - off_alpha))
            if alpha == 0:
                continue
        body = tint(text, ink)
        if not args.no_shadow:
            parts.append('<g opacity="%.4f">%s</g>' % (alpha * 0.16, place(body, rect, 2.0, 2.5)))
        parts.append('<g opacity="%.4f">%s</g>' % (alpha, place(body, rect)))
    parts.append("</svg>")
    return "\n".join(parts)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--scene", default=SCENE, help="scene file to read the layout from")
    ap.add_argument("--mode", default="lit", choices=["lit", "ghost", "chain", "clock", "play"])
    ap.add_argument("--arg", help="chain number 1-10 (empty: all chains) or clock picture 0-19")
    ap.add_argument("--old", action="store_true", help="old-LCD look: brown ink at half opacity")
    ap.add_argument("--reflector", action="store_true", help="lay the reflector plate over the LCD")
    ap.add_argument("--ghost", type=float, help="opacity of unlit segments (default as in the game)")
    ap.add_argument("--no-shadow", action="store_true")
    ap.add_argument("--body", help="body mark to show, e.g. Tsuno")
    ap.add_argument("--pressed", nargs="*", default=[], help="switches drawn pressed")
    ap.add_argument("--scale", type=float, default=1.0)
    ap.add_argument("-o", "--out", default="/tmp/moatrun-preview.svg")
    args = ap.parse_args()
    svg = compose(args)
    with open(args.out, "w", encoding="utf-8") as f:
        f.write(svg)
    png = os.path.splitext(args.out)[0] + ".png"
    try:
        subprocess.run(["rsvg-convert", "-z", str(args.scale), "-o", png, args.out], check=True)
    except FileNotFoundError:
        sys.exit("rsvg-convert not found: install the Debian package librsvg2-bin")
    print(png)


if __name__ == "__main__":
    main()
