#!/usr/bin/env python3
"""Writes the pet garden scene (resources/scenes/pet.json) from the layout table below, and bakes its
navigation mesh from the same table.

The walkable ground is the lawn less the footprints of what stands on it, each grown by the pet's radius so
the pet's body never pokes into a hedge. Fences are not cut out: the pet walks under them on the mesh and
hops. The bake is rectilinear: every footprint edge cuts the lawn into a grid, walkable cells are merged into
rectangles, and each rectangle carries every rectangle corner lying on its sides, so neighbours share whole
edges (a corner of one in the middle of another's side would be a crack the agent cannot cross)."""
import json, os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "resources", "scenes", "pet.json")

LAWN = (-4.0, 4.0, -7.0, 7.0)          # x0, x1, z0, z1; the grass top is y = 0
PET_RADIUS = 0.3
PET_START = (-2.5, -6.0)
PET_SCALE = 1.25                       # of the model, whose body is about 0.5 wide

# What stands on the lawn: name, footprint (x0, x1, z0, z1), height, look.
OBSTACLES = [
    ("hedge_front", (-0.3, 0.3, -7.0, -3.4), 0.9, "hedge"),
    ("bowl", (2.75, 3.25, -6.45, -5.95), 0.18, "bowl"),
    ("pond", (0.8, 3.4, 0.4, 3.0), 0.06, "pond"),
    ("rock", (-2.6, -1.6, 1.2, 2.0), 0.55, "rock"),
    ("hedge_nook", (-4.0, -1.7, 4.3, 4.7), 0.9, "hedge"),
]
# Low fences the pet hops: name, from (x, z), to (x, z).
FENCES = [
    ("fence_middle", (-4.0, -1.5), (4.0, -1.5)),
    ("fence_nook", (-1.5, 4.7), (-1.5, 7.0)),
]
FENCE_HEIGHT = 0.45
# How far in front of a fence the hop starts (half the trigger's depth), and the trigger's height (tall, so the
# pet stays inside it while it is in the air).
FENCE_REACH, ZONE_HEIGHT = 0.15, 2.0
EAT_ZONE = (1.9, 3.9, -7.0, -5.2)
REST_ZONE = (-3.7, -2.1, 5.2, 6.6)
CUSHION = (-2.9, 5.9)

GRASS, GRASS2 = "#8fd16a", "#7cc25a"
HEDGE, HEDGE2 = "#3f8f3a", "#4fa446"
FENCE_WOOD = "#f3e3c3"


def obj(name, pos=None, components=None, children=None, **kw):
    o = {"name": name}
    for key in ("tag", "active"):
        if key in kw: o[key] = kw.pop(key)
    if pos is not None: o["pos"] = [round(v, 3) for v in pos]
    for key in ("rot", "scale"):
        if key in kw: o[key] = kw.pop(key)
    if components: o["components"] = components
    if children: o["children"] = children
    assert not kw, kw
    return o


def mesh(name, color, shadow=False, unlit=False):
    c = {"type": "MeshRenderer", "mesh": name, "color": color, "shadow": shadow}
    if unlit: c["unlit"] = True
    return c


# ---- the bake ----

def bake():
    x0, x1, z0, z1 = LAWN
    r = PET_RADIUS
    ground = tuple(round(v, 4) for v in (x0 + r, x1 - r, z0 + r, z1 - r))
    holes = [(a - r, b + r, c - r, d + r) for _, (a, b, c, d), _, _ in OBSTACLES]

    # Rounded, so 3.4 + 0.3 and 4 - 0.3 are one grid line and not a sliver between two.
    def clamp(v, lo, hi): return round(min(max(v, lo), hi), 4)
    xs = sorted({ground[0], ground[1]} | {clamp(v, ground[0], ground[1]) for h in holes for v in h[:2]})
    zs = sorted({ground[2], ground[3]} | {clamp(v, ground[2], ground[3]) for h in holes for v in h[2:]})

    def walkable(i, j):
        cx, cz = (xs[i] + xs[i + 1]) / 2, (zs[j] + zs[j + 1]) / 2
        return not any(h[0] < cx < h[1] and h[2] < cz < h[3] for h in holes)

    nx, nz = len(xs) - 1, len(zs) - 1
    used = [[False] * nz for _ in range(nx)]
    rects = []
    for j in range(nz):
        i = 0
        while i < nx:
            if used[i][j] or not walkable(i, j):
                i += 1
                continue
            i2 = i
            while i2 + 1 < nx and not used[i2 + 1][j] and walkable(i2 + 1, j): i2 += 1
            j2 = j
            while j2 + 1 < nz and all(not used[k][j2 + 1] and walkable(k, j2 + 1) for k in range(i, i2 + 1)): j2 += 1
            for a in range(i, i2 + 1):
                for b in range(j, j2 + 1): used[a][b] = True
            rects.append((i, i2 + 1, j, j2 + 1))   # grid indices of the sides
            i = i2 + 1

    corners = {(a, c) for a, b, c, d in rects} | {(b, c) for a, b, c, d in rects} | \
              {(a, d) for a, b, c, d in rects} | {(b, d) for a, b, c, d in rects}
    index = {}
    vertices = []

    def vid(p):
        if p not in index:
            index[p] = len(vertices)
            vertices.append([round(xs[p[0]], 4), 0.0, round(zs[p[1]], 4)])
        return index[p]

    polygons = []
    for a, b, c, d in rects:
        # Counter-clockwise seen from above (x right, z up), with every corner that lies on a side.
        ring = [(i, c) for i in range(a, b)]                      # bottom, left to right
        ring += [(b, j) for j in range(c, d)]                     # right, upward
        ring += [(i, d) for i in range(b, a, -1)]                 # top, right to left
        ring += [(a, j) for j in range(d, c, -1)]                 # left, downward
        polygons.append([vid(p) for p in ring if p in corners])
    return vertices, polygons


# ---- the garden ----

def lawn():
    x0, x1, z0, z1 = LAWN
    out = [obj("lawn", [(x0 + x1) / 2, -0.25, (z0 + z1) / 2], [
        {"type": "BoxCollider", "size": [1, 1, 1]}, mesh("box", GRASS)], scale=[x1 - x0, 0.5, z1 - z0])]
    # Mown stripes, a little above the lawn so they never flicker with it.
    for k in range(7):
        z = z0 + 1 + k * 2
        out.append(obj(f"stripe{k}", [0, 0.003, z], [mesh("plane", GRASS2, unlit=False)], scale=[x1 - x0, 1, 1]))
    # A hedge round the lawn, in two-unit lengths like the hedges inside (spheres would cost ten times the triangles).
    k = 0
    for i in range(4):
        for z in (z0 - 0.4, z1 + 0.4):
            out.append(obj(f"border{k}", [x0 + 1 + 2 * i, 0.35, z], [mesh("roundbox", HEDGE if k % 2 else HEDGE2)], scale=[2.02, 0.7, 0.8])); k += 1
    for i in range(7):
        for x in (x0 - 0.4, x1 + 0.4):
            out.append(obj(f"border{k}", [x, 0.35, z0 + 1 + 2 * i], [mesh("roundbox", HEDGE if k % 2 else HEDGE2)], scale=[0.8, 0.7, 2.02])); k += 1
    for x in (x0 - 0.4, x1 + 0.4):
        for z in (z0 - 0.4, z1 + 0.4):
            out.append(obj(f"border{k}", [x, 0.35, z], [mesh("roundbox", HEDGE2)], scale=[0.82, 0.72, 0.82])); k += 1
    return out


def obstacle(name, fp, h, look):
    a, b, c, d = fp
    cx, cz, w, dp = (a + b) / 2, (c + d) / 2, b - a, d - c
    collider = {"type": "BoxCollider", "size": [w, h, dp], "center": [0, h / 2, 0]}
    if look == "hedge":
        n = max(1, round(max(w, dp) / 0.6))
        kids = []
        for i in range(n):
            t = (i + 0.5) / n - 0.5
            off = [t * w, 0, 0] if w > dp else [0, 0, t * dp]
            size = [w / n * 1.15, h, dp] if w > dp else [w, h, dp / n * 1.15]
            kids.append(obj(f"bush{i}", [off[0], h * 0.5, off[2]],
                            [mesh("roundbox", HEDGE if i % 2 else HEDGE2, shadow=False)], scale=size))
        return obj(name, [cx, 0, cz], [collider], kids)
    if look == "bowl":
        return obj(name, [cx, 0, cz], [collider], [
            obj("dish", [0, 0.06, 0], [mesh("cylinder", "#e63946", shadow=True)], scale=[w, 0.12, dp]),
            obj("food", [0, 0.12, 0], [mesh("sphere", "#c08552")], scale=[w * 0.8, 0.08, dp * 0.8]),
            obj("mat", [0, 0.004, 0.2], [mesh("disc", "#ffd166")], scale=[EAT_ZONE[1] - EAT_ZONE[0] - 0.2, 1, EAT_ZONE[3] - EAT_ZONE[2] - 0.2])])
    if look == "pond":
        return obj(name, [cx, 0, cz], [collider], [
            obj("water", [0, 0.02, 0], [mesh("disc", "#4fb3e8")], scale=[w + 0.3, 1, dp + 0.3]),
            obj("rim", [0, 0.01, 0], [mesh("disc", "#c9b48a")], scale=[w + 0.6, 1, dp + 0.6]),
            obj("lily", [0.5, 0.03, 0.3], [mesh("disc", "#5bbf5b")], scale=[0.4, 1, 0.4])])
    if look == "rock":
        return obj(name, [cx, 0, cz], [collider], [
            obj("stone", [0, h * 0.45, 0], [mesh("sphere", "#9aa1a8", shadow=True)], scale=[w, h, dp]),
            obj("pebble", [w * 0.45, 0.12, -dp * 0.3], [mesh("sphere", "#b7bcc2")], scale=[0.3, 0.22, 0.28])])
    raise ValueError(look)


def fence(name, p, q):
    (ax, az), (bx, bz) = p, q
    length = ((bx - ax) ** 2 + (bz - az) ** 2) ** 0.5
    along_x = abs(bx - ax) >= abs(bz - az)
    cx, cz = (ax + bx) / 2, (az + bz) / 2
    kids = []
    n = max(2, round(length / 0.5) + 1)
    for i in range(n):
        t = i / (n - 1) - 0.5
        kids.append(obj(f"post{i}", [t * length if along_x else 0, FENCE_HEIGHT / 2, 0 if along_x else t * length],
                        [mesh("box", FENCE_WOOD, shadow=False)], scale=[0.08, FENCE_HEIGHT, 0.08]))
    for k, y in enumerate((0.16, 0.34)):
        kids.append(obj(f"rail{k}", [0, y, 0], [mesh("box", "#e9cf9f")],
                        scale=[length, 0.05, 0.04] if along_x else [0.04, 0.05, length]))
    size = [length, ZONE_HEIGHT, 2 * FENCE_REACH] if along_x else [2 * FENCE_REACH, ZONE_HEIGHT, length]
    return obj(name, [cx, 0, cz], [
        {"type": "BoxCollider", "size": size, "center": [0, ZONE_HEIGHT / 2, 0], "isTrigger": True}], kids, tag="Fence")


def zone(name, tag, rect, kids=None):
    a, b, c, d = rect
    return obj(name, [(a + b) / 2, 0, (c + d) / 2], [
        {"type": "BoxCollider", "size": [b - a, ZONE_HEIGHT, d - c], "center": [0, ZONE_HEIGHT / 2, 0], "isTrigger": True}],
        kids, tag=tag)


def flowers():
    spots = [(-3.4, -3.0, "#ff8fab"), (-3.1, -2.6, "#ffd166"), (3.3, -2.4, "#ff8fab"), (3.5, 4.2, "#cdb4db"),
             (1.2, 5.6, "#ffd166"), (0.4, 6.3, "#ff8fab"), (-0.8, 0.5, "#cdb4db"), (3.6, -4.1, "#ffd166")]
    return [obj(f"flower{i}", [x, 0.1, z], [mesh("gem", col)], scale=[0.2, 0.2, 0.2]) for i, (x, z, col) in enumerate(spots)]


# ---- the pet ----

def bob(keys):
    return [[t, x, y, z] for t, x, y, z in keys]


PET_STATES = [
    # Breathing and a slow look around.
    {"name": "Idle", "duration": 2.4, "loop": True,
     "position": [[0, 0, 0, 0], [2.4, 0, 0, 0]],
     "euler": [[0, 0, 0, 0], [0.6, 0, 7, 0], [1.8, 0, -7, 0], [2.4, 0, 0, 0]],
     "scale3": [[0, 1, 1, 1], [1.2, 1.02, 0.97, 1.02], [2.4, 1, 1, 1]],
     "transitions": [
         {"to": "Eat", "when": [{"param": "eating", "test": "True"}, {"param": "speed", "test": "Less", "value": 0.01}]},
         {"to": "Rest", "when": [{"param": "resting", "test": "True"}, {"param": "speed", "test": "Less", "value": 0.01}]},
         {"to": "Move", "when": [{"param": "speed", "test": "Greater", "value": 0.01}]}]},
    # A bob on every stride, rocking side to side.
    {"name": "Move", "duration": 0.36, "loop": True,
     "position": [[0, 0, 0, 0], [0.09, 0, 0.07, 0], [0.18, 0, 0, 0], [0.27, 0, 0.07, 0], [0.36, 0, 0, 0]],
     "euler": [[0, 0, 0, 5], [0.18, 0, 0, -5], [0.36, 0, 0, 5]],
     "scale3": [[0, 1, 1, 1], [0.09, 0.97, 1.04, 0.97], [0.18, 1, 1, 1], [0.27, 0.97, 1.04, 0.97], [0.36, 1, 1, 1]],
     "transitions": [{"to": "Idle", "when": [{"param": "speed", "test": "Less", "value": 0.01}]}]},
    # A nibble: nose down to the bowl and back, quickly.
    {"name": "Eat", "duration": 0.5, "loop": True,
     "position": [[0, 0, -0.02, 0.04], [0.25, 0, -0.06, 0.07], [0.5, 0, -0.02, 0.04]],
     "euler": [[0, 14, 0, 0], [0.25, 26, 0, 0], [0.5, 14, 0, 0]],
     "scale3": [[0, 1, 1, 1], [0.25, 1.03, 0.96, 1.03], [0.5, 1, 1, 1]],
     "transitions": [
         {"to": "Move", "when": [{"param": "speed", "test": "Greater", "value": 0.01}]},
         {"to": "Idle", "when": [{"param": "eating", "test": "False"}]}]},
    # Curled up: low and round, breathing slowly.
    {"name": "Rest", "duration": 3.0, "loop": True,
     "position": [[0, 0, -0.04, 0], [1.5, 0, -0.035, 0], [3.0, 0, -0.04, 0]],
     "euler": [[0, 0, 35, 0], [1.5, 0, 35, 0], [3.0, 0, 35, 0]],
     "scale3": [[0, 1.18, 0.6, 0.92], [1.5, 1.2, 0.65, 0.94], [3.0, 1.18, 0.6, 0.92]],
     "transitions": [
         {"to": "Move", "when": [{"param": "speed", "test": "Greater", "value": 0.01}]},
         {"to": "Idle", "when": [{"param": "resting", "test": "False"}]}]},
    # The hop: crouch, stretch in the air, land; the height itself comes from the jump arc.
    {"name": "Jump", "duration": 0.45, "whenTrigger": "jump", "next": "Idle",
     "position": [[0, 0, 0, 0], [0.45, 0, 0, 0]],
     "euler": [[0, 0, 0, 0], [0.12, -16, 0, 0], [0.3, 10, 0, 0], [0.45, 0, 0, 0]],
     "scale3": [[0, 1, 1, 1], [0.06, 1.15, 0.8, 1.15], [0.16, 0.88, 1.2, 0.92], [0.36, 0.96, 1.06, 0.97], [0.45, 1, 1, 1]]},
]


def pet():
    return obj("pet", [PET_START[0], 0, PET_START[1]], [
        {"type": "Rigidbody", "isKinematic": True, "useGravity": False, "mass": 1},
        {"type": "SphereCollider", "radius": 0.28, "center": [0, 0.3, 0], "layer": 2},
        {"type": "NavMeshAgent", "speed": 2.5, "acceleration": 12, "angularSpeed": 540, "stoppingDistance": 0,
         "surface": "/garden/navmesh"},
        {"type": "ControllerPetZoo", "mecanim": "./model", "agent": "."}], [
        obj("model", [0, 0, 0], [
            mesh("models/petcat", "#ffffff", shadow=True),
            {"type": "Animator", "defaultState": "Idle", "layerName": "Base", "states": PET_STATES}], scale=PET_SCALE)], tag="Player", rot=[0, 180, 0])


# ---- the screen ----

def rect(anchor, pos, size): return {"type": "UiRect", "anchor": anchor, "pos": pos, "size": size}


def label(size, color="#ffffff", outline=True, bold=False, wrap=False, align="Center"):
    c = {"type": "Label", "text": "", "size": size, "color": color, "align": align, "outline": outline}
    if bold: c["bold"] = True
    if wrap: c["wrap"] = True
    return c


def button(name, anchor, pos, size, word, action):
    return obj(name, None, [rect(anchor, pos, size), {"type": "Image", "color": "#ffffff", "sprite": "art/button"},
                            {"type": "Button", "onClick": action}], [
        obj("text", None, [{"type": "UiRect", "stretch": True}, label(40, "#ffffff", outline=True, bold=True),
                           {"type": "LocalizedLabel", "word": word}])])


def screen():
    back = "/garden:PetExit.clickback"
    return obj("petui", None, [{"type": "UiCanvas", "order": 5}, {"type": "UiRect", "stretch": True}], [
        obj("top", None, [rect([0.5, 0], [0, 150], [720, 300])], [
            button("back", [0, 0], [125, 75], [210, 96], "pet_back", back),
            # Under the back button, so a long title in any language has the width of the screen.
            obj("title", None, [rect([0.5, 0], [0, 165], [680, 72]), label(52, bold=True, wrap=True), {"type": "LocalizedLabel", "word": "pet_title"}]),
            obj("status", None, [rect([0.5, 0], [0, 226], [600, 52]), label(38, "#fff6d5"),
                                 {"type": "PetStatusLabel", "pet": "/world/pet", "label": "."}])]),
        obj("hint", None, [rect([0.5, 1], [0, -70], [660, 100]), label(34, wrap=True), {"type": "LocalizedLabel", "word": "pet_hint"}]),
        obj("refused", None, [{"type": "UiRect", "stretch": True}, {"type": "Panel", "opacity": 0, "interactive": False, "blocksInput": False}], [
            obj("dim", None, [{"type": "UiRect", "stretch": True}, {"type": "Image", "color": "#2b1a0ecc", "raycastTarget": True}]),
            obj("card", None, [rect([0.5, 0.5], [0, 0], [640, 640]), {"type": "Image", "color": "#ffffff", "sprite": "art/panel"}], [
                obj("text", None, [rect([0.5, 0.5], [0, -60], [540, 420]), label(30, "#5a3a22", outline=False, wrap=True)]),
                button("back", [0.5, 1], [0, -110], [260, 100], "pet_back", back)])]),
    ])


def scene():
    vertices, polygons = bake()
    garden = obj("garden", None, [
        {"type": "PetTapToMove", "pet": "/world/pet", "marker": "/world/marker"},
        {"type": "PetExit", "menuScene": "main", "surface": "./navmesh", "playing": ["/world/pet", "/world/marker", "/petui/hint", "/petui/top/status"],
         "refusedPanel": "/petui/refused", "refusedText": "/petui/refused/card/text"}], [
        obj("navmesh", None, [{"type": "NavMeshSurface", "vertices": vertices, "polygons": polygons}])])
    world = obj("world", None, None,
                lawn() + [obstacle(*o) for o in OBSTACLES] + [fence(*f) for f in FENCES] + flowers() + [
                    zone("feeding", "Eat", EAT_ZONE),
                    zone("resting", "Rest", REST_ZONE, [
                        obj("cushion", [CUSHION[0] - (REST_ZONE[0] + REST_ZONE[1]) / 2, 0.05, CUSHION[1] - (REST_ZONE[2] + REST_ZONE[3]) / 2],
                            [mesh("roundbox", "#cdb4db", shadow=False)], scale=[1.2, 0.1, 1.0])]),
                    obj("marker", [0, 0.012, 0], [mesh("disc", "#ffffff", unlit=True)], scale=[0.4, 1, 0.4], active=False),
                    pet()])
    return {"objects": [
        obj("camera", [0, 15.6, -11.6], [
            {"type": "Camera", "projection": "Perspective", "fieldOfView": 50, "depth": 20, "background": "#e8f6ff"},
            {"type": "Sky", "top": "#7ec8f0", "horizon": "#e8f6ff"}], rot=[54, 0, 0]),
        obj("light", None, [{"type": "Light", "direction": [-0.4, -1.0, 0.45], "color": "#d8cfbd", "ambient": "#5a6680"}]),
        garden, world, screen()]}, len(polygons)


def main():
    data, n = scene()
    with open(OUT, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")
    print(f"wrote {os.path.relpath(OUT)}: navigation mesh of {n} polygons")


if __name__ == "__main__":
    main()
