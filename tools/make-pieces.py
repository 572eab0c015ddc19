#!/usr/bin/env python3
"""Writes the piece, effect and label templates under resources/animal/ from one table.
Run from the repository root: python3 tools/make-pieces.py"""
import json, os

# name, radius, next size, points for a merge, life (4 or less: bombs can clear it), effect number
SIZES = [
    ("small",   0.090, "middle",  2,   4, 1),
    ("middle",  0.102, "middle2", 4,   4, 1),
    ("middle2", 0.120, "big",     6,   4, 1),
    ("big",     0.142, "big2",    10,  5, 1),
    ("big2",    0.170, "big3",    16,  5, 1),
    ("big3",    0.200, "big4",    24,  5, 2),
    ("big4",    0.235, "big5",    36,  5, 2),
    ("big5",    0.270, "big6",    50,  5, 2),
    ("big6",    0.310, "big7",    70,  5, 2),
    # Two of the largest burst into a gold coin that vanishes, clearing the box.
    ("big7",    0.355, "big8",    100, 5, 2),
]

def piece(i, name, r, nxt, pts, life, ex):
    tag = f"size{i + 1}"
    d = round(2 * r * 1.08, 4)
    return {"object": {
        "name": name, "tag": tag,
        "components": [
            {"type": "Rigidbody", "useGravity": False, "lockZ": True, "mass": round((r / 0.09) ** 2, 3)},
            {"type": "SphereCollider", "radius": r, "enabled": False, "friction": 0.4},
            {"type": "animalclass", "mypath": f"animal/{name}"},
            {"type": "SpriteRenderer", "sprite": f"art/{name}", "size": [d, d], "order": 20 + i},
        ],
        "children": [{
            "name": "sense", "tag": tag,
            "components": [
                {"type": "SphereCollider", "isTrigger": True, "radius": round(r * 1.04, 4), "enabled": False},
                {"type": "animaltrigger", "mytag": tag, "nexta": nxt, "scores": pts, "life": life, "myex": ex,
                 "myclass": "..", "myobj": "..", "rig": "..", "col": ".", "solid": ".."},
            ],
        }],
    }}

def effect(name, art, size, grow):
    return {"object": {
        "name": name,
        "components": [
            {"type": "animalclass", "mypath": f"animal/{name}"},
            {"type": "animaldestory", "myclass": "."},
            {"type": "SpriteRenderer", "sprite": art, "size": [size, size], "order": 60},
            {"type": "Animator", "defaultState": "burst", "states": [
                {"name": "burst", "duration": 0.7,
                 "scale": [[0, 0.5], [0.25, grow], [0.7, grow * 1.15]],
                 "alpha": [[0, 1], [0.3, 0.9], [0.7, 0]]}]},
        ],
    }}

def combos():
    return {"object": {
        "name": "combos",
        "components": [
            {"type": "animalclass", "mypath": "animal/combos", "myt": "./count"},
            {"type": "animaldestory", "myclass": "."},
            {"type": "Animator", "defaultState": "rise", "states": [
                {"name": "rise", "duration": 1.5, "offset": [[0, 0, 0.05], [1.5, 0, 0.28]],
                 "scale": [[0, 0.6], [0.15, 1.15], [0.3, 1]]}]},
        ],
        "children": [
            {"name": "badge", "components": [{"type": "SpriteRenderer", "sprite": "art/combo", "size": [0.26, 0.13], "order": 70}]},
            {"name": "count", "components": [
                {"type": "Label", "text": "1", "size": 40, "color": "#ffffff", "outline": True},
                {"type": "LabelRenderer", "order": 71, "offsetPx": [14, 0]}]},
            {"name": "word", "components": [
                {"type": "Label", "text": "combo", "size": 20, "color": "#fff6d8"}, {"type": "LocalizedLabel", "word": "combo"},
                {"type": "LabelRenderer", "order": 71, "offsetPx": [-26, 2]}]},
        ],
    }}

def main():
    out = os.path.join("resources", "animal")
    os.makedirs(out, exist_ok=True)
    def write(name, obj):
        with open(os.path.join(out, name + ".json"), "w") as f:
            json.dump(obj, f, indent=1)
            f.write("\n")
    for i, s in enumerate(SIZES):
        write(s[0], piece(i, *s))
    write("smallex1", effect("smallex1", "art/smallex1", 0.36, 1.0))
    write("smallex2", effect("smallex2", "art/smallex1", 0.7, 1.0))
    write("big8", effect("big8", "art/big8", 0.5, 1.2))
    write("combos", combos())

if __name__ == "__main__":
    main()
