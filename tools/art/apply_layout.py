#!/usr/bin/env python3
"""Places the game scene's objects where the art is.

Reads tools/art/layout.json (rectangles and pictures, drawn back to front) and writes them into
src/Moatrun.Game/content/Scenes/Moatrun.json: the rectangle and picture of every object the layout names, the faceplate
behind everything, the readout labels as LCD pictures, a faint shadow under every segment, and the switches with
their pressed look, keyboard and gamepad bindings, a vibration pulse and a printed key hint. Game logic (component
fields, links, handlers) is left as it is. Run it again after changing the art: python3 tools/art/apply_layout.py
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
LAYOUT = os.path.join(ROOT, "tools", "art", "layout.json")
SCENE = os.path.join(ROOT, "src", "Moatrun.Game", "content", "Scenes", "Moatrun.json")

# Keyboard key and gamepad button of every switch (raylib's gamepad numbering: 2 d-pad right, 4 d-pad left,
# 5 Y/triangle, 6 B/circle, 7 A/cross, 8 X/square, 9 left shoulder, 13 select/back). The arrows and Z stay the
# game's own keys in play, so the switches use other keys and never step twice.
SWITCHES = {
    "LeftSwitch": ("A", 4, "A · pad ◀"),
    "RightSwitch": ("D", 2, "D · pad ▶"),
    "GameAKey": ("D1", 7, "1 · pad A"),
    "GameBKey": ("D2", 6, "2 · pad B"),
    "TimeKey": ("T", 5, "T · pad Y"),
    "AclSwitch": ("R", 9, "R · pad L1"),
    "MenuSwitch": ("M", 13, "M · pad Select"),
    "CoinButton": ("C", 8, "C · pad X"),
}

# What is printed on the faceplate, drawn with the game's own font so that it looks the same everywhere:
# (name, text, x, baseline y in picture coordinates from the top left, size, colour, anchor).
FACEPLATE_TEXTS = [
    ("FaceTitle", "M O A T R U N", 640, 76, 46, "#b5372a", "middle"),
    ("FaceSeries", "LCD POCKET GAME  ·  CASTLE ESCAPE  ·  MR-05", 640, 646, 14, "#6d685d", "middle"),
    ("FaceGameA", "GAME A", 1150, 154, 16, "#dcd6c6", "end"),
    ("FaceGameB", "GAME B", 1150, 218, 16, "#dcd6c6", "end"),
    ("FaceTime", "TIME", 1150, 282, 16, "#dcd6c6", "end"),
    ("FaceAcl", "ACL", 126, 154, 16, "#dcd6c6", "start"),
    ("FaceMenu", "MENU", 126, 218, 16, "#dcd6c6", "start"),
    ("FaceCoin", "COIN", 126, 304, 16, "#dcd6c6", "start"),
    ("FaceCredit", "+1 CREDIT", 126, 320, 10, "#98a0ad", "start"),
    ("FaceLeft", "LEFT", 120, 652, 15, "#dcd6c6", "middle"),
    ("FaceRight", "RIGHT", 1160, 652, 15, "#dcd6c6", "middle"),
    ("FaceModel", "MR-05", 96, 370, 13, "#8d96a4", "middle"),
]


def faceplate_text(name, text, x, y, size, color, anchor):
    width = 520 if anchor == "middle" else 200
    pivot = {"middle": 0.5, "end": 1.0, "start": 0.0}[anchor]
    align = {"middle": "Center", "end": "Right", "start": "Left"}[anchor]
    centre_y = 720 - (y - size * 0.36)
    return {
        "name": name,
        "rect": {"anchor": [0, 0], "pivot": [pivot, 0.5], "pos": [x, centre_y], "size": [width, size * 1.5]},
        "text": {"text": text, "fontSize": size, "color": color, "align": align},
    }


# The shadow a segment casts on the backing: down and to the right, faint, fading with the segment.
SHADOW = [1.6, -2.4, 0.16]
HINT_COLOR = [0.78, 0.8, 0.86, 0.45]


def main():
    with open(LAYOUT, encoding="utf-8") as f:
        layout = json.load(f)
    with open(SCENE, encoding="utf-8") as f:
        scene = json.load(f)
    objects = scene["objects"]
    by_name = {o["name"]: o for o in objects}

    if "Faceplate" not in by_name:
        at = next(i for i, o in enumerate(objects) if o["name"] == "Courtyard")
        objects.insert(at, {"name": "Faceplate"})
        by_name["Faceplate"] = objects[at]

    for name, r in layout.items():
        o = by_name.get(name)
        if o is None:
            raise SystemExit(f"layout names {name}, which is not in the scene")
        rect = o.setdefault("rect", {})
        rect["pos"] = [r["x"], r["y"]]
        rect["size"] = [r["w"], r["h"]]
        image = o.setdefault("image", {})
        image["picture"] = r["picture"]
        o.pop("text", None)
        lcd = r["picture"].startswith(("Image/Lcd/", "Image/Number/"))
        if lcd:
            image.setdefault("color", [0.1, 0.1, 0.1, 1])
            image["shadow"] = SHADOW
        if name in SWITCHES:
            key, pad, hint = SWITCHES[name]
            button = o.setdefault("button", {})
            button["key"] = key
            button["gamepad"] = pad
            down = button.get("onPointerDown")
            handlers = down if isinstance(down, list) else ([down] if down else [])
            if "ButtonVibrate.VibrateStart" not in handlers:
                handlers.append("ButtonVibrate.VibrateStart")
            button["onPointerDown"] = handlers
            comps = o.setdefault("components", [])
            comps[:] = [c for c in comps if c["type"] not in ("SwitchLook", "ButtonVibrate")]
            comps.append({"type": "SwitchLook", "fields": {"normal": r["picture"], "pressed": r["picture"] + "_Pressed"}})
            comps.append({"type": "ButtonVibrate"})
            # The faceplate prints the switch's name; the child only whispers its key.
            below = -(r["h"] / 2 + 12)
            o["children"] = [{
                "name": name + "Hint",
                "rect": {"pos": [0, below], "size": [160, 18]},
                "text": {"text": hint, "fontSize": 13, "color": HINT_COLOR},
            }]

    # Relative to the faceplate's own rectangle, which is the whole canvas.
    by_name["Faceplate"]["children"] = [faceplate_text(*t) for t in FACEPLATE_TEXTS]
    mark = by_name["Mark"].setdefault("image", {})
    mark["color"] = [0.1, 0.1, 0.1, 1]
    mark["shadow"] = SHADOW

    if "Handheld" not in by_name:
        at = next(i for i, o in enumerate(objects) if o["name"] == "GameManager")
        objects.insert(at, {"name": "Handheld", "components": [
            {"type": "LcdLook"},
            {"type": "ScreenShot"},
        ]})

    with open(SCENE, "w", encoding="utf-8") as f:
        json.dump(scene, f, indent=1, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    main()
