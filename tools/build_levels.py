#!/usr/bin/env python3
"""Builds the level scenes from their sources.

Each level's source, content/levels/level_N.json, is its layout as a designer writes it: the ground, walls, water,
barrier gates, targets, the trailer, the truck's start, the autopilot's line, the time the autopilot takes and a
few hints for the scenery (see the README's "Level sources"). This script turns it into the finished scene
content/scenes/level_N.json: every piece with its collider and its look (tiled grass, asphalt or concrete, walls
with the warning band, moving water, striped gates, glowing target zones, painted bays), kerbs and verges along
the lot's edges, sand and gravel beside it, scenery beyond the walls (trees, lamp posts, buildings, hills, placed
by a generator seeded with the level's number), the camera, the truck with its dashboard and cab camera, and the
HUD with the clock and star thresholds that follow from the autopilot's time. The free drive, content/levels/free.json,
is a scene of its own that takes its ground, walls, paint and scenery from the test lot (drive_test.json).

    tools/build_levels.py [LEVEL ...] [--sources DIR] [--out DIR]
    tools/build_levels.py --record [LEVEL ...]

LEVEL is a level number or `free`; without any, all fifteen levels and the free drive are built. The sources are
read from content/levels (or --sources) and the scenes written to content/scenes (or --out). Building twice gives
the same files.

--record first builds the scenes, then drives each level headless with the autopilot (tools/AutopilotTimes),
writes the seconds it took into the source's "autopilotSeconds" and builds the scene again, so the clock and
stars follow the new times. Run it when a change to the truck, the physics or the autopilot has changed them.
"""
import json
import math
import os
import random
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SOURCES = os.path.join(ROOT, "content", "levels")
SCENES = os.path.join(ROOT, "content", "scenes")
LEVELS = range(1, 16)
SKY, SKY_TOP, FOG = "#A9C8E8FF", "#5E8FD0FF", 0.006

GROUND = {
    "grass": dict(picture="WorldGrass", uv=1 / 3),
    "asphalt": dict(picture="WorldAsphalt", uv=0.125),
    "concrete": dict(picture="WorldConcrete", uv=0.5, tint="#C4C2BCFF"),
    "sand": dict(picture="WorldSand", uv=1 / 3),
    "gravel": dict(picture="WorldGravel", uv=0.5),
}


# ----- the clock and the stars -----

# Three stars for finishing within about 1.4 times the autopilot's time, two within about 2.2 times (the seconds
# rounded to the nearest whole one). The clock gives a person room beyond that: at least 3.5 times the autopilot's
# time and at least 25 s more than the two-star time, rounded up to a multiple of 5 s.
THREE_STARS, TWO_STARS = 1.4, 2.2
CLOCK_TIMES, CLOCK_BEYOND_TWO_STARS = 3.5, 25


def clock_and_stars(seconds):
    """(clock, timeFor3Stars, timeFor2Stars) for a level the autopilot finishes in `seconds`. The thresholds are
    seconds left on the clock, as the level controller counts them."""
    three = math.floor(THREE_STARS * seconds + 0.5)
    two = math.floor(TWO_STARS * seconds + 0.5)
    clock = 5 * math.ceil(max(CLOCK_TIMES * seconds, two + CLOCK_BEYOND_TWO_STARS) / 5)
    return clock, clock - three, clock - two


def r3(v):
    return [round(float(x), 3) for x in v]


def ground_look(kind, size):
    g = GROUND[kind]
    return {"type": "MeshRenderer", "mesh": "box", "size": size, "texture": g["picture"], "tiling": "World",
            "uvScale": [g["uv"], g["uv"]], "color": g.get("tint", "#FFFFFFFF"), "castShadows": False}


def comp(obj, kind):
    return next((c for c in obj.get("components", []) if c["type"] == kind), None)


def replace_renderer(obj, renderer):
    comps = obj.setdefault("components", [])
    for i, c in enumerate(comps):
        if c["type"] == "MeshRenderer":
            comps[i] = renderer
            return
    comps.append(renderer)


def yaw(obj):
    return float((obj.get("rotation") or [0, 0, 0])[1])


def local_to_world(pos, deg, local):
    """A point in an object's frame (turned by deg about y) to the world."""
    t = math.radians(deg)
    x, z = local
    return pos[0] + x * math.cos(t) + z * math.sin(t), pos[2] - x * math.sin(t) + z * math.cos(t)


def footprint(obj, size):
    """World rectangle (x0, z0, x1, z1) of an axis-turned box."""
    p = obj["position"]
    sx, sz = size[0], size[2]
    if round(yaw(obj)) % 180 != 0:
        sx, sz = sz, sx
    return p[0] - sx / 2, p[2] - sz / 2, p[0] + sx / 2, p[2] + sz / 2


def inside(rect, x, z, pad=0.0):
    return rect[0] - pad <= x <= rect[2] + pad and rect[1] - pad <= z <= rect[3] + pad


# ----- reading a level's source -----

class SourceError(Exception):
    pass


def is_number(v):
    return isinstance(v, (int, float)) and not isinstance(v, bool)


class Fields:
    """The fields of one object of a source, checked as they are read; `where` names it in messages."""

    def __init__(self, where, obj, known):
        if not isinstance(obj, dict):
            raise SourceError(f"{where}: must be an object")
        unknown = [k for k in obj if k not in known]
        if unknown:
            raise SourceError(f"{where}: unknown field '{unknown[0]}' (known: {', '.join(known)})")
        self.where, self.obj = where, obj

    def has(self, key):
        return key in self.obj

    def get(self, key, check, what, default=None):
        if key not in self.obj:
            if default is None:
                raise SourceError(f"{self.where}: field '{key}' is missing: {what}")
            return default
        v = self.obj[key]
        if not check(v):
            raise SourceError(f"{self.where}, field '{key}': must be {what}")
        return v

    def number(self, key, default=None, positive=False):
        ok = (lambda v: is_number(v) and v > 0) if positive else is_number
        return self.get(key, ok, "a number above 0" if positive else "a number", default)

    def count(self, key, default=None):
        return self.get(key, lambda v: isinstance(v, int) and not isinstance(v, bool) and v >= 0, "a whole number, 0 or more", default)

    def flag(self, key, default):
        return self.get(key, lambda v: isinstance(v, bool), "true or false", default)

    def text(self, key, default=None, choices=None):
        ok = (lambda v: v in choices) if choices else (lambda v: isinstance(v, str) and v != "")
        return self.get(key, ok, f"one of {', '.join(choices)}" if choices else "a name", default)

    def pair(self, key, positive=False, default=None):
        ok = (lambda v: isinstance(v, list) and len(v) == 2 and all(is_number(x) and (x > 0 or not positive) for x in v))
        return self.get(key, ok, "[x, z] in metres" if not positive else "[width, length] in metres, above 0", default)


SIDES = ("north", "south", "east", "west")
ENTRIES = {
    # kind: (its other fields, what it is)
    "grass": (("size",), "grass ground: \"size\" [x, z]"),
    "lot": (("size",), "the lot the truck drives on: \"size\" [x, z]"),
    "water": (("size",), "water: \"size\" [x, z]"),
    "wall": (("length", "yaw", "thickness"), "a wall: \"length\", \"yaw\" (degrees), \"thickness\" (0.4)"),
    "barrier": (("name", "width", "timeUp", "timeDown", "yaw"), "a barrier gate across a lane \"width\" wide"),
    "bay": (("size", "yaw", "lines"), "a parking bay, won at its far end: \"size\" [width, length], \"yaw\", \"lines\""),
    "dock": (("size", "yaw"), "a loading dock the trailer backs into, won when the trailer's tail reaches its far end: \"size\" [width, length], \"yaw\""),
    "slalom": (("width", "yaw"), "a gate to drive through: \"width\" (5.0), \"yaw\""),
    "trailer": (("yaw",), "the parked trailer to couple"),
}
POINT_FIELDS = ("at", "reverse", "speed", "stop", "waitFor", "couple")
PATH_FIELDS = ("points", "cruiseSpeed", "reverseSpeed", "targetSpeed", "targetSlowDistance", "lateralAcceleration")
DRESSING_FIELDS = ("lot", "trees", "buildings", "lamps", "apron", "cones", "sand", "quay", "neighbourBays")


def read_source(path):
    """A level's source, checked: every mistake names the file, the entry and the field."""
    name = os.path.relpath(path, ROOT) if path.startswith(ROOT) else path
    try:
        with open(path, encoding="utf-8") as f:
            data = json.load(f)
    except json.JSONDecodeError as e:
        raise SourceError(f"{name}: not valid JSON at line {e.lineno}, column {e.colno}: {e.msg}")
    top = Fields(name, data, ("place", "autopilotSeconds", "dressing", "truck", "layout", "autopilot"))
    top.text("place")
    top.number("autopilotSeconds", positive=True)

    d = Fields(f"{name}, dressing", top.get("dressing", lambda v: isinstance(v, dict), "an object"), DRESSING_FIELDS)
    d.text("lot", choices=("asphalt", "concrete"))
    d.get("trees", lambda v: isinstance(v, list) and len(v) == 2 and v[0] in ("leafy", "pine") and isinstance(v[1], int) and v[1] >= 0,
          "[\"leafy\" or \"pine\", how many]")
    d.get("buildings", lambda v: isinstance(v, list) and all(isinstance(b, list) and len(b) == 3 and b[0] in SIDES and isinstance(b[1], int)
                                                            and is_number(b[2]) for b in v),
          "a list of [side, how many, metres beyond the walls]")
    d.count("lamps", 0)
    d.get("apron", lambda v: isinstance(v, list) and all(s in SIDES for s in v), "a list of sides", [])
    for key in ("cones", "sand", "quay"):
        d.flag(key, False)
    d.count("neighbourBays", 0)

    t = Fields(f"{name}, truck", top.get("truck", lambda v: isinstance(v, dict), "an object"), ("at", "yaw"))
    t.pair("at")
    t.number("yaw", 0)

    layout = top.get("layout", lambda v: isinstance(v, list) and v, "a list of the level's pieces")
    kinds = []
    for i, entry in enumerate(layout):
        where = f"{name}, layout[{i}]"
        kind = next(iter(entry), None) if isinstance(entry, dict) else None
        if kind not in ENTRIES:
            raise SourceError(f"{where}: must begin with what it is, one of {', '.join(ENTRIES)}, and where: "
                              "{\"wall\": [x, z], ...}")
        e = Fields(f"{where} ({kind})", entry, (kind,) + ENTRIES[kind][0])
        e.pair(kind)
        if kind in ("grass", "lot", "water"):
            e.pair("size", positive=True)
        elif kind == "wall":
            e.number("length", positive=True)
            e.number("thickness", 0.4, positive=True)
        elif kind == "barrier":
            e.text("name", "Gate")
            e.number("width", positive=True)
            e.number("timeUp", positive=True)
            e.number("timeDown", positive=True)
        elif kind == "bay":
            e.pair("size", positive=True)
            e.flag("lines", True)
        elif kind == "dock":
            e.pair("size", positive=True)
        elif kind == "slalom":
            e.number("width", 5.0, positive=True)
        e.number("yaw", 0)
        kinds.append(kind)
    if "lot" not in kinds:
        raise SourceError(f"{name}, layout: holds no lot to drive on")
    if not any(k in ("bay", "slalom", "dock") for k in kinds):
        raise SourceError(f"{name}, layout: holds no target (a bay, a slalom gate or a dock)")
    if kinds.count("trailer") > 1:
        raise SourceError(f"{name}, layout: holds more than one trailer")
    if "dock" in kinds and "trailer" not in kinds:
        raise SourceError(f"{name}, layout[{kinds.index('dock')}] (dock): a dock is reached by a trailer's tail, and the layout holds no trailer")

    barriers = [e.get("name", "Gate") for e in layout if "barrier" in e]
    if len(set(barriers)) < len(barriers):
        raise SourceError(f"{name}, layout: two barriers have one name; give each its own \"name\"")

    a = Fields(f"{name}, autopilot", top.get("autopilot", lambda v: isinstance(v, dict), "an object"), PATH_FIELDS)
    points = a.get("points", lambda v: isinstance(v, list) and v, "a list of points")
    for i, p in enumerate(points):
        pf = Fields(f"{name}, autopilot, points[{i}]", p, POINT_FIELDS)
        pf.pair("at")
        for key in ("reverse", "stop", "couple"):
            pf.flag(key, False)
        pf.number("speed", 0)
        pf.get("waitFor", lambda v: v in barriers, f"the name of a barrier of the layout ({', '.join(barriers) or 'it has none'})", "")
    for key in PATH_FIELDS[1:]:
        if a.has(key):
            a.number(key, positive=True)
    return data


# ----- what every level holds, and the pieces of its layout -----

def at(xz, y=0):
    """[x, y, z] from a source's [x, z]."""
    return [xz[0], y, xz[1]]


def turn(deg):
    """The same direction in degrees from -180 up to 180."""
    return (float(deg) + 180) % 360 - 180


WHEEL_SURFACES = {"Wheel": {"physicMaterials": "Surfaces"}}
TAIL = "Trailer Tail"   # the sensor at the trailer's rear that a dock's target notices
GLOW = [1.6, 1.3, 0.35, 1]


def camera_objects():
    return [
        {"name": "Main Camera", "tag": "MainCamera", "position": [0, 8, 40], "components": [
            {"type": "Camera", "fieldOfView": 55, "far": 600, "background": SKY, "fogColor": SKY, "fogDensity": FOG, "skyTop": SKY_TOP},
            {"type": "ChaseCamera", "target": "Truck"}]},
        {"name": "Sun", "rotation": [-50, 35, 0], "components": [{"type": "Light", "shadowStrength": 0.75}]},
        {"name": "Surfaces", "components": [{"type": "PhysicMaterials", "track": "track", "grass": "grass", "sand": "sand", "offRoad": "offroad"}]},
    ]


def rig_and_hud(source, clock, three, two, trailer):
    truck = source["truck"]
    path = dict(source["autopilot"])
    path["points"] = [dict(p, at=at(p["at"])) for p in path["points"]]
    return [
        {"name": "Truck", "prefab": "truck", "position": at(truck["at"]), "rotation": [0, truck.get("yaw", 0), 0], "components": [
            {"type": "MobileCarController", "throttleButton": {"texture": "Gas"}, "brakeButton": {"texture": "Brake"},
             "handbrakeButton": {"texture": "Handbrake"}, "gearUpButton": {"texture": "Gear Up"},
             "gearDownButton": {"texture": "Gear Down"}, "volante": "Steering Label"},
            {"type": "arabacarpma", "levelManager": "Level", "guiscore": "Targets Label"}],
         "overrides": {w: WHEEL_SURFACES for w in ("WheelFL", "WheelFR", "WheelRL", "WheelRR")}},
        {"name": "Dashboard", "prefab": "dashboard", "parent": "Truck", "components": [{"type": "DashBoardLayout", "dialShare": 0.22}],
         "overrides": {"Dashboard": {"DashBoard": {"carController": "Truck"}}}},
        {"name": "oncamera", "parent": "Truck", "position": [-0.5, 2.95, -2.2], "components": [
            {"type": "Camera", "enabled": False, "fieldOfView": 68, "near": 0.05, "far": 600, "depth": 1, "background": SKY,
             "fogColor": SKY, "fogDensity": FOG, "skyTop": SKY_TOP}]},
        {"name": "HUD", "prefab": "level_hud", "overrides": {
            "Level": {"LevelManager": {"time": clock, "timeFor3Stars": three, "timeFor2Stars": two, "romorkgereklimi": trailer}},
            "Timer Label": {"ScreenLabel": {"text": str(clock)}}}},
        {"name": "Autopilot Path", "components": [dict({"type": "AutopilotPath"}, **path)]},
    ]


def wall_look(size):
    return {"type": "MeshRenderer", "mesh": "box", "size": size, "texture": "WorldWall", "tiling": "Object",
            "uvScale": [0.5, round(1 / size[1], 4)], "uvOffset": [0, 0.5]}


def stripes(size, uv=1.5):
    return {"type": "MeshRenderer", "mesh": "box", "size": size, "texture": "WorldStripes", "tiling": "Object", "uvScale": [uv, uv]}


def bay_line(name, x, z, deg, length):
    return {"name": name, "prefab": "bay_line", "position": r3([x, 0.03, z]), "rotation": [0, deg, 0],
            "overrides": {name: {"MeshRenderer": {"size": [0.15, 1, length], "uvScale": [1, round(length / 2, 3)]}}}}


BARRIER_CLIPS = [{"name": "BarrierUp", "keys": [{"time": 0, "euler": [0, 0, 0]}, {"time": 1.5, "euler": [0, 0, 80]}]},
                 {"name": "BarrierDown", "keys": [{"time": 0, "euler": [0, 0, 80]}, {"time": 1.5, "euler": [0, 0, 0]}]}]


class Pieces:
    """The objects of a level's layout, in the source's order, and what the scenery needs to know of them."""

    def __init__(self, source):
        self.theme = source["dressing"]
        self.has_trailer = any("trailer" in e for e in source["layout"])
        self.has_dock = any("dock" in e for e in source["layout"])
        self.objects = []
        self.bays, self.bay_rows = [], []
        self.targets = 0
        for entry in source["layout"]:
            kind = next(iter(entry))
            getattr(self, kind)(entry, entry[kind])

    def ground(self, name, xz, y, size, height, look, extra=None):
        box = {"type": "BoxCollider", "size": [size[0], height, size[1]]}
        box.update(extra or {})
        return {"name": name, "position": at(xz, y), "components": [box, look(box["size"])]}

    def grass(self, e, xz):
        self.objects.append(self.ground("Grass", xz, -0.5, e["size"], 1, lambda s: ground_look("grass", s), {"material": "grass"}))

    def lot(self, e, xz):
        kind = self.theme["lot"]
        if self.theme.get("quay") and e["size"][0] > e["size"][1]:
            kind = "concrete"   # the quay along the water
        self.objects.append(self.ground("Lot", xz, -0.48, e["size"], 1, lambda s: ground_look(kind, s), {"material": "track"}))

    def water(self, e, xz):
        look = lambda s: {"type": "MeshRenderer", "mesh": "box", "size": s, "texture": "WorldWater", "tiling": "World",
                          "uvScale": [0.25, 0.25], "reflectivity": 0.7, "castShadows": False}
        o = self.ground("su", xz, -0.9, e["size"], 1.4, look, {"ignoredByWheels": True})
        o["components"].append({"type": "WorldWater"})
        self.objects.append(o)

    def wall(self, e, xz):
        size = [e.get("thickness", 0.4), 1.2, e["length"]]
        self.objects.append({"name": "duvar", "position": at(xz, 0.6), "rotation": [0, e.get("yaw", 0), 0], "components": [
            {"type": "BoxCollider", "size": size}, wall_look(size)]})

    def barrier(self, e, xz):
        """A gate across a lane: the post on its left, the arm over the lane, the rest it lies on at the right."""
        name, w = e.get("name", "Gate"), e["width"]
        post = round(-(w / 2 - 0.1), 3)
        arm = round(w - 0.1, 3)
        self.objects.append({"name": name, "position": at(xz), "rotation": [0, e.get("yaw", 0), 0], "components": [
            {"type": "Barrier", "barrierTube": f"{name} Arm", "timeUp": e["timeUp"], "timeDown": e["timeDown"]}], "children": [
            {"name": f"{name} Post", "position": [post, 0.6, 0], "components": [
                {"type": "BoxCollider", "size": [0.5, 1.2, 0.5]}, stripes([0.5, 1.2, 0.5])]},
            {"name": f"{name} Rest", "position": [w / 2, 0.5, 0], "components": [
                {"type": "MeshRenderer", "mesh": "box", "size": [0.2, 1.0, 0.2], "texture": "WorldMetal", "color": "#3A3D42FF"}]},
            {"name": f"{name} Arm", "position": [post, 1.05, 0], "components": [
                {"type": "RigidBody", "isKinematic": True},
                {"type": "BoxCollider", "size": [arm, 0.16, 0.16], "center": [round(arm / 2, 3), 0, 0]},
                {"type": "MeshRenderer", "mesh": "box", "size": [arm, 0.16, 0.16], "offset": [round(arm / 2, 3), 0, 0],
                 "texture": "WorldBarrierArm", "tiling": "Object", "uvScale": [1, round(1 / 0.16, 4)], "uvOffset": [0, 0.5]},
                {"type": "Animation", "physicsSteps": True, "clips": BARRIER_CLIPS}]},
            {"name": f"{name} Rest Top", "position": r3([w / 2, 1.02, 0]), "components": [stripes([0.34, 0.06, 0.3], 2)]}]})

    def target(self, xz, deg, box, glow):
        self.targets += 1
        o = {"name": f"gec {self.targets}", "tag": "gec", "position": at(xz), "rotation": [0, deg, 0]}
        if self.has_trailer:
            o["parent"] = "Parking Targets"   # they count only once the trailer is coupled
        o["components"] = [dict({"type": "BoxCollider", "isTrigger": True}, **box), dict({"type": "WorldTargetGlow"}, **glow)]
        self.objects.append(o)
        return o

    def bay(self, e, xz):
        """A bay: it is reached at its far end (the last 2 m, 15 cm in from the lines); its outline glows, an arrow
        on the way in points into it, and unless "lines" is false it is painted round on three sides."""
        (w, l), deg = e["size"], e.get("yaw", 0)
        self.target(xz, deg, {"size": [round(w - 0.3, 3), 2.6, 2.0], "center": [0, 1.3, -(l / 2 - 1)]},
                    {"area": e["size"], "centre": [0, 0], "columnHeight": 2.6})
        pos = at(xz)
        self.bays.append(local_to_world(pos, float(deg), (0, l / 2 + 2.2)) + (float(deg),))
        self.bay_rows.append((pos, float(deg), w, l))
        if e.get("lines", True):
            for side in (-1, 1):
                x, z = local_to_world(pos, float(deg), (side * (w / 2 + 0.25), 0))
                self.objects.append(bay_line("Bay Line", x, z, turn(deg + 180), float(l)))
            x, z = local_to_world(pos, float(deg), (0, -(l / 2 + 0.25)))
            self.objects.append(bay_line("Bay Line", x, z, turn(deg - 90), round(w + 0.5, 3)))

    def dock(self, e, xz):
        """A loading dock: a bay the trailer backs into up to a raised platform with rubber bumpers in front of a
        building with a roller door and a lamp over it. Only the trailer's tail counts (the target notices nothing
        else): it is reached in the last 2 m before the bumpers. The platform and the building are walls; the bay is
        painted along both sides, its outline glows, and an arrow on the way in points into it."""
        (w, l), deg = e["size"], float(e.get("yaw", 0))
        pos = at(xz)
        face = -l / 2   # the bumpers' front, the far end of the bay

        def place(local, y=0.0):
            x, z = local_to_world(pos, deg, local)
            return r3([x, y, z])

        # The whole bay is outlined; the end to reach glows under a column of light that stands over the building.
        o = self.target(xz, deg, {"size": [round(w - 0.3, 3), 2.6, 2.0], "center": [0, 1.3, round(face + 0.15 + 1.0, 3)],
                                  "triggeredBy": TAIL},
                        {"area": e["size"], "centre": [0, 0], "columnHeight": 0})
        o["children"] = [{"name": f"Dock {self.targets} End", "components": [
            {"type": "WorldTargetGlow", "area": [w, 2.3], "centre": [0, round(face + 1.15, 3)], "columnHeight": 6.0, "columnStrength": 0.6}]}]
        self.bays.append(local_to_world(pos, deg, (0, l / 2 + 2.2)) + (deg,))
        for side in (-1, 1):
            x, z = local_to_world(pos, deg, (side * (w / 2 + 0.25), 0))
            self.objects.append(bay_line("Bay Line", x, z, turn(deg + 180), float(l)))

        n = self.targets
        pw, pd, ph = round(w + 3.0, 3), 1.6, 1.2          # the platform: wider than the bay, 1.2 m high
        bw, bd, bh = round(w + 9.0, 3), 7.0, 5.0          # the building behind it
        bumper = 0.2
        self.objects.append({"name": "duvar", "position": place((0, face - (pd + bumper) / 2), 0.75), "rotation": [0, deg, 0], "components": [
            {"type": "BoxCollider", "size": [pw, 1.5, round(pd + bumper, 3)]}]})
        self.objects.append({"name": "duvar", "position": place((0, face - bumper - pd - bd / 2), bh / 2), "rotation": [0, deg, 0], "components": [
            {"type": "BoxCollider", "size": [bw, bh, bd]}]})
        concrete = lambda size: {"type": "MeshRenderer", "mesh": "box", "size": size, "texture": "WorldConcrete", "tiling": "Object",
                                 "uvScale": [0.5, 0.5], "color": "#B9B6AEFF"}
        dark = lambda size, color="#232529FF": {"type": "MeshRenderer", "mesh": "box", "size": size, "texture": "WorldMetal", "color": color}
        door_w, door_h = round(min(w - 0.4, 3.2), 3), 3.0
        self.objects.append({"name": f"Dock {n}", "position": place((0, face - bumper)), "rotation": [0, deg, 0], "children": [
            {"name": f"Dock {n} Platform", "position": [0, ph / 2, -pd / 2], "components": [concrete([pw, ph, pd])]},
            {"name": f"Dock {n} Edge", "position": [0, ph - 0.06, 0.005], "components": [stripes([pw, 0.12, 0.02], 2)]},
            {"name": f"Dock {n} Building", "position": [0, bh / 2, -pd - bd / 2], "components": [
                {"type": "MeshRenderer", "mesh": "box", "size": [bw, bh, bd], "texture": "WorldFacade", "tiling": "Object",
                 "uvScale": [0.25, 0.25], "color": "#C9CCD2FF", "castShadows": False}]},
            {"name": f"Dock {n} Roof", "position": [0, bh + 0.25, -pd - bd / 2], "components": [concrete([bw + 0.4, 0.5, bd + 0.4])]},
            {"name": f"Dock {n} Door", "position": [0, ph + door_h / 2, -pd + 0.04], "components": [dark([door_w, door_h, 0.1], "#5E6670FF")]},
            {"name": f"Dock {n} Door Frame", "position": [0, ph + door_h + 0.12, -pd + 0.06], "components": [stripes([door_w + 0.5, 0.24, 0.14], 2)]},
            {"name": f"Dock {n} Seal L", "position": [-(door_w / 2 + 0.2), ph + door_h / 2, -pd + 0.15], "components": [dark([0.35, door_h, 0.3])]},
            {"name": f"Dock {n} Seal R", "position": [door_w / 2 + 0.2, ph + door_h / 2, -pd + 0.15], "components": [dark([0.35, door_h, 0.3])]},
            {"name": f"Dock {n} Bumper L", "position": [-0.85, 1.0, bumper / 2], "components": [dark([0.4, 0.45, bumper], "#151515FF")]},
            {"name": f"Dock {n} Bumper R", "position": [0.85, 1.0, bumper / 2], "components": [dark([0.4, 0.45, bumper], "#151515FF")]},
            {"name": f"Dock {n} Lamp", "position": [0, ph + door_h + 0.5, -pd + 0.3], "components": [dark([0.9, 0.22, 0.6], "#8A9098FF")],
             "children": [
                 {"name": f"Dock {n} Lamp Lens", "position": [0, -0.13, 0.05], "components": [
                     {"type": "MeshRenderer", "mesh": "box", "size": [0.7, 0.04, 0.4], "color": [1.8, 1.65, 1.2, 1], "castShadows": False}]},
                 {"name": f"Dock {n} Lamp Light", "position": [0, -1.6, 0.9], "rotation": [-24, 0, 180], "components": [
                     {"type": "MeshRenderer", "mesh": "box", "size": [1.8, 3.0, 0.02], "texture": "WorldBeam", "color": [0.55, 0.5, 0.35, 1],
                      "additive": True, "castShadows": False}]}]},
        ]})

    def slalom(self, e, xz):
        """A gate to drive through: the band across the way glows, and its frame is striped."""
        w = e.get("width", 5.0)
        o = self.target(xz, e.get("yaw", 0), {"size": [w, 3.0, 1.2], "center": [0, 1.5, 0]}, {"columnHeight": 3.0, "columnStrength": 0.4})
        n = self.targets
        post = round(w / 2 + 0.2, 3)
        o["children"] = [
            {"name": f"Gate {n} Post L", "position": [-post, 1.7, 0], "components": [stripes([0.3, 3.4, 0.3])]},
            {"name": f"Gate {n} Post R", "position": [post, 1.7, 0], "components": [stripes([0.3, 3.4, 0.3])]},
            {"name": f"Gate {n} Top", "position": [0, 3.45, 0], "components": [stripes([round(w + 0.7, 3), 0.3, 0.3])]}]

    def trailer(self, e, xz):
        """The trailer, the glowing marker under its kingpin (the only target until it couples) and the task that
        shows the bays once it has. In a level with a dock the trailer's tail carries a sensor of its own that
        reaches the dock's target, and the task asks for the trailer to be backed in."""
        task = {"type": "TrailerTask", "trailer": "Trailer", "kingpinTarget": "Kingpin Marker", "parkingTargets": "Parking Targets"}
        if self.has_dock:
            task["backIntoDock"] = True
        self.objects += [
            {"name": "Trailer", "prefab": "trailer", "position": at(xz), "rotation": [0, e.get("yaw", 0), 0],
             "overrides": {w: WHEEL_SURFACES for w in ("Wheel1L", "Wheel1R", "Wheel2L", "Wheel2R")}},
            {"name": "Kingpin Marker", "tag": "gec", "parent": "Trailer", "position": [0, 1.4, 0], "components": [
                {"type": "MeshRenderer", "mesh": "cylinder", "size": [0.9, 0.08, 0.9], "color": GLOW, "castShadows": False}],
             "children": [{"name": "Kingpin Beacon", "position": [0, 2.6, -1.6], "components": [
                 {"type": "MeshRenderer", "mesh": "box", "size": [0.12, 2.4, 0.12], "color": GLOW, "castShadows": False}]}]},
            {"name": "Parking Targets", "active": False},
            {"name": "Trailer Task", "components": [task]},
        ]
        if self.has_dock:
            # Inside the trailer's body at its rear face: a trigger, so it weighs nothing and pushes nothing.
            self.objects.append({"name": TAIL, "parent": "Trailer", "position": [0, 2.0, 12.45], "components": [
                {"type": "BoxCollider", "isTrigger": True, "size": [2.3, 1.2, 0.3]},
                {"type": "arabacarpma", "levelManager": "Level", "guiscore": "Targets Label"}]})


# ----- the scenery round a level -----

class Level:
    def __init__(self, number, source, pieces):
        self.n = number
        self.theme = source["dressing"]
        self.objects = pieces.objects
        self.bays, self.bay_rows = pieces.bays, pieces.bay_rows
        self.rng = random.Random(number * 7919)
        self.lots, self.waters, self.grass, self.walls = [], [], [], []
        for o in self.objects:
            box = comp(o, "BoxCollider")
            if box is None or "position" not in o:
                continue
            if o["name"] == "Lot":
                self.lots.append(footprint(o, box["size"]))
            elif o["name"] == "su":
                self.waters.append(footprint(o, box["size"]))
            elif o["name"] == "Grass":
                self.grass.append(footprint(o, box["size"]))
            elif o["name"] == "duvar" and round(yaw(o)) % 90 == 0:
                self.walls.append(footprint(o, box["size"]))
        every = self.lots + self.waters + self.grass
        self.ground = (min(r[0] for r in every), min(r[1] for r in every), max(r[2] for r in every), max(r[3] for r in every))
        play = self.lots + self.walls
        self.play = (min(r[0] for r in play), min(r[1] for r in play), max(r[2] for r in play), max(r[3] for r in play))
        self.added = []

    # ----- what is there -----

    def what(self, x, z):
        if any(inside(r, x, z) for r in self.walls):
            return "wall"
        if any(inside(r, x, z) for r in self.lots):
            return "lot"
        if any(inside(r, x, z) for r in self.waters):
            return "water"
        return "grass"

    def free_for_scenery(self, x, z, pad):
        return not any(inside(r, x, z, pad) for r in self.lots + self.waters + self.walls)

    # ----- paint, kerbs and verges -----

    def add(self, obj):
        self.added.append(obj)

    def bay_arrows(self):
        for i, (x, z, deg) in enumerate(self.bays):
            if self.what(x, z) == "lot":
                self.add({"name": f"Bay Arrow {i}", "prefab": "bay_arrow", "position": r3([x, 0.032, z]), "rotation": [0, deg, 0]})

    def neighbour_bays(self):
        """Painted bays beside the target's, as far as the lot reaches (up to the dressing's neighbourBays on each side)."""
        most = self.theme.get("neighbourBays", 0)
        n = 0
        for pos, deg, pw, pl in self.bay_rows:
            pitch = pw + 0.5
            for side in (1, -1):
                k = 0
                while k < most:
                    mid = side * (k + 1) * pitch
                    corners = [(mid + dx * pitch / 2, dz * (pl / 2 + 0.3)) for dx in (-1, 1) for dz in (-1, 1)] + [(mid, 0)]
                    if not all(self.what(*local_to_world(pos, deg, c)) == "lot" for c in corners):
                        break
                    k += 1
                    x, z = local_to_world(pos, deg, (mid + side * pitch / 2, 0))
                    self.add({"name": f"Bay Line {n}", "prefab": "bay_line", "position": r3([x, 0.03, z]), "rotation": [0, deg, 0],
                              "overrides": {f"Bay Line {n}": {"MeshRenderer": {"size": [0.15, 1, pl], "uvScale": [1, round(pl / 2, 3)]}}}})
                    n += 1
                if k == 0:
                    continue
                # One end line under this side's bays, beside the target's own, so no two pieces of paint overlap.
                length = k * pitch
                x, z = local_to_world(pos, deg, (side * (pw / 2 + 0.25 + length / 2), -(pl / 2 + 0.25)))
                self.add({"name": f"Bay Line {n}", "prefab": "bay_line", "position": r3([x, 0.03, z]), "rotation": [0, deg + 90, 0],
                          "overrides": {f"Bay Line {n}": {"MeshRenderer": {"size": [0.15, 1, round(length, 3)], "uvScale": [1, round(length / 2, 3)]}}}})
                n += 1

    def edges(self):
        """Along every edge of every lot, the runs of what lies beyond it: wall, water, grass (or more lot)."""
        for lot in self.lots:
            x0, z0, x1, z1 = lot
            sides = [("west", (x0, z0), (x0, z1), (-1, 0)), ("east", (x1, z0), (x1, z1), (1, 0)),
                     ("north", (x0, z0), (x1, z0), (0, -1)), ("south", (x0, z1), (x1, z1), (0, 1))]
            for side, a, b, out in sides:
                length = math.dist(a, b)
                steps = max(1, int(length / 0.5))
                runs, cur, start = [], None, 0.0
                for i in range(steps):
                    t = (i + 0.5) / steps
                    x, z = a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t
                    edge = self.what(x + out[0] * 0.05, z + out[1] * 0.05)
                    beyond = self.what(x + out[0] * 0.6, z + out[1] * 0.6)
                    kind = "wall" if "wall" in (edge, beyond) else beyond
                    if kind != cur:
                        if cur is not None:
                            runs.append((cur, start, i / steps))
                        cur, start = kind, i / steps
                runs.append((cur, start, 1.0))
                for kind, t0, t1 in runs:
                    yield side, a, b, out, kind, t0 * length, t1 * length

    def kerbs_and_verges(self):
        k = v = 0
        for side, a, b, out, kind, s0, s1 in self.edges():
            if kind == "lot" or s1 - s0 < 1.0:
                continue
            along_x = side in ("north", "south")
            mid = (s0 + s1) / 2
            length = s1 - s0
            ex, ez = (a[0] + mid, a[1]) if along_x else (a[0], a[1] + mid)
            if kind in ("wall", "water"):
                inset = 0.15
                if kind == "wall":
                    # The kerb lies at the foot of the wall's inner face.
                    face = self.wall_face(side, ex, ez)
                    inset = (face - (ex if not along_x else ez)) * -(out[0] + out[1]) + 0.15
                    length -= 0.4
                x, z = ex - out[0] * inset, ez - out[1] * inset
                self.add({"name": f"Kerb {k}", "prefab": "kerb", "position": r3([x, 0.02, z]),
                          "rotation": [0, 0 if along_x else 90, 0],
                          "overrides": {f"Kerb {k}": {"MeshRenderer": {"size": [round(length, 3), 0.15, 0.3], "castShadows": False}}}})
                k += 1
            else:
                w = 1.4
                x, z = ex - out[0] * w / 2, ez - out[1] * w / 2
                deg = {"west": 0, "east": 180, "north": -90, "south": 90}[side]
                self.add({"name": f"Verge {v}", "prefab": "border_strip", "position": r3([x, 0.035, z]), "rotation": [0, deg, 0],
                          "overrides": {f"Verge {v}": {"MeshRenderer": {"size": [w, 1, round(length, 3)], "uvScale": [1, round(length / 2, 3)]}}}})
                v += 1

    def wall_face(self, side, x, z):
        """The coordinate of the inner face of the wall on a lot's edge at (x, z)."""
        for r in self.walls:
            if side in ("west", "east") and inside(r, x, z, 0.3):
                return r[2] if side == "west" else r[0]
            if side in ("north", "south") and inside(r, x, z, 0.3):
                return r[3] if side == "north" else r[1]
        return x if side in ("west", "east") else z

    # ----- ground beyond the level -----

    def far_ground(self):
        """Grass out to the horizon round the level's own ground, in four pieces that do not overlap it."""
        x0, z0, x1, z1 = self.ground
        reach = 700
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        X0, Z0, X1, Z1 = cx - reach, cz - reach, cx + reach, cz + reach
        pieces = [(X0, Z0, X1, z0), (X0, z1, X1, Z1), (X0, z0, x0, z1), (x1, z0, X1, z1)]
        for i, (a, b, c, d) in enumerate(pieces):
            size = r3([c - a, 1, d - b])
            self.add({"name": f"Far Ground {i}", "position": r3([(a + c) / 2, -0.5, (b + d) / 2]),
                      "components": [ground_look("grass", size)]})

    def patches(self):
        """Sand along water that meets grass, gravel aprons outside walls, a few patches on the grass."""
        n = 0
        for w in self.waters:
            x0, z0, x1, z1 = w
            for side, rect in (("west", (x0 - 3, z0, x0, z1)), ("east", (x1, z0, x1 + 3, z1)),
                               ("north", (x0, z0 - 3, x1, z0)), ("south", (x0, z1, x1, z1 + 3))):
                cx, cz = (rect[0] + rect[2]) / 2, (rect[1] + rect[3]) / 2
                if self.what(cx, cz) != "grass":
                    continue
                self.strip(f"Beach {n}", "sand", rect)
                n += 1
        for side in self.theme.get("apron", []):
            x0, z0, x1, z1 = self.play
            rect = {"west": (x0 - 5, z0 - 5, x0, z1 + 5), "east": (x1, z0 - 5, x1 + 5, z1 + 5),
                    "north": (x0 - 5, z0 - 5, x1 + 5, z0), "south": (x0 - 5, z1, x1 + 5, z1 + 5)}[side]
            self.strip(f"Gravel Apron {side.title()}", "gravel", rect)
        if self.theme.get("sand"):
            x0, z0, x1, z1 = self.play
            for i, (dx, dz, w, l) in enumerate(((-14, 0.3, 16, 22), (14, 0.7, 20, 14))):
                cx = (x0 - 12) if dx < 0 else (x1 + 14)
                cz = z0 + (z1 - z0) * dz
                self.strip(f"Sand Patch {i}", "sand", (cx - w / 2, cz - l / 2, cx + w / 2, cz + l / 2))

    def strip(self, name, kind, rect):
        a, b, c, d = rect
        size = r3([c - a, 0.02, d - b])
        self.add({"name": name, "position": r3([(a + c) / 2, 0.002, (b + d) / 2]), "components": [ground_look(kind, size)]})

    # ----- scenery -----

    def scenery(self):
        x0, z0, x1, z1 = self.play
        kind, count = self.theme["trees"]
        spots = []
        # Most trees beyond the far end, which the camera looks at; the rest along the sides.
        perimeter = [("north", 0.5), ("west", 0.2), ("east", 0.2), ("south", 0.1)]
        for side, share in perimeter:
            for i in range(max(1, round(count * share))):
                for _ in range(20):
                    t = self.rng.random()
                    d = self.rng.uniform(6, 22)
                    if side == "north":
                        x, z = x0 - 10 + (x1 - x0 + 20) * t, z0 - d
                    elif side == "south":
                        x, z = x0 - 10 + (x1 - x0 + 20) * t, z1 + d
                    elif side == "west":
                        x, z = x0 - d, z0 + (z1 - z0) * t
                    else:
                        x, z = x1 + d, z0 + (z1 - z0) * t
                    if self.free_for_scenery(x, z, 4) and all(math.dist((x, z), s) > 7 for s in spots):
                        spots.append((x, z))
                        break
        for i, (x, z) in enumerate(spots):
            prefab = "tree_leafy" if (kind == "leafy") != (i % 4 == 3) else "tree_pine"
            s = round(self.rng.uniform(0.85, 1.15), 2)
            self.add({"name": f"Tree {i}", "prefab": prefab, "position": r3([x, 0, z]),
                      "rotation": [0, self.rng.randrange(0, 360, 7), 0], "scale": [s, s, s]})
        self.buildings()
        self.lamps()
        if self.theme.get("cones"):
            self.cones()
        self.hills()

    def buildings(self):
        x0, z0, x1, z1 = self.play
        b = 0
        for side, count, dist in self.theme["buildings"]:
            for i in range(count):
                w, h, dpt = self.rng.choice([(22, 10, 14), (26, 8, 18), (16, 14, 14), (30, 9, 20), (18, 18, 16)])
                t = (i + 0.5) / count
                if side in ("north", "south"):
                    x = x0 + (x1 - x0) * t + self.rng.uniform(-4, 4)
                    z = (z0 - dist - dpt / 2) if side == "north" else (z1 + dist + dpt / 2)
                    deg = 0
                else:
                    z = z0 + (z1 - z0) * t + self.rng.uniform(-4, 4)
                    x = (x0 - dist - dpt / 2) if side == "west" else (x1 + dist + dpt / 2)
                    deg = 90
                if not self.free_for_scenery(x, z, max(w, dpt) / 2 + 2):
                    continue
                name = f"Building {b}"
                self.add({"name": name, "prefab": "building", "position": r3([x, 0, z]), "rotation": [0, deg, 0],
                          "overrides": {name: {"MeshRenderer": {"size": [w, h, dpt], "offset": [0, h / 2, 0]}},
                                        "Roof Edge": {"MeshRenderer": {"size": [w + 0.4, 0.6, dpt + 0.4], "offset": [0, h + 0.3, 0]}}}})
                b += 1

    def lamps(self):
        count = self.theme.get("lamps", 0)
        if not count:
            return
        # Along the longest straight outer wall, just beyond it, the arm reaching in over the lot.
        best = None
        for r in self.walls:
            x0, z0, x1, z1 = r
            length = max(x1 - x0, z1 - z0)
            if best is None or length > best[0]:
                best = (length, r)
        if best is None:
            return
        length, (x0, z0, x1, z1) = best
        along_z = (z1 - z0) > (x1 - x0)
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        if along_z:
            inward = 1 if self.what(x1 + 1, cz) == "lot" else -1
            x = (x0 - 0.8) if inward > 0 else (x1 + 0.8)
            deg = 0 if inward > 0 else 180
        else:
            inward = 1 if self.what(cx, z1 + 1) == "lot" else -1
            z = (z0 - 0.8) if inward > 0 else (z1 + 0.8)
            deg = -90 if inward > 0 else 90
        for i in range(count):
            t = (i + 0.5) / count
            if along_z:
                p = [x, 0, z0 + (z1 - z0) * t]
            else:
                p = [x0 + (x1 - x0) * t, 0, z]
            if self.what(p[0], p[2]) in ("water", "lot"):
                continue
            self.add({"name": f"Lamp {i}", "prefab": "lamp_post", "position": r3(p), "rotation": [0, deg, 0]})

    def cones(self):
        x0, z0, x1, z1 = self.play
        n = 0
        for i in range(6):
            z = z0 + (z1 - z0) * (i + 0.5) / 6
            for x in (x0 - 2.5, x1 + 2.5):
                if self.free_for_scenery(x, z, 1.5):
                    self.add({"name": f"Cone {n}", "prefab": "cone", "position": r3([x, 0, z]), "rotation": [0, (n * 37) % 360, 0]})
                    n += 1

    def hills(self):
        x0, z0, x1, z1 = self.play
        cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
        for i, (deg, dist, s) in enumerate(((-120, 300, 1.2), (-60, 320, 1.4), (-10, 300, 1.1), (45, 310, 1.2),
                                            (110, 300, 1.0), (180, 320, 1.3))):
            a = math.radians(deg + self.n * 11)
            self.add({"name": f"Hill {i}", "prefab": "hill", "position": r3([cx + dist * math.sin(a), -0.5, cz - dist * math.cos(a)]),
                      "scale": [s, round(s * 0.6, 3), s]})

    def dress(self):
        self.bay_arrows()
        self.neighbour_bays()
        self.kerbs_and_verges()
        self.patches()
        self.far_ground()
        self.scenery()
        # The dressing goes after the ground and walls, before the rig and the HUD.
        rig = next(i for i, o in enumerate(self.objects) if o["name"] in ("Trailer", "Truck"))
        self.objects[rig:rig] = self.added


def build_level(number, source):
    """The scene of a level from its checked source."""
    clock, three, two = clock_and_stars(source["autopilotSeconds"])
    pieces = Pieces(source)
    pieces.objects[:0] = camera_objects()
    pieces.objects += rig_and_hud(source, clock, three, two, pieces.has_trailer)
    Level(number, source, pieces).dress()
    return {"objects": pieces.objects}


def scene_text(scene):
    lines = [json.dumps(o, separators=(", ", ": ")) for o in scene["objects"]]
    return '{\n  "objects": [\n    ' + ",\n    ".join(lines) + "\n  ]\n}\n"


def write(path, scene):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(scene_text(scene))


def dress_free(scene):
    """The free drive is the test lot without its hazards: its ground, walls, paint and scenery come from
    drive_test.json (the gate, the barrier blocks, the water and the target stay out: they would collide or count; so do the
    cones on the lot, which a free drive would pass through),
    its own colliders, rig, HUD and buttons stay as they are."""
    with open(os.path.join(ROOT, "content", "scenes", "drive_test.json")) as f:
        test = json.load(f)["objects"]
    own = {o["name"]: o for o in scene["objects"]}
    hazards = ("gec", "Gate", "su", "duvar")
    looks = [o for o in test if not o["name"].startswith(("Barrier Block", "Cone")) and o["name"] not in hazards
             and o["name"] not in ("Main Camera", "Effects", "Sun", "Surfaces", "Trailer", "Truck", "Dashboard", "oncamera", "HUD")]
    out = []
    for o in scene["objects"]:
        name = o["name"]
        box = comp(o, "BoxCollider")
        if name in ("Main Camera", "Sun"):
            o = next(t for t in test if t["name"] == name)
        elif name == "oncamera":
            comp(o, "Camera").update(far=600, background=SKY, fogColor=SKY, fogDensity=FOG, skyTop=SKY_TOP)
        elif name in ("Grass", "Lot", "Sand Patch", "Gravel Patch", "Wet Patch"):
            t = next(t for t in test if t["name"] == name)
            renderer = dict(comp(t, "MeshRenderer"))
            o = dict(o, components=[c for c in o["components"] if c["type"] != "MeshRenderer"] + [renderer])
            if name == "Grass":
                renderer["size"] = [800, 1, 800]   # out to the horizon; the truck never leaves the collider's 400 m
        elif name == "duvar" and box:
            replace_renderer(o, wall_look(box["size"]))
        elif name.startswith("Bay Line") or name == "Bay End":
            o = next(t for t in test if t["name"] == name)
        elif name == "Trailer":
            out.extend(t for t in looks if t["name"] not in own)
        out.append(o)
    scene["objects"] = out


def build(names, sources, out):
    for name in names:
        if name == "free":
            with open(os.path.join(sources, "free.json"), encoding="utf-8") as f:
                scene = json.load(f)
            dress_free(scene)
            write(os.path.join(out, "free.json"), scene)
            print(f"free: {len(scene['objects'])} objects")
            continue
        n = int(name)
        source = read_source(os.path.join(sources, f"level_{n}.json"))
        scene = build_level(n, source)
        write(os.path.join(out, f"level_{n}.json"), scene)
        clock, three, two = clock_and_stars(source["autopilotSeconds"])
        print(f"level_{n}: {source['place']}, {len(scene['objects'])} objects, autopilot {source['autopilotSeconds']} s, "
              f"clock {clock} s, three stars with {three} s left, two with {two}")


def record(levels, sources):
    """Drives the levels with the autopilot and writes its times into their sources."""
    project = os.path.join(ROOT, "tools", "AutopilotTimes")
    run = subprocess.run(["dotnet", "run", "--project", project, "-c", "Release", "--", *map(str, levels)],
                         cwd=ROOT, stdout=subprocess.PIPE, text=True)
    times, failed = {}, []
    for line in run.stdout.splitlines():
        m = re.fullmatch(r"level_(\d+) (won|lost) ([0-9.]+) s", line.strip())
        if not m:
            print(line)
            continue
        n, result, seconds = int(m.group(1)), m.group(2), float(m.group(3))
        if result == "won":
            times[n] = seconds
        else:
            failed.append(n)
    if run.returncode != 0 and not times:
        sys.exit(f"the autopilot's run failed (exit {run.returncode})")
    for n, seconds in sorted(times.items()):
        path = os.path.join(sources, f"level_{n}.json")
        with open(path, encoding="utf-8") as f:
            text = f.read()
        old = json.loads(text)["autopilotSeconds"]
        text, count = re.subn(r'("autopilotSeconds":\s*)[-+0-9.eE]+', lambda m: m.group(1) + f"{seconds:.2f}", text, count=1)
        if count != 1:
            sys.exit(f"{path}: no \"autopilotSeconds\" to write the new time into")
        with open(path, "w", encoding="utf-8", newline="\n") as f:
            f.write(text)
        print(f"level_{n}: {old} s before, {seconds:.2f} s now")
    for n in failed:
        print(f"level_{n}: the autopilot did not win it; its time is left as it was", file=sys.stderr)
    return failed


def main(argv):
    args, sources, out, recording = [], SOURCES, SCENES, False
    it = iter(argv)
    for a in it:
        if a == "--sources":
            sources = os.path.abspath(next(it, ""))
        elif a == "--out":
            out = os.path.abspath(next(it, ""))
        elif a == "--record":
            recording = True
        elif a in ("-h", "--help"):
            print(__doc__)
            return 0
        elif a == "free" or (a.isdigit() and int(a) in LEVELS):
            args.append(a)
        else:
            print(f"{a}: not a level number (1 to 15), free, --sources, --out or --record\n\n{__doc__}", file=sys.stderr)
            return 2
    if recording and out != SCENES:
        print("--record times the scenes in content/scenes; it takes no --out", file=sys.stderr)
        return 2
    try:
        if recording:
            levels = [int(a) for a in args if a != "free"] or list(LEVELS)
            build([str(n) for n in levels], sources, out)
            failed = record(levels, sources)
            build([str(n) for n in levels], sources, out)
            return 1 if failed else 0
        build(args or [str(n) for n in LEVELS] + ["free"], sources, out)
    except SourceError as e:
        print(e, file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
