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
                {"type": "Label", "text": "combo", "size": 22, "color": "#ffffff", "outline": True}, {"type": "LocalizedLabel", "word": "combo"},
                {"type": "LabelRenderer", "order": 71, "offsetPx": [-26, 2]}]},
        ],
    }}

# Bombs and boxes. World sizes; the bomb's template is scaled by BOMB_SCALE, as the game sets it up.
BOMB_SCALE = 0.8
BOMB_RADIUS = 0.104      # the ball it rolls on
BLAST_RADIUS = 0.3       # what a blast reaches, from the bomb's centre
BOX_SIDE = 0.21

def bomb():
    k = 1 / BOMB_SCALE
    look = round(BOMB_RADIUS / 0.37 * 1.02 * k, 4)   # the art's ball has radius 0.37 of the picture
    return {"object": {
        "name": "bomb", "tag": "bomb", "scale": [BOMB_SCALE, BOMB_SCALE, BOMB_SCALE],
        "components": [
            {"type": "Rigidbody", "useGravity": False, "lockZ": True, "mass": 1.6},
            {"type": "SphereCollider", "radius": round(BOMB_RADIUS * k, 4), "enabled": False, "friction": 0.4},
            {"type": "animalclass", "mypath": "animal/bomb"},
        ],
        "children": [
            # The art's ball sits 0.06 below the picture's centre, under the fuse.
            {"name": "look", "pos": [0, round(0.06 * look, 4), 0], "components": [
                {"type": "SpriteRenderer", "sprite": "art/bomb", "size": [look, look], "order": 30},
                {"type": "Animator", "defaultState": "idle", "states": [
                    # Still while counting: an animated picture costs a little every frame, in a crate full of them.
                    {"name": "idle", "whenBool": "lit", "whenValue": False, "duration": 0.1, "scale": [[0, 1]]},
                    {"name": "lit", "whenBool": "lit", "whenValue": True, "loop": True, "duration": 0.15,
                     "scale": [[0, 1.04], [0.075, 1.2], [0.15, 1.04]]}]},
            ], "children": [
                {"name": "spark", "pos": [round(0.245 * look, 4), round(0.395 * look, 4), 0], "components": [
                    {"type": "SpriteRenderer", "sprite": "art/spark", "size": [round(0.3 * look, 4), round(0.3 * look, 4)], "order": 31},
                    {"type": "Animator", "defaultState": "burn", "states": [
                        {"name": "burn", "loop": True, "duration": 0.24,
                         "scale": [[0, 1], [0.06, 1.35], [0.12, 0.8], [0.18, 1.2], [0.24, 1]],
                         "rotation": [[0, 0], [0.24, 90]]}]},
                ]},
            ]},
            {"name": "count", "components": [
                {"type": "Label", "text": "", "size": round(36 * k, 1), "color": "#5a3a22", "bold": True},
                {"type": "LabelRenderer", "order": 32, "offsetPx": [0, -2]}]},
            {"name": "blast", "components": [
                {"type": "SphereCollider", "isTrigger": True, "radius": round(BLAST_RADIUS * k, 4), "enabled": False},
                {"type": "animalbomb", "myclass": "..", "turns": "../count", "blast": ".", "ani": "../look"}]},
        ],
    }}

def box():
    return {"object": {
        "name": "box", "tag": "box",
        "components": [
            {"type": "Rigidbody", "useGravity": True, "lockZ": True, "mass": 2.5},
            {"type": "BoxCollider", "size": [BOX_SIDE, BOX_SIDE, BOX_SIDE], "friction": 0.5},
            {"type": "animalclass", "mypath": "animal/box"},
            {"type": "SpriteRenderer", "sprite": "art/box", "size": [round(BOX_SIDE * 1.04, 4), round(BOX_SIDE * 1.04, 4)], "order": 19},
        ],
    }}

def burst(name, art, size, order, scale, alpha):
    return {"object": {
        "name": name,
        "components": [
            {"type": "animalclass", "mypath": f"animal/{name}"},
            {"type": "animaldestory", "myclass": "."},
            {"type": "SpriteRenderer", "sprite": art, "size": [size, size], "order": order},
            {"type": "Animator", "defaultState": "burst", "states": [
                {"name": "burst", "duration": alpha[-1][0], "scale": scale, "alpha": alpha}]},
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
    write("bomb", bomb())
    write("box", box())
    # The blast fills its reach at its height, then the smoke thins away.
    write("bomb1", burst("bomb1", "art/bomb1", round(2 * BLAST_RADIUS * 1.1, 4), 62,
                         [[0, 0.35], [0.12, 1.0], [0.6, 1.2]], [[0, 1], [0.3, 1], [0.6, 0]]))
    write("boxexplosion", burst("boxexplosion", "art/boxexplosion", 0.3, 61,
                                [[0, 0.5], [0.15, 1.05], [0.55, 1.3]], [[0, 1], [0.25, 0.9], [0.55, 0]]))

if __name__ == "__main__":
    main()
