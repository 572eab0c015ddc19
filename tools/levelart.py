"""The finished look of a rolling-ball level, derived from its pieces, so a new level is dressed without a line here.

make-levels.py builds a level's playable pieces; dress(level) then
  - lays a checker on the slabs and ramps, in world units, so speed shows and every piece has the same pattern size;
  - runs a red and white rim along every edge of the track that ends in the air (edges that meet another piece at
    the same height get none), so the player sees where the track stops before the ball is over it;
  - gives each hazard and pickup a look of its own: danger bands and a floor mark of its reach for a spinner, a tread
    plate and a rail for a mover, cracked planks in a warning frame for a platform that falls, a swirl and a glow for
    a teleport pad, a finish line under the goal arch;
  - hangs a rock under every slab, so the track is a string of floating islands;
  - scatters floating islands and clouds round the track, well away from it.
Everything added here is drawn only: no colliders, no shadows cast, so the physics is what make-levels.py wrote.
The looks of props are found by the names make-levels.py gives them (spinnerN, moverN, padN, dropN, goalarch)."""
import math
import random

TRACK_TEXTURE, TRACK_TILE = "art/track_tile", 1.5     # one checker repeat every 1.5 m: two tiles of 0.75 m
RIM_TEXTURE, RIM_TILE = "art/curb", 1.0
RIM_WIDTH, RIM_DEPTH, RIM_RISE = 0.18, 0.08, 0.025      # a strip on the edge, its top just above the track so it never flickers
EDGE_EPS = 0.06                                        # pieces this close count as touching
SPINNER_TEXTURE, SPINNER_TILE = "art/hazard", 0.5
MOVER_TEXTURE, MOVER_TILE = "art/tread", 0.5
RAIL_COLOR = "#4a4e69"
UNDER_COLOR = "#a47551"                                # the islands' brown

# Scenery stays out of the camera's way: anything that reaches higher than this below the lowest track surface keeps
# this far sideways from every piece, and from the stretch behind the start where the camera trails the ball.
BELOW = 3.0
CLEAR = 6.5
CAMERA_TRAIL = 9.0
# Half the diagonal of each island's footprint at scale 1: clear at whatever angle it is turned.
ISLANDS = {"models/island_a": 3.1, "models/island_b": 3.2, "models/island_c": 1.9}
ISLAND_TOP = 2.6                                       # tallest tree above an island's grass, at scale 1
CLOUD_SIZE = (7.0, 4.2)                                # a cloud picture's quad at scale 1
# Platforms and bars are bevelled, not rounded: the same shape from the camera at a third of the triangles.
PLATFORM_MESH = "bevelbox"


def obj(name, pos, components, **kw):
    o = {"name": name, "pos": [round(v, 3) for v in pos]}
    o.update({k: v for k, v in kw.items() if v is not None})
    o["components"] = components
    return o


def renderer(o):
    return next(c for c in o.get("components", []) if c["type"] == "MeshRenderer")


def look(mesh, color="#ffffff", texture=None, tile=None, unlit=False, merge=False):
    c = {"type": "MeshRenderer", "mesh": mesh, "color": color, "shadow": False}
    if texture: c["texture"] = texture
    if tile: c["tile"] = tile
    if unlit: c["unlit"] = True
    if merge: c["merge"] = True
    return c


class Piece:
    """A slab or ramp of the track as a rectangle in x and z, with the height of its surface at each end in z."""
    def __init__(self, o):
        (cx, cy, cz), (w, h, d) = o["pos"], o["scale"]
        self.ramp = renderer(o)["mesh"] == "ramp"
        self.h = h
        self.x0, self.x1, self.z0, self.z1 = cx - w / 2, cx + w / 2, cz - d / 2, cz + d / 2
        # A slab's top is its surface; a ramp rises from its bottom at z0 to its top at z1.
        self.y0, self.y1 = (cy - h / 2, cy + h / 2) if self.ramp else (cy + h / 2, cy + h / 2)


def pieces(level):
    return [Piece(o) for o in level.track if renderer(o)["mesh"] in ("box", "ramp")]


def near(a, b):
    return abs(a - b) < EDGE_EPS


def subtract(spans, a, b):
    """The parts of the spans outside [a, b]."""
    out = []
    for s, e in spans:
        if b <= s or a >= e: out.append((s, e)); continue
        if a > s: out.append((s, a))
        if b < e: out.append((b, e))
    return out


def open_edges(p, all_pieces):
    """Each edge of a piece, less the stretches where another piece goes on at the same height:
    yields (side, spans) with side one of "x0", "x1", "z0", "z1"."""
    edges = {"z0": [(p.x0, p.x1)], "z1": [(p.x0, p.x1)], "x0": [(p.z0, p.z1)], "x1": [(p.z0, p.z1)]}
    for q in all_pieces:
        if q is p: continue
        if near(q.z0, p.z1) and near(q.y0, p.y1): edges["z1"] = subtract(edges["z1"], q.x0, q.x1)
        if near(q.z1, p.z0) and near(q.y1, p.y0): edges["z0"] = subtract(edges["z0"], q.x0, q.x1)
        # Pieces side by side (or overlapping, as at a corner) go on only where both are level.
        if not p.ramp and not q.ramp and near(q.y0, p.y0):
            if q.x0 < p.x1 + EDGE_EPS and q.x1 > p.x1 - EDGE_EPS and q.z1 > p.z0 and q.z0 < p.z1:
                edges["x1"] = subtract(edges["x1"], q.z0, q.z1)
            if q.x1 > p.x0 - EDGE_EPS and q.x0 < p.x0 + EDGE_EPS and q.z1 > p.z0 and q.z0 < p.z1:
                edges["x0"] = subtract(edges["x0"], q.z0, q.z1)
            if q.z0 < p.z1 - EDGE_EPS and q.z1 > p.z1 + EDGE_EPS and q.x1 > p.x0 and q.x0 < p.x1:
                edges["z1"] = subtract(edges["z1"], q.x0, q.x1)
            if q.z1 > p.z0 + EDGE_EPS and q.z0 < p.z0 - EDGE_EPS and q.x1 > p.x0 and q.x0 < p.x1:
                edges["z0"] = subtract(edges["z0"], q.x0, q.x1)
    for side in ("z0", "z1", "x0", "x1"):
        spans = [(s, e) for s, e in edges[side] if e - s > 0.05]
        if spans: yield side, spans


def rims(level, track):
    out = []
    for p in track:
        for side, spans in open_edges(p, track):
            for s, e in spans:
                i = len(out)
                if side in ("z0", "z1"):
                    out_dir = 1 if side == "z1" else -1
                    z = (p.z1 if side == "z1" else p.z0) + out_dir * (0.01 - RIM_WIDTH / 2)
                    y = (p.y1 if side == "z1" else p.y0) + RIM_RISE + 0.004 - RIM_DEPTH / 2
                    out.append(obj(f"rim{i}", [(s + e) / 2, y, z], [look("box", texture=RIM_TEXTURE, tile=RIM_TILE)],
                                   scale=[e - s, RIM_DEPTH, RIM_WIDTH]))
                else:
                    out_dir = 1 if side == "x1" else -1
                    x = (p.x1 if side == "x1" else p.x0) + out_dir * (0.01 - RIM_WIDTH / 2)
                    # Along a ramp the rim climbs with it: its length runs up the slope.
                    rise = (p.y1 - p.y0) * (e - s) / max(p.z1 - p.z0, 1e-6)
                    ymid = p.y0 + (p.y1 - p.y0) * ((s + e) / 2 - p.z0) / max(p.z1 - p.z0, 1e-6)
                    slope = math.degrees(math.atan2(rise, e - s))
                    length = math.hypot(e - s, rise)
                    out.append(obj(f"rim{i}", [x, ymid + RIM_RISE - RIM_DEPTH / 2, (s + e) / 2],
                                   [look("box", texture=RIM_TEXTURE, tile=RIM_TILE)],
                                   rot=[0, -90, round(slope, 3)], scale=[round(length, 3), RIM_DEPTH, RIM_WIDTH]))
    return out


def surface(level):
    """Lay the checker on every slab and ramp, keeping each piece's colour as the tint."""
    for o in level.track:
        r = renderer(o)
        r["texture"] = TRACK_TEXTURE
        r["tile"] = TRACK_TILE


def undersides(level, track):
    """A faceted rock under every slab, so each piece of track is the top of a floating island."""
    out = []
    for p in track:
        if p.ramp: continue
        w, d = p.x1 - p.x0, p.z1 - p.z0
        depth = min(3.0, 0.9 + 0.12 * max(w, d))
        # The rock's octagon top fits inside the slab's footprint; it hangs from the slab's underside.
        out.append(obj(f"under{len(out)}", [(p.x0 + p.x1) / 2, p.y0 - p.h - depth / 2 + 0.02, (p.z0 + p.z1) / 2],
                       [look("rock", UNDER_COLOR)], scale=[round(w * 1.02, 3), round(depth, 3), round(d * 1.02, 3)]))
    return out


def props_by_kind(level, kind):
    return [o for o in level.props if o["name"].rstrip("0123456789") == kind]


def hazards(level):
    """Looks of the props, and marks that go with them (a spinner's reach, a mover's rail, a pad's glow, the finish)."""
    marks = []
    for o in props_by_kind(level, "spinner"):
        r = renderer(o)
        # Its floor mark shows its reach; a blob shadow the size of the bar would only muddy it.
        r.update(mesh=PLATFORM_MESH, color="#ffffff", texture=SPINNER_TEXTURE, tile=SPINNER_TILE, shadow=False)
        (x, y, z), length = o["pos"], o["scale"][0]
        # Where the bar sweeps, just above the floor (the bar's centre is 0.3 above it), kept inside the rims: a
        # bar longer than the track is wide sweeps past its edges, and a mark there would hang in the air.
        under = [p for p in pieces(level) if p.x0 <= x <= p.x1 and p.z0 <= z <= p.z1]
        room = min(under[0].x1 - under[0].x0, under[0].z1 - under[0].z0) - 2 * RIM_WIDTH if under else length
        size = min(length + 0.35, room)
        marks.append(obj(f"reach{len(marks)}", [x, y - 0.3 + 0.014, z],
                         [look("disc", [1, 1, 1, 0.97], texture="art/sweep", unlit=True)], scale=[size, 1, size]))
    for o in props_by_kind(level, "spinhub"):
        renderer(o)["color"] = "#3d405b"
    for o in props_by_kind(level, "mover"):
        r = renderer(o)
        r.update(mesh=PLATFORM_MESH, texture=MOVER_TEXTURE, tile=MOVER_TILE)
        mover = next(c for c in o["components"] if c["type"] == "td_mover")
        (x, y, z), (dx, _, dz) = o["pos"], mover["travel"]
        length = math.hypot(dx, dz)
        if length < 1e-3: continue
        # A rail under the path, hidden by the platform where it stands, shows where it will go.
        marks.append(obj(f"rail{len(marks)}", [x + dx / 2, y - 0.34, z + dz / 2], [look("box", RAIL_COLOR)],
                         rot=[0, round(math.degrees(math.atan2(-dz, dx)), 3), 0], scale=[round(length, 3), 0.1, 0.16]))
    for o in level.drops:
        vis = next(c for c in o.get("children", []) if c["name"] == "vis")
        renderer(vis).update(mesh=PLATFORM_MESH, color="#ffffff", texture="art/dropwarn")
    for o in props_by_kind(level, "pad") + props_by_kind(level, "padtarget"):
        r = renderer(o)
        target = o["name"].startswith("padtarget")
        r.update(color="#d9c2ff" if target else "#ffffff", texture="art/portal")
        (x, y, z), s = o["pos"], o["scale"][0]
        if not target:
            marks.append(obj(f"glow{len(marks)}", [x, y + 0.7, z], [look("lowcylinder", [0.78, 0.55, 1.0, 0.22], unlit=True)],
                             scale=[s * 0.8, 1.4, s * 0.8]))
    goal = next((o for o in level.props if o["name"] == "goalarch"), None)
    if goal:
        x, y, z = goal["pos"]
        under = [p for p in pieces(level) if p.x0 <= x <= p.x1 and p.z0 <= z <= p.z1]
        w = (under[0].x1 - under[0].x0) if under else 3.0
        marks.append(obj("finish", [x, y + 0.03, z], [look("plane", texture="art/finish", tile=0.7)], scale=[w - 0.02, 1, 0.7]))
    return marks


def footprints(level, track):
    """Rectangles (x0, x1, z0, z1) of everything the ball can be on, and the lowest surface."""
    rects = [(p.x0, p.x1, p.z0, p.z1) for p in track]
    for o in level.props + level.drops:
        x, _, z = o["pos"]
        sx = o.get("scale", [1, 1, 1])
        sx = sx if isinstance(sx, list) else [sx] * 3
        if o["name"].startswith("drop"):
            col = next(c for c in o["components"] if c["type"] == "BoxCollider")
            sx = col["size"]
        rects.append((x - sx[0] / 2, x + sx[0] / 2, z - sx[2] / 2, z + sx[2] / 2))
        mover = next((c for c in o.get("components", []) if c["type"] == "td_mover"), None)
        if mover:
            dx, _, dz = mover["travel"]
            rects.append((x + dx - sx[0] / 2, x + dx + sx[0] / 2, z + dz - sx[2] / 2, z + dz + sx[2] / 2))
    low = min(min(p.y0, p.y1) for p in track)
    return rects, low


def distance(x, z, rect):
    x0, x1, z0, z1 = rect
    dx = max(x0 - x, 0, x - x1)
    dz = max(z0 - z, 0, z - z1)
    return math.hypot(dx, dz)


def clear_of_track(x, z, radius, top, rects, low):
    """Whether something of this radius, reaching up to top, is out of the way of the ball and the camera."""
    if top < low - BELOW: return True
    start = min(r[2] for r in rects)
    # The camera trails the ball by several metres: the stretch behind the start is kept clear too.
    trail = [(r[0], r[1], r[2] - CAMERA_TRAIL, r[3]) if r[2] - start < 1.0 else r for r in rects]
    # As a square of that half width round the point, the box it fills at whatever angle it is turned.
    return all(distance(x, z, (r[0] - radius, r[1] + radius, r[2] - radius, r[3] + radius)) >= CLEAR for r in trail)


def scenery(level, track):
    rnd = random.Random(7919 * level.n)
    rects, low = footprints(level, track)
    x_lo, x_hi = min(r[0] for r in rects), max(r[1] for r in rects)
    z_lo, z_hi = min(r[2] for r in rects), max(r[3] for r in rects)
    placed = []

    def free(x, z, radius):
        return all(math.hypot(x - px, z - pz) > radius + pr + 1.0 for px, pz, pr in placed)

    def island(x, y, z, scale, model):
        radius = ISLANDS[model] * scale
        if not free(x, z, radius) or not clear_of_track(x, z, radius, y + ISLAND_TOP * scale, rects, low): return None
        placed.append((x, z, radius))
        return obj(f"island{len(placed)}", [x, y, z], [look(model, merge=True)],
                   rot=[0, rnd.randrange(0, 360, 15), 0], scale=round(scale, 2))

    out = []
    models = list(ISLANDS)
    # Islands beside the track, left and right, every few metres along it, some a little above the track's level.
    z = z_lo - 4
    while z < z_hi + 14:
        for side in (-1, 1):
            if rnd.random() < 0.35: continue
            near_x = [r[0] if side < 0 else r[1] for r in rects if r[2] - 4 < z < r[3] + 4] or [x_lo if side < 0 else x_hi]
            edge = min(near_x) if side < 0 else max(near_x)
            scale = rnd.uniform(0.7, 1.3)
            for push in (0, 3, 6):
                o = island(edge + side * (CLEAR + ISLANDS["models/island_a"] * scale + 1.5 + push + rnd.uniform(0, 6)),
                           low + rnd.uniform(-5.5, 0.5), z + rnd.uniform(-2, 2), scale, rnd.choice(models))
                if o: out.append(o); break
        z += rnd.uniform(7, 10)
    # Two or three below the track, seen past its edges and through its gaps.
    for k in range(3):
        scale = rnd.uniform(0.8, 1.2)
        x = rnd.uniform(x_lo - 2, x_hi + 2)
        zz = rnd.uniform(z_lo + 4, z_hi)
        o = island(x, low - BELOW - ISLAND_TOP * scale - rnd.uniform(2.5, 5), zz, scale, rnd.choice(models))
        if o: out.append(o)
    # Big ones far off past the goal, in the haze: the world goes on. The portrait view is narrow, so far off to
    # the side they would never be seen; ahead they stand where the camera looks.
    for k in range(2):
        scale = rnd.uniform(2.4, 3.2)
        o = island(rnd.uniform(x_lo - 10, x_hi + 10), low + rnd.uniform(-8, -4), z_hi + rnd.uniform(28, 45), scale,
                   rnd.choice(("models/island_a", "models/island_b")))
        if o: out.append(o)
    # Clouds are pictures on quads: two triangles each. Beside and beyond the track they stand up facing the
    # camera, which looks down the track (+z); far below it they lie flat, a floor of cloud seen from above.
    clouds = []
    def cloud(x, y, z, scale, flat):
        w, h = CLOUD_SIZE[0] * scale, CLOUD_SIZE[1] * scale
        top = y + (0.3 if flat else h / 2)
        if not clear_of_track(x, z, math.hypot(w, h) / 2 if flat else w / 2, top, rects, low): return
        clouds.append(obj(f"cloud{len(clouds)}", [x, y, z],
                          [{"type": "SpriteRenderer", "sprite": "art/cloud", "size": [round(w, 2), round(h, 2)]}],
                          rot=[90, rnd.randrange(0, 360, 30), 0] if flat else None))
    for k in range(5):
        side = -1 if k % 2 == 0 else 1
        cloud((x_lo if side < 0 else x_hi) + side * rnd.uniform(12, 24), low + rnd.uniform(1, 7),
              rnd.uniform(z_lo + 4, z_hi + 25), rnd.uniform(0.9, 1.5), False)
    # In the sky ahead, past the goal and high over the far end, where the follow camera looks.
    for k in range(4):
        cloud(rnd.uniform(x_lo - 18, x_hi + 18), low + rnd.uniform(6, 14), z_hi + rnd.uniform(18, 40), rnd.uniform(1.4, 2.4), False)
    for k in range(7):
        cloud(rnd.uniform(x_lo - 14, x_hi + 14), low - rnd.uniform(9, 13), rnd.uniform(z_lo + 2, z_hi + 18), rnd.uniform(1.3, 2.2), True)
    return out + clouds


def dress(level):
    """The objects to add to the level's scene; the pieces' own looks are adjusted in place."""
    track = pieces(level)
    surface(level)
    # None of it moves: each group is drawn as a few batched meshes, not one draw per piece.
    batch = [{"type": "MeshBatch"}]
    return [
        {"name": "rims", "components": batch, "children": rims(level, track) + undersides(level, track)},
        {"name": "marks", "components": batch, "children": hazards(level)},
        {"name": "scenery", "components": batch, "children": scenery(level, track)},
    ]
