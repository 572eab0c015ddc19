#!/usr/bin/env python3
"""Writes the rolling-ball level scenes (resources/scenes/ball/levelN.json) from the tables below.

A level is a list of pieces on a track that runs along +z. Keeping the layouts here, not in eight
hand-edited JSON files, keeps the common rig (camera, light, ball, fail zone, managers) identical."""
import json, os

import levelart

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "resources", "scenes", "ball")

# The ball rolls: its grip (a contact takes the larger friction of the two) keeps spin and travel one, so what
# brakes its spin brakes it on the ground, and only there; in the air it keeps its speed, so a jump's arc is
# plain to judge. Rolling, the push (4) moves the mass and its spin: a = 4 / (1.4 mass) = 9.5 m/s².
# A rolling ball loses 0.4/1.4 r of what its spin loses: the resistance (15 rad/s²) takes a steady 1.5 m/s²,
# the spin drag 1.67 per second of the speed. Top speed (9.5 - 1.5) / 1.67 = 4.8 m/s, 3 m/s within half a
# second; a release stops the ball from top speed in about 1.1 s, over some 2 m.
GROUND_FRICTION = 0.6
MOVER_FRICTION = 0.6
# Grip enough to brake the spin at top speed without sliding: the push of 4 N against 0.3 kg.
BALL_FRICTION = 2.0
BALL_MASS = 0.3
BALL_SPIN_DRAG = 5.8
BALL_ROLLING_RESISTANCE = 15
# In the air nothing brakes the ball and the push is as strong as on the ground: past this it goes no faster.
BALL_MAX_SPEED = 6.0

SKIES = [("#7ec8f0", "#e8f6ff"), ("#86b7ef", "#fbe9d8"), ("#9fb8f5", "#ffe3c2"), ("#6fa9e6", "#dff1fb"),
         ("#8d9fe8", "#f7d9e8"), ("#5d8fd8", "#d6ecff"), ("#b48fe0", "#ffd9c7"), ("#4d6fc4", "#f5c9a8")]
TILES = [("#f4d58d", "#e9c46a"), ("#b9e3a0", "#93cf7a"), ("#f7c6a3", "#eea77c"), ("#c6d8f7", "#a3bfee"),
         ("#f2b5c8", "#e994af"), ("#d9c7f2", "#bfa6e8"), ("#f5e1a4", "#e6c979"), ("#c2ecd9", "#97dbbd")]
# Props are strong colours, so they stand out on every level's pale tiles (a pale blue mover vanished on
# level 4's blue track).
MOVER_COLOR = "#2a9d8f"
DROP_COLOR = "#c08552"


def obj(name, pos=None, components=None, children=None, **kw):
    o = {"name": name}
    if "tag" in kw: o["tag"] = kw.pop("tag")
    if "active" in kw: o["active"] = kw.pop("active")
    if pos is not None: o["pos"] = [round(v, 3) for v in pos]
    if "rot" in kw: o["rot"] = kw.pop("rot")
    if "scale" in kw: o["scale"] = kw.pop("scale")
    if components: o["components"] = components
    if children: o["children"] = children
    assert not kw, kw
    return o


class Level:
    def __init__(self, n):
        self.n = n
        self.track, self.gems, self.props, self.zones, self.spawns = [], [], [], [], []
        self.drops = []
        self.tile = 0
        self.counts = {}

    # Props are numbered per kind (spinner0, mover1, ...) so a route in the tests can name them.
    def count(self, kind):
        k = self.counts.get(kind, 0)
        self.counts[kind] = k + 1
        return k

    # A slab whose top is at y, spanning x in [x0,x1] and z in [z0,z1].
    def slab(self, x0, x1, z0, z1, y=0.0, h=0.6, color=None):
        a, b = TILES[(self.n - 1) % len(TILES)]
        c = color or (a if self.tile % 2 == 0 else b)
        self.tile += 1
        w, d = x1 - x0, z1 - z0
        self.track.append(obj(f"slab{len(self.track)}", [(x0 + x1) / 2, y - h / 2, (z0 + z1) / 2], [
            {"type": "BoxCollider", "size": [1, 1, 1], "friction": GROUND_FRICTION},
            {"type": "MeshRenderer", "mesh": "box", "color": c, "shadow": False}], scale=[w, h, d]))

    def ramp(self, x, z0, z1, y0, y1, w=3.0):
        a, _ = TILES[(self.n - 1) % len(TILES)]
        self.track.append(obj(f"ramp{len(self.track)}", [x, (y0 + y1) / 2, (z0 + z1) / 2], [
            {"type": "MeshCollider", "mesh": "ramp", "friction": GROUND_FRICTION},
            {"type": "MeshRenderer", "mesh": "ramp", "color": a, "shadow": False}], scale=[w, y1 - y0, z1 - z0]))

    def gem(self, x, z, y=None):
        y = GEM_Y if y is None else y
        i = len(self.gems)
        self.gems.append(obj(f"gem{i}", [x, y, z], [
            {"type": "SphereCollider", "radius": 1.0, "isTrigger": True},
            {"type": "MeshRenderer", "mesh": "gem", "color": "#4fd8ff", "shadow": True},
            {"type": "tg_gemclass", "id": i, "qty": 1}], tag="gem", scale=0.32))

    def gemrow(self, x, z0, z1, count, y=None):
        for k in range(count):
            self.gem(x, z0 + (z1 - z0) * (k + 0.5) / count, y)

    def spinner(self, x, z, length=3.0, speed=1.5, y=0.0):
        i = self.count("spinner")
        self.props.append(obj(f"spinhub{i}", [x, y + 0.35, z], [
            {"type": "MeshRenderer", "mesh": "cylinder", "color": "#7a5a3a"}], scale=[0.35, 0.7, 0.35]))
        self.props.append(obj(f"spinner{i}", [x, y + 0.3, z], [
            {"type": "Rigidbody", "isKinematic": True, "useGravity": False, "mass": 20},
            {"type": "BoxCollider", "size": [1, 1, 1], "friction": 0.2},
            {"type": "MeshRenderer", "mesh": "roundbox", "color": "#e76f51"},
            {"type": "WNDRotator", "rotationSpeed": [0, speed, 0]}], scale=[length, 0.3, 0.3]))

    # The rest at each end is what a player has to get on or off.
    def mover(self, x, z, travel, seconds=3.0, w=2.0, d=2.0, y=0.0, pause=1.2):
        i = self.count("mover")
        self.props.append(obj(f"mover{i}", [x, y - 0.2, z], [
            {"type": "Rigidbody", "isKinematic": True, "useGravity": False, "mass": 10},
            {"type": "BoxCollider", "size": [1, 1, 1], "friction": MOVER_FRICTION},
            {"type": "MeshRenderer", "mesh": "roundbox", "color": MOVER_COLOR, "shadow": False},
            {"type": "td_mover", "travel": travel, "seconds": seconds, "pause": pause, "rig": "."}], scale=[w, 0.4, d]))

    def dropper(self, x, z, w=2.0, d=2.0, wait=0.8, y=0.0):
        i = len(self.drops)
        name = f"drop{i}"
        self.drops.append(obj(name, [x, y - 0.2, z], [
            {"type": "Rigidbody", "isKinematic": True, "useGravity": False, "mass": 5},
            {"type": "BoxCollider", "size": [w, 0.4, d], "friction": GROUND_FRICTION},
            {"type": "td_balance", "isdropcube": True, "rig": ".", "ani": "./vis"}], children=[
            obj("vis", [0, 0, 0], [
                {"type": "MeshRenderer", "mesh": "roundbox", "color": DROP_COLOR, "shadow": False},
                {"type": "Animator", "defaultState": "idle", "states": [
                    {"name": "idle", "duration": 0.1, "loop": True},
                    {"name": "shake", "duration": 0.24, "loop": True,
                     "euler": [[0, 0, 0, 0], [0.06, 2.5, 0, -2.5], [0.12, 0, 0, 0], [0.18, -2.5, 0, 2.5], [0.24, 0, 0, 0]]}]}],
                scale=[w, 0.4, d])]))
        self.zones.append(obj(f"droptrigger{i}", [x, y + 0.4, z], [
            {"type": "BoxCollider", "size": [w * 0.9, 0.6, d * 0.9], "isTrigger": True},
            {"type": "td_droptrigger", "target": f"/drops/{name}", "delaytime": wait}]))

    def teleport(self, x, z, tx, tz, ty=0.6, y=0.0):
        i = len(self.spawns)
        self.spawns.append(obj(f"tp{i}", [tx, ty, tz]))
        self.props.append(obj(f"pad{i}", [x, y + 0.03, z], [
            {"type": "MeshRenderer", "mesh": "disc", "color": "#b388ff", "unlit": True, "shadow": False}], scale=[1.4, 1, 1.4]))
        self.zones.append(obj(f"teleport{i}", [x, y + 0.35, z], [
            {"type": "BoxCollider", "size": [1.0, 0.6, 1.0], "isTrigger": True},
            {"type": "td_teleport", "target": f"/targets/tp{i}"}]))
        self.props.append(obj(f"padtarget{i}", [tx, ty - 0.57, tz], [
            {"type": "MeshRenderer", "mesh": "disc", "color": "#d1b3ff", "unlit": True, "shadow": False}], scale=[1.0, 1, 1.0]))

    def camzone(self, z0, z1, wide, width=40):
        on, off = ("/vcams/wide", "/vcams/follow") if wide else ("/vcams/follow", "/vcams/wide")
        self.zones.append(obj(f"camzone{len(self.zones)}", [0, 2, (z0 + z1) / 2], [
            {"type": "BoxCollider", "size": [width, 8, z1 - z0], "isTrigger": True},
            {"type": "td_camzone", "enable": [on], "disable": [off]}]))

    def goal(self, x, z, y=0.0):
        self.props.append(obj("goalarch", [x, y, z], [
            {"type": "MeshRenderer", "mesh": "models/goal", "shadow": False}]))
        self.zones.append(obj("goal", [x, y + 0.8, z], [
            {"type": "BoxCollider", "size": [2.2, 1.6, 0.8], "isTrigger": True},
            {"type": "TriggerAction", "tagFilter": "Player", "onEnter": "/level:qn_levelmanager.win", "once": False}]))

    def scene(self):
        n = self.n
        top, horizon = SKIES[(n - 1) % len(SKIES)]
        gem_paths = [f"/gems/{g['name']}" for g in self.gems]
        drop_paths = [f"/drops/{d['name']}" for d in self.drops]
        objects = [
            # First, so the point the cameras follow has moved before they are placed in the frame.
            obj("camrig", None, [
                {"type": "td_camrig", "ball": "/world/player", "follow": "./follow", "fallcam": "/vcams/fall"}],
                children=[obj("follow", [0, 0.35, 0])]),
            obj("level", None, [
                {"type": "qn_levelmanager", "settings": ".", "ball": "/world/player", "gems": gem_paths},
                {"type": "td_resetcamera", "cam": ["/vcams/follow", "/vcams/wide"], "cambool": [True, False],
                 "orimother": "/world", "player": "/world/player", "spawnPoint": "/spawn", "others": drop_paths},
                {"type": "td_rotamanager", "gemlist": gem_paths}]),
            obj("camera", [0, 3, -5], [
                {"type": "Camera", "projection": "Perspective", "fieldOfView": 55, "depth": 10, "background": horizon},
                {"type": "Sky", "top": top, "horizon": horizon},
                {"type": "CameraBrain", "blendTime": 0.8}]),
            obj("light", None, [
                {"type": "Light", "direction": [-0.45, -1.0, 0.35], "color": "#d2c9b8", "ambient": "#56617a",
                 "fogColor": horizon, "fogDensity": 0.018}]),
            obj("vcams", None, children=[
                obj("follow", None, [{"type": "VirtualCamera", "follow": "/camrig/follow", "lookAt": "/world/player/aim",
                                      "offset": [0, 2.2, -5.4], "priority": 10}]),
                obj("wide", None, [{"type": "VirtualCamera", "follow": "/camrig/follow", "lookAt": "/world/player",
                                    "offset": [0, 7.5, -6.5], "priority": 20, "enabled": False}]),
                # Live while the ball falls: over the edge it left, looking down after it.
                obj("fall", None, [{"type": "VirtualCamera", "follow": "/camrig/follow", "lookAt": "/world/player",
                                    "offset": [0, 3.6, -0.4], "priority": 30, "enabled": False,
                                    "blendIn": 0.3}])]),
            obj("spawn", [0, 0.6, 0]),
            obj("targets", None, children=self.spawns),
            obj("world", None, children=[ball()]),
            obj("track", None, children=self.track),
            obj("gems", None, children=self.gems),
            obj("drops", None, children=self.drops),
            obj("props", None, children=self.props),
            obj("zones", None, children=self.zones + [
                obj("fail", [0, -3.5, 0], [
                    {"type": "BoxCollider", "size": [400, 2, 800], "isTrigger": True},
                    {"type": "TriggerAction", "tagFilter": "Player", "onEnter": "/level:qn_levelmanager.gameover", "once": False}])]),
        ]
        return {"objects": objects + levelart.dress(self)}


def ball():
    # The ball's own sphere is on the layer rays ignore, so its ground test sees the ground, not itself. The body
    # rolls, its object does not: the critter, the ground probe and the camera's aim stay upright.
    return obj("player", [0, 0.6, 0], [
        {"type": "Rigidbody", "mass": BALL_MASS, "angularDrag": BALL_SPIN_DRAG,
         "rollingResistance": BALL_ROLLING_RESISTANCE, "maxFlatSpeed": BALL_MAX_SPEED, "keepUpright": True},
        {"type": "SphereCollider", "radius": 0.35, "friction": BALL_FRICTION, "layer": 2},
        {"type": "controllltest", "downs": "./downs", "myt": "./model", "ani": "./model/body", "rig": "."},
        {"type": "td_trigger"}], tag="Player", children=[
        obj("downs", [0, -0.31, 0]),
        # What the follow camera looks at: above and ahead of the ball, so the sky shows over the track.
        obj("aim", [0, 0.7, 1.6]),
        obj("model", [0, 0, 0], children=[obj("body", [0, 0, 0], [
            {"type": "MeshRenderer", "mesh": "models/ballcritter", "shadow": True},
            {"type": "Animator", "defaultState": "run", "states": [
                {"name": "run", "duration": 0.36, "loop": True, "blendParam": "blend",
                 "position": [[0, 0, 0, 0], [0.09, 0, 0.05, 0], [0.18, 0, 0, 0], [0.27, 0, 0.05, 0], [0.36, 0, 0, 0]],
                 "euler": [[0, 0, 0, 6], [0.18, 0, 0, -6], [0.36, 0, 0, 6]]},
                {"name": "jump", "duration": 0.45, "whenTrigger": "jump", "next": "run",
                 "scale3": [[0, 1, 1, 1], [0.08, 1.18, 0.8, 1.18], [0.2, 0.88, 1.16, 0.88], [0.45, 1, 1, 1]]}]}])]),
        obj("shell", [0, 0, 0], [
            {"type": "MeshRenderer", "mesh": "sphere", "color": [0.75, 0.92, 1.0, 0.28], "shadow": False},
            {"type": "td_ballshell", "rig": "..", "radius": 0.35}], scale=0.72)])


# Ramps rise at most 1 in 3.3 (17 degrees), so a ball that starts slow at the foot still climbs.
# The ball's top speed on the flat is about 5 m/s (6 in the air, pushed); a jump stays up about 1 s, so from top
# speed it carries 5 m or more, and the gaps below (1.2 to 2.2) are cleared with room to spare by a jump from
# anywhere in the last 3 m before them. After a landing the ball needs a few metres to be up to speed again, so
# jump points are 8 m or more apart. Gems stand 0.55 above the track, where the rolling ball touches them; a gem
# at 1.5 above the track asks for a jump at that spot.
GEM_Y = 0.55
JUMP_GEM_Y = 1.5


def level1():
    # Roll, turn right, roll: a wide track and no hazards.
    L = Level(1)
    L.slab(-2, 2, -2, 14)
    L.slab(-2, 8, 14, 18)
    L.slab(4, 8, 18, 30)
    L.gemrow(0, 2, 13, 5); L.gem(1.5, 16); L.gem(3, 16); L.gem(4.5, 16); L.gemrow(6, 19, 28, 4)
    L.camzone(18, 24, True); L.camzone(24, 27, False)
    L.goal(6, 28.5)
    return L


def level2():
    # Steering: right, then left again, on a narrower track.
    L = Level(2)
    L.slab(-1.5, 1.5, -2, 12)
    L.slab(-1.5, 7.5, 12, 16)
    L.slab(4.5, 7.5, 16, 26)
    L.slab(-1.5, 7.5, 26, 30)
    L.slab(-1.5, 1.5, 30, 40)
    L.gemrow(0, 1, 11, 4); L.gemrow(3, 14, 14, 1); L.gemrow(6, 17, 25, 4); L.gemrow(3, 28, 28, 1); L.gemrow(0, 31, 37, 3)
    L.camzone(26, 30, True); L.camzone(30, 33, False)
    L.goal(0, 38.5)
    return L


def level3():
    # The first hop: one short gap on a wide track, a gem in the air over its edge.
    L = Level(3)
    L.slab(-2, 2, -2, 10)
    L.slab(-2, 2, 11.2, 24)            # gap 1.2
    L.gemrow(0, 1, 8, 3); L.gem(0, 9.4, JUMP_GEM_Y); L.gemrow(0, 13, 21, 4)
    L.goal(0, 22.5)
    return L


def level4():
    # Three gaps, the last two up a ramp.
    L = Level(4)
    L.slab(-1.5, 1.5, -2, 8)
    L.slab(-1.5, 1.5, 9.4, 18)          # gap 1.4
    L.ramp(0, 18, 22, 0, 1.2)
    L.slab(-1.5, 1.5, 22, 30, y=1.2)
    L.slab(-1.5, 1.5, 31.4, 40, y=1.2)  # gap 1.4
    L.slab(-1.5, 1.5, 41.6, 48, y=1.2)  # gap 1.6
    L.gemrow(0, 1, 6, 3); L.gem(0, 7.2, JUMP_GEM_Y); L.gemrow(0, 11, 17, 3)
    L.gemrow(0, 23, 28, 3, 1.2 + GEM_Y); L.gem(0, 29.2, 1.2 + JUMP_GEM_Y)
    L.gemrow(0, 34, 38, 2, 1.2 + GEM_Y); L.gem(0, 39.2, 1.2 + JUMP_GEM_Y); L.gemrow(0, 43, 45, 2, 1.2 + GEM_Y)
    L.camzone(22, 31, True); L.camzone(31.4, 34, False)
    L.goal(0, 46.5, y=1.2)
    return L


def level5():
    # One slow spinner on a wide stretch: pass behind its bar.
    L = Level(5)
    L.slab(-1.5, 1.5, -2, 6)
    L.slab(-3.5, 3.5, 6, 16)
    L.spinner(0, 11, length=5.5, speed=1.0)
    L.slab(-1.5, 1.5, 16, 24)
    L.gemrow(0, 1, 5, 2); L.gemrow(-2.5, 7, 15, 3); L.gemrow(2.5, 7, 15, 3); L.gemrow(0, 17, 21, 2)
    L.camzone(6, 16, True); L.camzone(16, 19, False)
    L.goal(0, 22.5)
    return L


def level6():
    # Two spinners on wide stretches: pass them behind the bar, or round the far edge.
    L = Level(6)
    L.slab(-1.5, 1.5, -2, 6)
    L.slab(-3.5, 3.5, 6, 16)
    L.spinner(0, 11, length=5.5, speed=1.2)
    L.slab(-1.5, 1.5, 16, 22)
    L.slab(-3.5, 3.5, 22, 30)
    L.spinner(0, 26, length=5.5, speed=-1.6)
    L.slab(-1.5, 1.5, 30, 36)
    L.gemrow(0, 1, 5, 2); L.gemrow(-2.5, 7, 15, 3); L.gemrow(2.5, 7, 15, 3); L.gemrow(0, 17, 21, 2); L.gemrow(-2.5, 23, 29, 3)
    L.camzone(6, 16, True); L.camzone(16, 22, False); L.camzone(22, 30, True); L.camzone(30, 33, False)
    L.goal(0, 34.5)
    return L


def level7():
    # Moving platforms: one runs along the track over a gap, one across it to a track to the side.
    L = Level(7)
    L.slab(-1.5, 1.5, -2, 6)
    L.mover(0, 7.2, [0, 0, 5.6], seconds=3.2, pause=1.8)             # 6.2..8.2 out to 11.8..13.8
    L.slab(-1.5, 1.5, 14, 20)
    L.mover(0, 21.2, [6.5, 0, 0], seconds=3.5, w=2.2, d=2.2, pause=1.8)  # x -1.1..1.1 out to 5.4..7.6, z 20.1..22.3
    L.slab(5.0, 8.0, 22.4, 32)
    L.gemrow(0, 1, 5, 2); L.gem(0, 7.2, GEM_Y); L.gemrow(0, 15, 19, 2); L.gem(0, 21.2, GEM_Y); L.gemrow(6.5, 23.5, 29, 3)
    L.camzone(6, 14, True); L.camzone(14, 16, False); L.camzone(20.1, 22.3, True, width=30); L.camzone(22.4, 25, False)
    L.goal(6.5, 30.5)
    return L


def level8():
    # Rows of platforms that shake, then fall, a second after the ball lands on each; the second row up a ramp.
    L = Level(8)
    L.slab(-1.5, 1.5, -2, 6)
    for k in range(5):
        L.dropper((k % 2) * 0.6 - 0.3, 7.2 + k * 2.3, w=2.4, wait=1.0)   # 6.2..17.4
    L.slab(-1.5, 1.5, 17.5, 24)
    L.ramp(0, 24, 27, 0, 0.9)
    L.slab(-1.5, 1.5, 27, 31, y=0.9)
    for k in range(3):
        L.dropper(0, 32.1 + k * 2.2, w=2.4, wait=1.1, y=0.9)      # 31.1..37.5
    L.slab(-1.5, 1.5, 37.6, 43, y=0.9)
    L.gemrow(0, 1, 5, 2)
    for k in range(5): L.gem((k % 2) * 0.6 - 0.3, 7.2 + k * 2.3)
    L.gemrow(0, 19, 23, 2); L.gemrow(0, 28, 30, 2, 0.9 + GEM_Y)
    for k in range(3): L.gem(0, 32.1 + k * 2.2, 0.9 + GEM_Y)
    L.gemrow(0, 38.5, 40.5, 2, 0.9 + GEM_Y)
    L.camzone(6, 17.5, True); L.camzone(17.5, 21, False); L.camzone(31, 37.6, True); L.camzone(37.6, 40, False)
    L.goal(0, 41.8, y=0.9)
    return L


def level9():
    # A spinner across the whole width before a pad that sends the ball to an island with another.
    L = Level(9)
    L.slab(-1.5, 1.5, -2, 9)
    L.spinner(0, 4.5, length=3.2, speed=1.5)
    L.teleport(0, 8, 8, 12)
    L.slab(6.5, 9.5, 10, 22)             # the island the pad leads to
    L.spinner(8, 16.5, length=3.2, speed=-2.2)
    L.slab(6.5, 9.5, 23.6, 30)           # gap 1.6
    L.gemrow(0, 0.8, 2.4, 2); L.gemrow(0, 6.3, 7, 1); L.gemrow(8, 11.5, 14, 2); L.gemrow(8, 19, 21, 2)
    L.gem(8, 21.5, JUMP_GEM_Y); L.gemrow(8, 25, 28, 2)
    L.camzone(10, 22, True); L.camzone(23.6, 25, False)
    L.goal(8, 28.8)
    return L


def level10():
    # Narrower: a mover, quicker falling platforms, a fast spinner, a ramp.
    L = Level(10)
    L.slab(-1, 1, -2, 6)
    L.mover(0, 7, [0, 0, 4.5], seconds=2.6, w=1.8, d=1.8, pause=1.0)  # 6.1..7.9 out to 10.6..12.4
    L.slab(-1, 1, 12.5, 16)
    for k in range(3):
        L.dropper(0, 17.1 + k * 2.0, w=1.6, d=1.6, wait=0.8)  # 16.3..21.9
    L.slab(-2.5, 2.5, 22, 34)
    L.spinner(0, 28.5, length=4.6, speed=2.4)
    L.ramp(0, 34, 37.5, 0, 1.0, w=2.4)
    L.slab(-1, 1, 37.5, 44, y=1.0)
    L.gemrow(0, 1, 5, 2); L.gem(0, 7, GEM_Y); L.gemrow(0, 13, 15.5, 2)
    for k in range(3): L.gem(0, 17.1 + k * 2.0)
    L.gemrow(-1.8, 24, 33, 3); L.gemrow(1.8, 24, 33, 3); L.gemrow(0, 38.5, 42, 3, 1.0 + GEM_Y)
    L.camzone(6, 22, True); L.camzone(22, 25, False)
    L.goal(0, 43, y=1.0)
    return L


def level11():
    # Everything: a spinner, a wider gap, a mover, fast falling platforms, a pad, a spinner, a ramp.
    L = Level(11)
    L.slab(-1.5, 1.5, -2, 7)
    L.spinner(0, 3.5, length=3.2, speed=2.2)
    L.slab(-1.5, 1.5, 8.8, 14)                  # gap 1.8
    L.mover(0, 15.0, [0, 0, 5.0], seconds=2.6, w=1.8, d=1.8, pause=1.2)  # 14.1..15.9 out to 19.1..20.9
    L.slab(-1.5, 1.5, 21, 24)
    for k in range(4):
        L.dropper((k % 2) * 0.6 - 0.3, 25.0 + k * 2.0, w=2.0, d=1.9, wait=1.0)  # 24.05..31.95
    L.slab(-1.5, 1.5, 32.05, 36)
    L.teleport(0, 35, -7, 40)
    L.slab(-9, -5, 38, 49)
    L.spinner(-7, 44.5, length=3.6, speed=-2.6)
    L.ramp(-7, 49, 53, 0, 1.2, w=2.5)
    L.slab(-8.25, -5.75, 53, 59, y=1.2)
    L.gemrow(0, 0.5, 2, 2); L.gem(0, 6.6, JUMP_GEM_Y); L.gemrow(0, 10, 13, 2); L.gem(0, 15, GEM_Y)
    L.gemrow(0, 21.5, 23.5, 2)
    for k in range(4): L.gem((k % 2) * 0.6 - 0.3, 25.0 + k * 2.0)
    L.gemrow(-7, 39, 41.5, 2); L.gemrow(-7, 46.5, 48.5, 2); L.gemrow(-7, 54, 57, 3, 1.2 + GEM_Y)
    L.camzone(14, 32, True); L.camzone(32, 34, False); L.camzone(38, 49, True); L.camzone(49, 52, False)
    L.goal(-7, 58, y=1.2)
    return L


def level12():
    # The finale, on a narrow track: a gap, a mover, quick falling platforms, a fast spinner, a ramp, a last gap.
    L = Level(12)
    L.slab(-1.25, 1.25, -2, 4)
    L.slab(-1.25, 1.25, 5.6, 13)                # gap 1.6
    L.mover(0, 14.1, [0, 0, 4.5], seconds=2.6, w=2.0, d=1.8, pause=1.3)  # 13.2..15.0 out to 17.7..19.5
    L.slab(-1.25, 1.25, 19.6, 23)
    for k in range(3):
        L.dropper(0, 24.1 + k * 2.0, w=1.6, d=1.6, wait=0.7)  # 23.3..28.9
    L.slab(-2.5, 2.5, 29, 39)
    L.spinner(0, 34, length=4.6, speed=2.6)
    L.ramp(0, 39, 42.5, 0, 1.0, w=2.4)
    L.slab(-1, 1, 42.5, 49, y=1.0)
    L.slab(-1, 1, 50.8, 58, y=1.0)              # gap 1.8
    L.gemrow(0, 0.5, 2.5, 2); L.gem(0, 3.4, JUMP_GEM_Y); L.gemrow(0, 8, 12, 3); L.gem(0, 14.1, GEM_Y)
    L.gemrow(0, 20.5, 22.5, 2)
    for k in range(3): L.gem(0, 24.1 + k * 2.0)
    L.gemrow(-1.8, 30, 38, 3); L.gemrow(1.8, 30, 38, 3); L.gemrow(0, 43.5, 47, 2, 1.0 + GEM_Y)
    L.gem(0, 48.2, 1.0 + JUMP_GEM_Y); L.gemrow(0, 52, 55, 2, 1.0 + GEM_Y)
    L.camzone(13, 29, True); L.camzone(29, 31, False)
    L.goal(0, 56.5, y=1.0)
    return L


LEVELS = (level1, level2, level3, level4, level5, level6, level7, level8, level9, level10, level11, level12)


def main():
    os.makedirs(ROOT, exist_ok=True)
    for make in LEVELS:
        L = make()
        path = os.path.join(ROOT, f"level{L.n}.json")
        with open(path, "w", encoding="utf-8") as f:
            json.dump(L.scene(), f, indent=1, ensure_ascii=False)
            f.write("\n")
        print(f"{path}: {len(L.gems)} gems, {len(L.track)} slabs, {len(L.props)} props, {len(L.drops)} drops")


if __name__ == "__main__":
    main()
