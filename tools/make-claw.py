#!/usr/bin/env python3
"""Writes the claw machine: its scene (resources/scenes/claw.json), the plush prizes and claw parts as models
(resources/models/claw/) and its button pictures (resources/art/claw/).

The cabinet is laid out from the numbers below, so the glass, the colliders, the boundary markers and the
claw's reach stay in step when one of them changes. World units; the player looks along +z; the back wall
is at larger z than the front wall."""
import json, math, os, random

HERE = os.path.dirname(os.path.abspath(__file__))
RES = os.path.join(HERE, "..", "resources")

# ---- the box ----
X_IN = 1.3             # inner half-width of the glass box
Z_IN = 0.8             # inner half-depth
FLOOR_Y = 1.5          # top of the prize floor
CEIL_Y = 3.9           # underside of the ceiling
WALL = 0.3             # glass colliders are this thick, outside their inner faces, so nothing tunnels out
GLASS_VIS = 0.02       # the glass as drawn
# The chute: a hole in the floor at the front left, fenced by low inner walls.
CHUTE_X = (-X_IN, -0.6)
CHUTE_Z = (-Z_IN, -0.2)
CHUTE_WALL_H = 0.32
CHUTE_WALL_T = 0.06
CHUTE_CX = (CHUTE_X[0] + CHUTE_X[1]) / 2           # -0.95
CHUTE_CZ = (CHUTE_Z[0] + CHUTE_Z[1]) / 2           # -0.5

# ---- the claw ----
HOME = (CHUTE_CX, 3.45, CHUTE_CZ)                  # the claw waits over the chute
HEAD_SIZE_X, HEAD_SIZE_Z = 0.3, 0.13               # half-extents kept clear of the walls (the manager's defaults)
PIVOT_X, PIVOT_Y = 0.1, -0.09                      # finger hinges, from the claw's origin
HUB_W = 0.16           # the hub's collider, clear of the fingers' hinges
FINGER_MASS = 3.0      # claw parts are heavy next to a plush (0.1-0.4)
# A finger in its hinge's frame, closed (right-hand finger; the left one is its mirror): an upper bar bent out a
# little, then a tip hooking in under the prize.
UPPER = ((0.0, 0.0), (0.05, -0.30))
TIP = ((0.05, -0.30), (-0.04, -0.44))
BAR_T = 0.035          # finger thickness (x-y plane)
BAR_W = 0.18           # finger width along z (two tines)
TINE_Z = 0.065         # the tines' offset along z
PAD = 0.015            # the inner pad reaches this far past the finger's inner face
# Finger angles from closed (0), degrees. Open stays inside the glass at the claw's limits. The weak grip leaves the
# fingers this far open: over the 16 prizes of the fresh scene, firm drops bring home 11 and weak ones 4 or 5; a few
# degrees either way makes that nearly all or nearly none.
OPEN_DEG, WEAK_DEG = 25.0, 14.5
CLIP_SECONDS = 0.5

# ---- prizes: plush critters from the merge game, bigger ones worth more ----
# kind: radius, value, body colour, patch colour, detail colour
KINDS = {
    "chick":  (0.140, 1, "#FFE45C", "#FFF3B0", "#F5A524"),
    "mouse":  (0.145, 1, "#C6C6D4", "#ECECF4", "#F5AFC0"),
    "rabbit": (0.155, 2, "#FFFFFF", "#F1E9EA", "#FFB5C6"),
    "cat":    (0.160, 2, "#FBB057", "#FFE7C2", "#E0771F"),
    "dog":    (0.170, 3, "#D09A66", "#F6E0C2", "#7A4A26"),
    "fox":    (0.175, 3, "#F47A33", "#FFF6EC", "#5A2A18"),
    "pig":    (0.185, 4, "#FFBFCE", "#FFD9E2", "#F58BA6"),
    "panda":  (0.190, 4, "#FFFFFF", "#F4F4F8", "#2B2B33"),
    "bear":   (0.200, 5, "#94603A", "#E2B98E", "#5E3A20"),
    "lion":   (0.205, 5, "#FFD977", "#FFF0C0", "#E58A2E"),
}
PRIZE_FRICTION = 0.8
PRIZE_DRAG = 0.3
# Plush is light: 0.35 kg for a prize of radius 0.2, by volume.
def mass(r): return round(0.35 * (r / 0.2) ** 3, 3)

EYE = "#2B2118"
CHEEK = "#FF9EAA"


def r3(v): return [round(x, 4) for x in v]


def obj(name, pos=None, components=None, children=None, **kw):
    o = {"name": name}
    for k in ("tag", "active"):
        if k in kw: o[k] = kw.pop(k)
    if pos is not None: o["pos"] = r3(pos)
    if "rot" in kw: o["rot"] = r3(kw.pop("rot"))
    if "scale" in kw:
        s = kw.pop("scale")
        o["scale"] = r3(s) if isinstance(s, (list, tuple)) else round(s, 4)
    if components: o["components"] = components
    if children: o["children"] = children
    assert not kw, kw
    return o


def part(mesh, pos, scale, color, rot=None):
    p = {"mesh": mesh, "pos": r3(pos), "scale": r3(scale) if isinstance(scale, (list, tuple)) else scale, "color": color}
    if rot: p["rot"] = r3(rot)
    return p


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


# ---------------------------------------------------------------- plush models
# A plush sits on its bottom, face to -z (to the player), body a ball of diameter 1 at the origin.

def disc(pos, w, h, color):
    """An embroidered patch on the front (a disc turned to face -z)."""
    return part("lowdisc", pos, [w, 1, h], color, rot=[-90, 0, 0])


def plush(kind):
    r, value, body, patch, detail = KINDS[kind]
    P = [part("midsphere", [0, 0, 0], [1, 0.94, 0.96], body)]  # sixteen of them are drawn every frame
    # muzzle / belly patch and paws
    P.append(part("lowsphere", [0, -0.13, -0.33], [0.56, 0.44, 0.34], patch))
    # the small parts are some fifteen pixels across: a tiny sphere does
    for sx in (-1, 1):
        P.append(part("tinysphere", [sx * 0.4, -0.2, -0.12], [0.18, 0.26, 0.2], body))           # arm
        P.append(disc([sx * 0.16, 0.08, -0.462], 0.1, 0.13, EYE))                              # eye
        P.append(disc([sx * 0.145, 0.105, -0.472], 0.035, 0.035, "#FFFFFF"))                   # eye shine
        P.append(disc([sx * 0.27, -0.04, -0.41], 0.11, 0.06, CHEEK))                           # cheek
    nose = {"pig": ("#E86B86", 0.16, 0.11), "panda": (EYE, 0.09, 0.06), "bear": (EYE, 0.1, 0.07)}.get(kind, (EYE, 0.07, 0.05))
    if kind == "chick":
        P.append(part("gem", [0, -0.03, -0.48], [0.11, 0.14, 0.11], "#FF8C3A", rot=[90, 0, 0]))  # beak
    elif kind == "pig":
        P.append(part("cylinder", [0, -0.06, -0.47], [0.2, 0.06, 0.14], "#F58BA6", rot=[90, 0, 0]))  # snout
        for sx in (-1, 1): P.append(disc([sx * 0.035, -0.06, -0.503], 0.03, 0.04, "#C2566F"))
    else:
        P.append(disc([0, -0.03, -0.475], nose[1], nose[2], nose[0]))
    # ears and the rest by kind
    for sx in (-1, 1):
        if kind == "chick":
            if sx == 1: P.append(part("tinysphere", [0, 0.47, 0], [0.08, 0.16, 0.06], "#FFD43B", rot=[0, 0, -12]))
        elif kind == "mouse":
            P.append(part("cylinder", [sx * 0.3, 0.38, 0.02], [0.3, 0.05, 0.3], body, rot=[90, 0, 0]))
            P.append(part("cylinder", [sx * 0.3, 0.38, -0.005], [0.2, 0.02, 0.2], detail, rot=[90, 0, 0]))
        elif kind == "rabbit":
            P.append(part("tinysphere", [sx * 0.14, 0.58, 0.02], [0.15, 0.46, 0.1], body, rot=[0, 0, -sx * 8]))
            P.append(part("tinysphere", [sx * 0.14, 0.6, -0.03], [0.08, 0.34, 0.04], detail, rot=[0, 0, -sx * 8]))
        elif kind in ("cat", "fox"):
            P.append(part("gem", [sx * 0.24, 0.42, 0.0], [0.2, 0.26, 0.1], body, rot=[180, 0, sx * 18]))
            tipc = "#FFB7B0" if kind == "cat" else detail
            P.append(part("gem", [sx * 0.24, 0.42, -0.05], [0.1, 0.14, 0.04], tipc, rot=[180, 0, sx * 18]))
        elif kind == "dog":
            P.append(part("tinysphere", [sx * 0.42, 0.12, 0.0], [0.16, 0.38, 0.2], detail, rot=[0, 0, sx * 20]))
        elif kind == "pig":
            P.append(part("gem", [sx * 0.26, 0.4, -0.02], [0.2, 0.2, 0.08], "#F89AB2", rot=[160, 0, sx * 25]))
        elif kind == "panda":
            P.append(part("tinysphere", [sx * 0.3, 0.38, 0.02], [0.2, 0.2, 0.12], detail))
            P.append(disc([sx * 0.16, 0.07, -0.452], 0.18, 0.22, detail))       # eye patch under the eye
        elif kind == "bear":
            P.append(part("tinysphere", [sx * 0.3, 0.38, 0.02], [0.2, 0.2, 0.12], "#8B5A36"))
            P.append(disc([sx * 0.3, 0.38, -0.04], 0.11, 0.11, "#D4A47A"))
        elif kind == "lion":
            P.append(part("tinysphere", [sx * 0.28, 0.36, 0.02], [0.15, 0.15, 0.1], body))
    if kind == "cat":
        for k in (-1, 0, 1): P.append(disc([k * 0.07, 0.36, -0.33], 0.035, 0.12, detail))   # forehead stripes
    if kind == "fox":
        P.append(part("tinysphere", [0.26, -0.28, 0.36], [0.22, 0.22, 0.4], body, rot=[0, 30, 0]))   # tail
        P.append(part("tinysphere", [0.34, -0.3, 0.5], [0.14, 0.14, 0.16], patch, rot=[0, 30, 0]))
    if kind == "lion":
        # the mane, behind the face
        P.insert(0, part("cylinder", [0, 0.02, 0.12], [1.22, 0.3, 1.16], detail, rot=[90, 0, 0]))
    if kind == "pig":
        P.append(part("tinysphere", [0, -0.1, 0.48], [0.08, 0.08, 0.08], "#F58BA6"))        # tail
    return {"parts": P}


# ---------------------------------------------------------------- claw models

METAL, METAL_DARK, GOLD = "#C9D1DC", "#7D8796", "#F2B632"


def seg(a, b):
    """Centre, length and z-angle (degrees) of a bar from a to b, a box's local y along it."""
    cx, cy = (a[0] + b[0]) / 2, (a[1] + b[1]) / 2
    dx, dy = b[0] - a[0], b[1] - a[1]
    length = math.hypot(dx, dy)
    # Local y turned by +angle about z points along (-sin, cos); the bar may point either way along it.
    ang = math.degrees(math.atan2(-dx, dy))
    return (cx, cy), length, ang


def inward(a, b, side):
    """Unit normal of the bar a-b toward the claw's middle (side +1 for the right finger)."""
    dx, dy = b[0] - a[0], b[1] - a[1]
    L = math.hypot(dx, dy)
    n1 = (-dy / L, dx / L)
    # The right finger's inner side faces -x (and, at the hooked tip, up).
    return n1 if n1[0] * side < 0 else (-n1[0], -n1[1])


def mirror(pt, side): return (pt[0] * side, pt[1])


def finger_model(side):
    """The look of one finger: two tines with knuckles, in the hinge's frame."""
    P = []
    for a, b in (UPPER, TIP):
        (cx, cy), L, ang = seg(mirror(a, side), mirror(b, side))
        for tz in (-TINE_Z, TINE_Z):
            P.append(part("box", [cx, cy, tz], [BAR_T, L + 0.02, BAR_T + 0.008], METAL, rot=[0, 0, ang]))
    for tz in (-TINE_Z, TINE_Z):
        k = mirror(UPPER[1], side)
        P.append(part("box", [k[0], k[1], tz], [0.05, 0.05, 0.05], METAL_DARK, rot=[0, 0, 45]))
        t = mirror(TIP[1], side)
        P.append(part("box", [t[0], t[1], tz], [0.04, 0.04, 0.048], GOLD, rot=[0, 0, 45]))
    P.append(part("cylinder", [0, 0, 0], [0.05, BAR_W, 0.05], METAL_DARK, rot=[90, 0, 0]))   # hinge pin
    P.append(part("box", [*mirror((0.03, -0.12), side), 0], [0.03, 0.05, BAR_W], METAL))    # crossbar
    return {"parts": P}


def head_model():
    return {"parts": [
        part("roundbox", [0, -0.02, 0], [0.2, 0.14, 0.2], METAL_DARK),
        part("cylinder", [0, 0.07, 0], [0.15, 0.06, 0.15], METAL),
        part("cylinder", [0, -0.095, 0], [0.12, 0.03, 0.12], GOLD),
        part("lowsphere", [0, 0.11, 0], [0.06, 0.06, 0.06], GOLD),
    ]}


def motor_model():
    return {"parts": [
        part("box", [0, 0, 0], [0.26, 0.14, 0.22], "#7B5CFF"),
        part("box", [0, 0.0, -0.112], [0.14, 0.05, 0.01], "#FFE066"),
        part("cylinder", [0, -0.08, 0], [0.08, 0.04, 0.08], METAL_DARK),
    ]}


def rail_model():
    return {"parts": [
        part("box", [0, 0, 0], [2 * X_IN - 0.04, 0.05, 0.08], METAL_DARK),
        part("box", [0, 0.035, 0], [2 * X_IN - 0.04, 0.02, 0.05], METAL),
    ]}


def lever_model():
    return {"parts": [
        part("cylinder", [0, 0.16, 0], [0.035, 0.32, 0.035], METAL),
        part("lowsphere", [0, 0.34, 0], [0.11, 0.11, 0.11], "#E63946"),
    ]}


# ---------------------------------------------------------------- cabinet

PINK, PINK_DARK, PURPLE, CREAM = "#FF7EB3", "#E0558F", "#7B5CFF", "#FFF3D6"
FLOOR_COLOR = "#B9A7F0"
BACK_PANEL, SIDE_PANEL, STAR = "#8F7BD6", "#A08BE0", "#C9BCF5"
GLASS = [0.82, 0.93, 1.0, 0.13]
GLASS_EDGE = [1.0, 1.0, 1.0, 0.22]


def cabinet_model():
    """The opaque shell drawn as one mesh: base, posts, top, marquee, control deck, the chute's bin."""
    P = []
    base_h = FLOOR_Y - 0.02
    P.append(part("roundbox", [0, base_h / 2, 0], [2 * X_IN + 0.3, base_h, 2 * Z_IN + 0.3], PINK))
    # the prize door: a dark window with a gold frame, where the coins come out
    dx = CHUTE_CX
    door_w = CHUTE_X[1] - CHUTE_X[0] - 0.05
    P.append(part("box", [dx, 1.19, -Z_IN - 0.155], [door_w, 0.4, 0.02], "#3A2A4A"))
    for y in (0.98, 1.4):
        P.append(part("box", [dx, y, -Z_IN - 0.16], [door_w + 0.06, 0.06, 0.05], GOLD))
    # trim line
    P.append(part("box", [0, FLOOR_Y - 0.05, -Z_IN - 0.151], [2 * X_IN + 0.3, 0.06, 0.01], GOLD))
    # posts at the corners of the glass
    for sx in (-1, 1):
        for sz in (-1, 1):
            P.append(part("box", [sx * (X_IN + 0.07), (FLOOR_Y + CEIL_Y) / 2, sz * (Z_IN + 0.07)], [0.14, CEIL_Y - FLOOR_Y + 0.1, 0.14], PURPLE))
    # top box and marquee
    P.append(part("roundbox", [0, CEIL_Y + 0.22, 0], [2 * X_IN + 0.34, 0.44, 2 * Z_IN + 0.34], PINK))
    P.append(part("box", [0, CEIL_Y + 0.62, -Z_IN + 0.05], [2 * X_IN + 0.1, 0.5, 0.16], PURPLE))
    P.append(part("box", [0, CEIL_Y + 0.62, -Z_IN - 0.035], [2 * X_IN - 0.1, 0.36, 0.02], CREAM))
    for k in range(9):
        x = -X_IN + 0.1 + k * (2 * X_IN - 0.2) / 8
        P.append(part("lowdisc", [x, CEIL_Y + 0.9, -Z_IN - 0.03], [0.07, 1, 0.07], "#FFE066", rot=[-90, 0, 0]))
    # side rails the cross rail runs on
    for sx in (-1, 1):
        P.append(part("box", [sx * (X_IN - 0.03), CEIL_Y - 0.1, 0], [0.05, 0.05, 2 * Z_IN], METAL_DARK))
    # control deck in front
    P.append(part("box", [0.55, FLOOR_Y - 0.22, -Z_IN - 0.4], [1.6, 0.16, 0.5], PURPLE, rot=[-12, 0, 0]))
    P.append(part("cylinder", [0.75, FLOOR_Y - 0.12, -Z_IN - 0.4], [0.22, 0.05, 0.22], "#2B2B33", rot=[-12, 0, 0]))
    for k, c in enumerate(("#E63946", "#3D9BE9")):
        P.append(part("cylinder", [0.25 + 0.2 * k, FLOOR_Y - 0.13, -Z_IN - 0.42], [0.12, 0.05, 0.12], c, rot=[-12, 0, 0]))
    # the floor under the prizes and the bin's bottom
    P.append(part("box", [(CHUTE_X[1] + X_IN) / 2, FLOOR_Y - 0.01, 0], [X_IN - CHUTE_X[1], 0.02, 2 * Z_IN], FLOOR_COLOR))
    P.append(part("box", [dx, FLOOR_Y - 0.01, (CHUTE_Z[1] + Z_IN) / 2], [CHUTE_X[1] - CHUTE_X[0], 0.02, Z_IN - CHUTE_Z[1]], FLOOR_COLOR))
    P.append(part("box", [dx, FLOOR_Y - 0.5, CHUTE_CZ], [CHUTE_X[1] - CHUTE_X[0], 0.02, CHUTE_Z[1] - CHUTE_Z[0]], "#3A2A4A"))
    # glass panes, drawn after the rest
    P.append(part("box", [0, (FLOOR_Y + CEIL_Y) / 2, -Z_IN - GLASS_VIS / 2], [2 * X_IN, CEIL_Y - FLOOR_Y, GLASS_VIS], GLASS))
    # Back and sides are opaque panels: big see-through panes cost software GL most of a frame to blend.
    P.append(part("box", [0, (FLOOR_Y + CEIL_Y) / 2, Z_IN + 0.02], [2 * X_IN, CEIL_Y - FLOOR_Y, 0.04], BACK_PANEL))
    for k in range(5):
        P.append(part("lowdisc", [-X_IN + 0.35 + k * (2 * X_IN - 0.7) / 4, 3.35 - (k % 2) * 0.35, Z_IN - 0.005], [0.16, 1, 0.16], STAR, rot=[-90, 0, 0]))
    for sx in (-1, 1):
        P.append(part("box", [sx * (X_IN + 0.02), (FLOOR_Y + CEIL_Y) / 2, 0], [0.04, CEIL_Y - FLOOR_Y, 2 * Z_IN], SIDE_PANEL))
    # glints on the front pane
    P.append(part("box", [-0.55, 2.95, -Z_IN - 0.03], [0.06, 1.1, 0.005], GLASS_EDGE, rot=[0, 0, -25]))
    P.append(part("box", [-0.38, 2.85, -Z_IN - 0.03], [0.025, 0.8, 0.005], GLASS_EDGE, rot=[0, 0, -25]))
    # the chute's fence, glass too
    fx = (CHUTE_X[1] + CHUTE_WALL_T / 2, FLOOR_Y + CHUTE_WALL_H / 2, CHUTE_CZ)
    P.append(part("box", list(fx), [CHUTE_WALL_T, CHUTE_WALL_H, CHUTE_Z[1] - CHUTE_Z[0]], [0.8, 0.95, 1.0, 0.35]))
    P.append(part("box", [dx, FLOOR_Y + CHUTE_WALL_H / 2, CHUTE_Z[1] + CHUTE_WALL_T / 2], [CHUTE_X[1] - CHUTE_X[0] + CHUTE_WALL_T, CHUTE_WALL_H, CHUTE_WALL_T], [0.8, 0.95, 1.0, 0.35]))
    P.append(part("box", [CHUTE_X[1] + CHUTE_WALL_T / 2, FLOOR_Y + CHUTE_WALL_H, CHUTE_CZ], [CHUTE_WALL_T + 0.01, 0.02, CHUTE_Z[1] - CHUTE_Z[0]], GOLD))
    P.append(part("box", [dx, FLOOR_Y + CHUTE_WALL_H, CHUTE_Z[1] + CHUTE_WALL_T / 2], [CHUTE_X[1] - CHUTE_X[0] + CHUTE_WALL_T, 0.02, CHUTE_WALL_T + 0.01], GOLD))
    return {"parts": P}


def static_box(name, centre, size, tag=None, friction=0.5, trigger=False, comps=None):
    c = [{"type": "BoxCollider", "size": r3(size), "friction": friction}]
    if trigger: c[0]["isTrigger"] = True
    if comps: c += comps
    kw = {"tag": tag} if tag else {}
    return obj(name, centre, c, **kw)


def cabinet():
    """The static colliders and volumes, in the order the manager's references name them."""
    kids = []
    fy = FLOOR_Y - 0.25
    # floor: everything but the chute's hole, 0.5 thick
    kids.append(static_box("floor", [(CHUTE_X[1] + X_IN) / 2, fy, 0], [X_IN - CHUTE_X[1], 0.5, 2 * Z_IN], friction=0.6))
    kids.append(static_box("floor2", [(CHUTE_X[0] + CHUTE_X[1]) / 2, fy, (CHUTE_Z[1] + Z_IN) / 2], [CHUTE_X[1] - CHUTE_X[0], 0.5, Z_IN - CHUTE_Z[1]], friction=0.6))
    # glass, thick outside its inner faces, up past the ceiling
    gh = CEIL_Y - FLOOR_Y + 1.0
    gy = FLOOR_Y - 0.5 + gh / 2
    kids.append(static_box("glassfront", [0, gy, -Z_IN - WALL / 2], [2 * X_IN + 2 * WALL, gh, WALL], "InsideWall", 0.2))
    kids.append(static_box("glassback", [0, gy, Z_IN + WALL / 2], [2 * X_IN + 2 * WALL, gh, WALL], "InsideWall", 0.2))
    kids.append(static_box("glassleft", [-X_IN - WALL / 2, gy, 0], [WALL, gh, 2 * Z_IN], "InsideWall", 0.2))
    kids.append(static_box("glassright", [X_IN + WALL / 2, gy, 0], [WALL, gh, 2 * Z_IN], "InsideWall", 0.2))
    kids.append(static_box("ceiling", [0, CEIL_Y + WALL / 2, 0], [2 * X_IN, WALL, 2 * Z_IN], friction=0.2))
    # the chute's fence: inner walls the claw must not come down on
    kids.append(static_box("chutewallx", [CHUTE_X[1] + CHUTE_WALL_T / 2, FLOOR_Y + CHUTE_WALL_H / 2, CHUTE_CZ], [CHUTE_WALL_T, CHUTE_WALL_H, CHUTE_Z[1] - CHUTE_Z[0]], "InsideWall", 0.3))
    kids.append(static_box("chutewallz", [(CHUTE_X[0] + CHUTE_X[1]) / 2, FLOOR_Y + CHUTE_WALL_H / 2, CHUTE_Z[1] + CHUTE_WALL_T / 2], [CHUTE_X[1] - CHUTE_X[0] + CHUTE_WALL_T, CHUTE_WALL_H, CHUTE_WALL_T], "InsideWall", 0.3))
    # the chute's shaft below the floor and its bin
    sh = 1.0
    kids.append(static_box("shaftx", [CHUTE_X[1] + 0.15, FLOOR_Y - sh / 2 - 0.5, CHUTE_CZ], [0.3, sh, CHUTE_Z[1] - CHUTE_Z[0]]))
    kids.append(static_box("shaftz", [(CHUTE_X[0] + CHUTE_X[1]) / 2, FLOOR_Y - sh / 2 - 0.5, CHUTE_Z[1] + 0.15], [CHUTE_X[1] - CHUTE_X[0], sh, 0.3]))
    kids.append(static_box("bin", [(CHUTE_X[0] + CHUTE_X[1]) / 2, FLOOR_Y - 1.15, CHUTE_CZ], [CHUTE_X[1] - CHUTE_X[0], 0.3, CHUTE_Z[1] - CHUTE_Z[0]]))
    # markers of the inner walls for the claw's limits
    bounds = obj("bounds", None, None, [
        obj("left", [-X_IN, CEIL_Y, 0]), obj("right", [X_IN, CEIL_Y, 0]),
        obj("back", [0, CEIL_Y, Z_IN]), obj("forward", [0, CEIL_Y, -Z_IN]), obj("floor", [0, FLOOR_Y, 0])])
    kids.append(bounds)
    # over the chute: tells the claw's sensor is above it; small, as the sensor is the claw's size, but deep enough
    # that the claw pushed against the front glass (where players park it over the chute) still counts
    kids.append(static_box("detector", [CHUTE_CX, (FLOOR_Y + CHUTE_WALL_H + CEIL_Y) / 2, CHUTE_CZ], [0.04, CEIL_Y - FLOOR_Y - CHUTE_WALL_H - 0.1, 0.18],
                           trigger=True, comps=[{"type": "PrizeCatcherDetector_ClawMachine"}]))
    # in the shaft: a prize that falls in pays
    kids.append(static_box("catcher", [(CHUTE_X[0] + CHUTE_X[1]) / 2, FLOOR_Y - 0.55, CHUTE_CZ], [CHUTE_X[1] - CHUTE_X[0] - 0.02, 0.5, CHUTE_Z[1] - CHUTE_Z[0] - 0.02],
                           trigger=True, comps=[{"type": "PrizeCatcher_ClawMachine", "coinExplosion": "/cabinet/coinburst", "managerClawMachine": "/claw"}]))
    kids.append(obj("coinburst", [CHUTE_CX, 1.15, -Z_IN - 0.22], [
        {"type": "ParticleBurst", "sprite": "art/coin", "count": 16, "speed": 2.6, "spread": 38, "lifetime": 1.2, "size": 0.19,
         "gravity": [0, -5.5, 0]}]))
    kids.append(obj("shell", None, [{"type": "MeshRenderer", "mesh": "models/claw/cabinet", "merge": True, "shadow": False}]))
    return obj("cabinet", None, None, kids)


# ---------------------------------------------------------------- the claw

def clip_track(path, keys):
    return {"path": path, "euler": [[round(t, 3), 0, 0, round(a, 3)] for t, a in keys]}


def clips():
    """Every clip is keyed as an opening: the game plays them backwards to close (see Manager_ClawMovement)."""
    T = CLIP_SECONDS
    def both(a0, a1):
        return [clip_track("pivotR", [(0, a0), (T, a1)]), clip_track("pivotL", [(0, -a0), (T, -a1)])]
    return [
        {"name": "Claw_Open_New", "length": T, "tracks": both(0, OPEN_DEG)},
        {"name": "Claw_Open_Weak", "length": T, "tracks": both(WEAK_DEG, OPEN_DEG)},
        {"name": "Claw_Close_From_Weak", "length": T, "tracks": both(0, WEAK_DEG)},
    ]


def finger_body(name, side):
    """A finger as the physics sees it: two solid bars and, on their inner faces, the pads that feel a prize."""
    kids = []
    for label, (a, b) in (("upper", UPPER), ("tip", TIP)):
        a, b = mirror(a, side), mirror(b, side)
        (cx, cy), L, ang = seg(a, b)
        # Round tines: a prize pressed from above slides off sideways instead of being squeezed into the floor.
        for k, tz in enumerate((-TINE_Z, TINE_Z)):
            kids.append(obj(f"{label}{k}", [cx, cy, tz], [{"type": "CapsuleCollider", "radius": BAR_T / 2, "height": L + BAR_T, "friction": 1.0}], rot=[0, 0, ang]))
        n = inward(a, b, side)
        off = BAR_T / 2
        kids.append(obj(label + "pad", [cx + n[0] * off, cy + n[1] * off, 0],
                        [{"type": "BoxCollider", "size": [BAR_T / 2 + 2 * PAD, L * 0.9, BAR_W], "isTrigger": True}], rot=[0, 0, ang]))
    kids.append(obj("look", None, [{"type": "MeshRenderer", "mesh": f"models/claw/finger_{'r' if side > 0 else 'l'}", "merge": True, "shadow": False}]))
    return obj(name, None, [
        # driven, not kinematic: see ClawFinger_ClawMachine
        {"type": "Rigidbody", "useGravity": False, "mass": FINGER_MASS},
        {"type": "ClawFinger_ClawMachine", "target": f"/holder/head/pivot{'R' if side > 0 else 'L'}", "rig": ".", "yields": True, "grip": "/holder/head", "maxTurnSpeed": 3.0},
    ], kids)


def claw_parts():
    hx, hy, hz = HOME
    sensor = obj("sensor", [hx, hy, hz], [
        # dynamic and trigger-only: kinematic bodies are never tested against static volumes
        {"type": "Rigidbody", "isKinematic": False, "useGravity": False, "mass": 0.1},
        {"type": "BoxCollider", "size": [2 * HEAD_SIZE_X - 0.06, 0.5, 2 * HEAD_SIZE_Z - 0.04], "center": [0, -0.2, 0], "isTrigger": True},
        {"type": "WallSensor_ClawMachine", "managerClawMovement": "/claw"},
        {"type": "ClawFinger_ClawMachine", "target": "/holder/head", "rig": "."},
    ], tag="WallSensor")
    hub = obj("hub", [hx, hy, hz], [
        {"type": "Rigidbody", "useGravity": False, "mass": FINGER_MASS},
        {"type": "BoxCollider", "size": [HUB_W, 0.14, HUB_W], "center": [0, -0.02, 0], "friction": 0.8},
        {"type": "ClawFinger_ClawMachine", "target": "/holder/head", "rig": "."},
    ])
    return obj("clawparts", None, None, [sensor, hub, finger_body("fingerL", -1), finger_body("fingerR", 1)])


def holder():
    head = obj("head", None, [
        {"type": "ClipPlayer", "speed": -1, "clips": clips()},
        {"type": "ClawGrip_ClawMachine", "clawHeadAnimation": ".", "fingers": ["/clawparts/fingerL", "/clawparts/fingerR"],
         "holdPoint": "./hold", "holdForce": 8, "weakHoldForce": 1.5},
        {"type": "ClawSlack_ClawMachine", "holder": "/holder", "parts": ["/clawparts/fingerL", "/clawparts/fingerR", "/clawparts/hub"]},
        {"type": "MeshRenderer", "mesh": "models/claw/head", "merge": True, "shadow": True},
    ], [
        obj("pivotL", [-PIVOT_X, PIVOT_Y, 0]),
        obj("pivotR", [PIVOT_X, PIVOT_Y, 0]),
        obj("hold", [0, -0.3, 0]),
    ])
    return obj("holder", list(HOME), None, [head])


# ---------------------------------------------------------------- prizes

PRIZE_COUNT = 16
PRIZE_GAP = 0.1        # room left between prizes, so a well-aimed claw can get its fingers round one


def free_spot(rnd, r, placed):
    """A place on the floor clear of the chute's fence, the glass and the prizes placed so far, or None."""
    for _ in range(600):
        z = rnd.uniform(-Z_IN + r + 0.01, Z_IN - r - 0.01)
        left = (CHUTE_X[1] + CHUTE_WALL_T) if z < CHUTE_Z[1] + CHUTE_WALL_T + r else -X_IN
        x = rnd.uniform(left + r + 0.01, X_IN - r - 0.01)
        if all(math.hypot(x - px, z - pz) >= r + pr + PRIZE_GAP for px, pz, pr in placed):
            return x, z
    return None


def prizes(seed=11, count=PRIZE_COUNT):
    rnd = random.Random(seed)
    kinds = list(KINDS)
    order = [kinds[i % len(kinds)] for i in range(count)]
    order.sort(key=lambda k: -KINDS[k][0])          # the big ones find room first
    out, layer = [], [[], []]
    for kind in order:
        r, value, *_ = KINDS[kind]
        spot, level = free_spot(rnd, r, layer[0]), 0
        if spot is None: spot, level = free_spot(rnd, r, layer[1]), 1
        assert spot is not None, "no room for every prize"
        x, z = spot
        layer[level].append((x, z, r))
        y = FLOOR_Y + r + 0.005 + level * 0.42
        out.append((x, y, z, r, value, kind))
    rnd.shuffle(out)
    objs = []
    for n, (x, y, z, r, value, kind) in enumerate(out):
        objs.append(obj(f"prize{n}", [x, y, z], [
            {"type": "Rigidbody", "mass": mass(r), "drag": PRIZE_DRAG},
            {"type": "SphereCollider", "radius": 0.5, "friction": PRIZE_FRICTION},
            {"type": "Item_ClawMachine", "value": value},
            {"type": "MeshRenderer", "mesh": f"models/claw/plush_{kind}", "merge": True, "shadow": True},
        ], [
            # a flat seat, so a plush sits instead of rolling about
            obj("base", [0, -0.36, 0], [{"type": "BoxCollider", "size": [0.62, 0.28, 0.62], "friction": PRIZE_FRICTION}]),
        ], rot=[0, rnd.uniform(-35, 35), 0], scale=2 * r))
    return obj("prizes", None, None, objs)


# ---------------------------------------------------------------- interface

def rect(anchor, pos, size): return {"type": "UiRect", "anchor": r3(anchor), "pos": r3(pos), "size": r3(size)}


def label(text, size, color, word=None, bold=False, outline=False, align="Center", wrap=False):
    c = [{"type": "Label", "text": text, "size": size, "color": color, "align": align, "bold": bold, "outline": outline}]
    if wrap: c[0]["wrap"] = True
    if word: c.append({"type": "LocalizedLabel", "word": word})
    return c


def held(name, pos, turn, move):
    return obj(name, None, [rect([0, 0], pos, [96, 96]),
                            {"type": "Image", "sprite": "art/claw/arrow", "preserveAspect": True, "rotation": turn},
                            {"type": "Button", "onDown": f"/claw:Manager_ClawMovement.UI_MoveClaw{move}",
                             "onUp": f"/claw:Manager_ClawMovement.UI_MoveClaw{move}_Off"}])


def ui():
    top = obj("top", None, [rect([0.5, 0], [0, 62], [720, 124]), {"type": "Image", "color": "#2A1F3DB0"}], [
        obj("back", None, [rect([0, 0.5], [66, 0], [92, 92]), {"type": "Image", "sprite": "art/claw/back", "preserveAspect": True},
                           {"type": "Button", "onClick": "/claw:BackToScene.back"}]),
        obj("title", None, [rect([0.5, 0.5], [-10, -8], [360, 60])] + label("Claw Machine", 44, "#FFFFFF", "claw_title", bold=True, outline=True)),
        obj("free", None, [rect([0.5, 0.5], [-10, 40], [300, 32])] + label("Free play", 24, "#FFE066", "claw_freeplay", outline=True)
            + [{"type": "FreePlayBadge_ClawMachine", "manager": "/claw"}]),
        obj("coins", None, [rect([1, 0.5], [-110, 0], [180, 76]), {"type": "Image", "color": "#3A2A4ACC", "cornerRadius": 38}], [
            obj("icon", None, [rect([0, 0.5], [36, 0], [62, 62]), {"type": "Image", "sprite": "art/coin", "preserveAspect": True}]),
            obj("count", None, [rect([0, 0.5], [112, 2], [110, 64])] + label("10", 44, "#FFFFFF", bold=True)),
        ]),
    ])
    controls = obj("controls", None, [rect([0.5, 1], [0, -178], [704, 346]), {"type": "Image", "color": "#2A1F3DE0", "cornerRadius": 36}], [
        obj("hint", None, [rect([0.5, 0], [0, 26], [660, 32])] + label("Arrow keys move · P drops · O releases", 22, "#D9CCF5", "claw_keys")),
        held("up", [182, 104], 0, "Up"), held("down", [182, 290], 180, "Down"),
        held("left", [89, 197], 270, "Left"), held("right", [275, 197], 90, "Right"),
        obj("drop", None, [rect([0, 0], [548, 166], [184, 184]), {"type": "Image", "sprite": "art/claw/drop", "preserveAspect": True},
                           {"type": "Button", "onDown": "/claw:Manager_ClawMovement.UI_DropClawButton"}], [
            obj("text", None, [{"type": "UiRect", "stretch": True}] + label("Drop", 40, "#FFFFFF", "claw_drop", bold=True, outline=True))]),
        obj("release", None, [rect([0, 0], [548, 300], [200, 78]), {"type": "Image", "sprite": "art/claw/release", "preserveAspect": True},
                              {"type": "Button", "onDown": "/claw:Manager_ClawMovement.UI_OpenClawButton"}], [
            obj("text", None, [{"type": "UiRect", "stretch": True}] + label("Release", 30, "#FFFFFF", "claw_release", bold=True, outline=True))]),
    ])
    popup = obj("nocoins", None, [{"type": "UiRect", "stretch": True}, {"type": "Panel"}], [
        obj("dim", None, [{"type": "UiRect", "stretch": True}, {"type": "Image", "color": "#14081EB0", "raycastTarget": True}]),
        obj("card", None, [rect([0.5, 0.5], [0, -60], [580, 430]), {"type": "Image", "color": "#FFF3D6", "cornerRadius": 40, "raycastTarget": True}], [
            obj("coin", None, [rect([0.5, 0], [0, 0], [120, 120]), {"type": "Image", "sprite": "art/big8", "preserveAspect": True}]),
            obj("title", None, [rect([0.5, 0], [0, 110], [520, 64])] + label("Out of coins!", 46, "#E0558F", "claw_nocoins", bold=True)),
            obj("text", None, [rect([0.5, 0], [0, 196], [500, 96])] + label("Take 10 coins and play on.", 30, "#6A4A7A", "claw_nocoinstext", wrap=True)),
            obj("more", None, [rect([0.5, 0], [0, 330], [360, 110]), {"type": "Image", "sprite": "art/button", "preserveAspect": True},
                               {"type": "Button", "onClick": "/claw:Manager_ClawMovement.UI_OutOfCoinsPopup_PurchaseMore"}], [
                obj("text", None, [{"type": "UiRect", "stretch": True}] + label("+10 coins", 44, "#FFFFFF", "claw_morecoins", bold=True, outline=True))]),
        ]),
    ], active=False)
    return obj("ui", None, [{"type": "UiCanvas", "order": 20}], [top, controls, popup])


# ---------------------------------------------------------------- the scene

LANGUAGES = ["ChineseSimplified", "ChineseTraditional", "English", "Japanese", "Korean", "German", "French", "Italian",
             "Spanish", "Russian", "Portuguese", "Polish", "Indonesian", "Afrikaans"]


def scene():
    hx, hy, hz = HOME
    manager = obj("claw", None, [
        {"type": "Manager_ClawMovement", "freePlay": True, "playerCoins": 10,
         "coinsTextLabel": "/ui/top/coins/count", "UI_OutOfCoinsPopup": "/ui/nocoins",
         "clawHolder": "/holder", "movementSpeed": 1, "dropSpeed": 1, "failRate": 2, "LimitY": 2.074,
         "shouldReturnHomeAutomatically": False, "clawHeadAnimation": "/holder/head",
         "clawHeadSizeX": HEAD_SIZE_X, "clawHeadSizeZ": HEAD_SIZE_Z,
         "clawBoundaryX_Left": "/cabinet/bounds/left", "clawBoundaryX_Right": "/cabinet/bounds/right",
         "clawBoundaryZ_Back": "/cabinet/bounds/back", "clawBoundaryZ_Forward": "/cabinet/bounds/forward",
         "topMainMotor": "/motor", "overHeadMotorRailSystem": "/rail", "propJoyStick": "/lever/stick", "propJoystickSpeed": 40,
         "prizeCatcherDetector": "/cabinet/detector"},
        {"type": "BackToScene", "scene": "main", "fresh": True},
        # the language dialog's order: the stored choice is its place in it, from 1
        {"type": "StoredLanguage", "order": LANGUAGES},
    ])
    camera = obj("camera", [0, 4.2, -7.2], [
        {"type": "Camera", "projection": "Perspective", "fieldOfView": 46, "depth": 20, "background": "#2A1F3D"},
        {"type": "Sky", "top": "#2A1F3D", "horizon": "#6A4C93"},
    ], rot=[17, 0, 0])
    light = obj("light", None, [{"type": "Light", "direction": [0.35, -1.0, 0.55], "color": "#FFF4E6", "ambient": "#6A6080"}])
    # The arcade around it is the sky's gradient: a wall and a floor of meshes cost a frame more than they show.
    rail = obj("rail", [0, CEIL_Y - 0.1, hz], [{"type": "MeshRenderer", "mesh": "models/claw/rail", "merge": True, "shadow": False}])
    motor = obj("motor", [hx, CEIL_Y - 0.2, hz], [{"type": "MeshRenderer", "mesh": "models/claw/motor", "merge": True, "shadow": False}])
    cable = obj("cable", None, [
        {"type": "ClawCable_ClawMachine", "from": "/motor", "to": "/holder/head", "thickness": 0.02},
        {"type": "MeshRenderer", "mesh": "cylinder", "color": "#3A3A44", "shadow": False}])
    lever = obj("lever", [0.75, FLOOR_Y - 0.1, -Z_IN - 0.42], None, [
        obj("stick", None, [{"type": "MeshRenderer", "mesh": "models/claw/lever", "merge": True, "shadow": False}])], rot=[-12, 0, 0])
    return {"objects": [manager, camera, light, cabinet(), rail, motor, holder(), cable, claw_parts(), prizes(), lever, ui()]}


# ---------------------------------------------------------------- pictures

def art():
    A = {}
    A["arrow"] = {"note": "held steering button: a round purple key with an arrow pointing up (turned for the others)", "shapes": [
        {"circle": [0.5, 0.54, 0.45], "fill": "#4B2E8A"},
        {"circle": [0.5, 0.49, 0.45], "fill": "#A98BFF", "fill2": "#7B5CFF", "stroke": "#4B2E8A", "width": 0.035},
        {"ellipse": [0.5, 0.3, 0.28, 0.12], "fill": "#FFFFFF40"},
        {"poly": [0.5, 0.24, 0.76, 0.56, 0.6, 0.56, 0.6, 0.74, 0.4, 0.74, 0.4, 0.56, 0.24, 0.56], "round": 0.03, "fill": "#FFFFFF"}]}
    A["drop"] = {"note": "the drop button: a big red arcade button", "shapes": [
        {"circle": [0.5, 0.55, 0.46], "fill": "#8E1B2C"},
        {"circle": [0.5, 0.5, 0.46], "fill": "#FF6B7A", "fill2": "#E63946", "stroke": "#8E1B2C", "width": 0.03},
        {"circle": [0.5, 0.5, 0.36], "stroke": "#FFFFFF50", "width": 0.03},
        {"ellipse": [0.38, 0.28, 0.16, 0.07, -30], "fill": "#FFFFFF70"}]}
    A["release"] = {"note": "the release button: a blue pill", "w": 1, "h": 0.39, "shapes": [
        {"rrect": [0.02, 0.05, 0.96, 0.32, 0.16], "fill": "#1E5A99"},
        {"rrect": [0.02, 0.02, 0.96, 0.32, 0.16], "fill": "#6EC3FF", "fill2": "#3D9BE9", "stroke": "#1E5A99", "width": 0.012},
        {"rrect": [0.08, 0.04, 0.84, 0.11, 0.055], "fill": "#FFFFFF60", "fill2": "#FFFFFF10"}]}
    A["back"] = {"note": "back to the menu: a round cream key with an arrow pointing left", "shapes": [
        {"circle": [0.5, 0.54, 0.45], "fill": "#B07A3A"},
        {"circle": [0.5, 0.49, 0.45], "fill": "#FFF3D6", "fill2": "#FFD98A", "stroke": "#B07A3A", "width": 0.035},
        {"poly": [0.24, 0.49, 0.52, 0.24, 0.52, 0.39, 0.76, 0.39, 0.76, 0.59, 0.52, 0.59, 0.52, 0.74], "round": 0.03, "fill": "#B0573A"}]}
    return A


def main():
    models = os.path.join(RES, "models", "claw")
    for kind in KINDS: write(os.path.join(models, f"plush_{kind}.json"), plush(kind))
    write(os.path.join(models, "finger_r.json"), finger_model(1))
    write(os.path.join(models, "finger_l.json"), finger_model(-1))
    write(os.path.join(models, "head.json"), head_model())
    write(os.path.join(models, "motor.json"), motor_model())
    write(os.path.join(models, "rail.json"), rail_model())
    write(os.path.join(models, "lever.json"), lever_model())
    write(os.path.join(models, "cabinet.json"), cabinet_model())
    for name, data in art().items(): write(os.path.join(RES, "art", "claw", name + ".json"), data)
    s = scene()
    write(os.path.join(RES, "scenes", "claw.json"), s)
    n = len(next(o for o in s["objects"] if o["name"] == "prizes")["children"])
    print(f"claw.json: {n} prizes; models and pictures in models/claw, art/claw")


if __name__ == "__main__":
    main()
