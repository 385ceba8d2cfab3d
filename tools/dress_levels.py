#!/usr/bin/env python3
"""Dresses the levels' grey-box layouts with the world's look.

Reads a grey-box level (plain coloured ground boxes, walls with the old stripe picture, hand-made target markers)
and writes it back dressed: tiled grass, asphalt or concrete, walls with the warning band, moving water, gates with
striped posts and arms, glowing target zones, painted bay lines and arrows, kerbs and verges along the lot's edges,
sand and gravel beside it, and scenery beyond the walls (trees, lamp posts, buildings, hills), each level in the
manner of its own place (see THEMES). Every collider keeps its object, name, tag, place, size and material; only
looks are replaced and decoration without colliders is added.

    tools/dress_levels.py SOURCE_DIR [LEVEL ...]

SOURCE_DIR holds the grey-box files (level_N.json); the dressed ones go to content/scenes/. Without LEVEL numbers
all fifteen are dressed; `free` in their place dresses the free drive (free.json) after the test lot.
"""
import json
import math
import os
import random
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SKY, SKY_TOP, FOG = "#A9C8E8FF", "#5E8FD0FF", 0.006

# lot: picture of the driving surface; trees: kinds and how many; buildings: (side, count, distance, height range)
# where side is the edge of the play area they stand beyond; lamps: how many along the longest outer wall;
# apron: sides with a strip of gravel outside the wall; cones: cones set out along a wall (a training ground).
THEMES = {
    1: dict(bays=2, name="town car park", lot="asphalt", trees=("leafy", 5), buildings=[("north", 1, 55)], lamps=2),
    2: dict(bays=3, name="supermarket car park", lot="asphalt", trees=("leafy", 6), buildings=[("east", 2, 40), ("north", 2, 60)], lamps=4),
    3: dict(name="loading docks", lot="concrete", trees=("pine", 5), buildings=[("north", 3, 18)], lamps=3, apron=["east", "west"]),
    4: dict(name="checkpoint lane", lot="asphalt", trees=("pine", 8), buildings=[("north", 1, 30)], lamps=3, apron=["east", "west"]),
    5: dict(name="driving school ground", lot="asphalt", trees=("pine", 7), buildings=[("south", 1, 25)], lamps=3, cones=True),
    6: dict(name="winding yard road", lot="asphalt", trees=("leafy", 8), buildings=[("north", 2, 50)], lamps=0, sand=True),
    7: dict(name="harbour road", lot="asphalt", trees=("leafy", 5), buildings=[("east", 3, 30)], lamps=3),
    8: dict(bays=2, name="industrial yard", lot="concrete", trees=("pine", 5), buildings=[("east", 2, 20), ("north", 2, 30)], lamps=3, apron=["west"]),
    9: dict(bays=1, name="trailer depot", lot="asphalt", trees=("pine", 6), buildings=[("north", 3, 35), ("west", 1, 30)], lamps=4),
    10: dict(name="industrial estate lane", lot="concrete", trees=("pine", 5), buildings=[("east", 3, 22), ("west", 2, 22)], lamps=4, apron=["east", "west"]),
    11: dict(name="causeway over the bay", lot="asphalt", trees=("leafy", 5), buildings=[("north", 3, 60)], lamps=4),
    12: dict(bays=4, name="logistics yard", lot="concrete", trees=("pine", 7), buildings=[("north", 3, 30), ("east", 2, 30)], lamps=6),
    13: dict(name="factory yard", lot="asphalt", trees=("leafy", 5), buildings=[("east", 3, 22), ("north", 1, 30)], lamps=4, cones=True),
    14: dict(name="service road", lot="asphalt", trees=("pine", 9), buildings=[("north", 2, 40)], lamps=5, apron=["west"]),
    15: dict(bays=2, name="harbour quay", lot="asphalt", quay=True, trees=("leafy", 5), buildings=[("north", 3, 30), ("east", 1, 30)], lamps=4),
}

GROUND = {
    "grass": dict(picture="WorldGrass", uv=1 / 3),
    "asphalt": dict(picture="WorldAsphalt", uv=0.125),
    "concrete": dict(picture="WorldConcrete", uv=0.5, tint="#C4C2BCFF"),
    "sand": dict(picture="WorldSand", uv=1 / 3),
    "gravel": dict(picture="WorldGravel", uv=0.5),
}


def r3(v):
    return [round(float(x), 3) for x in v]


def ground_look(kind, size):
    g = GROUND[kind]
    return {"type": "MeshRenderer", "mesh": "box", "size": size, "picture": g["picture"], "tiling": "World",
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


class Level:
    def __init__(self, number, scene):
        self.n = number
        self.theme = THEMES[number]
        self.scene = scene
        self.objects = scene["objects"]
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

    # ----- the looks of what is there -----

    def dress_existing(self):
        lot = "concrete" if self.theme["lot"] == "concrete" else "asphalt"
        out = []
        for o in self.objects:
            name = o["name"]
            box = comp(o, "BoxCollider")
            if name == "Main Camera" or name == "oncamera":
                cam = comp(o, "Camera")
                cam.update(far=600, background=SKY, fogColor=SKY, fogDensity=FOG, skyTop=SKY_TOP)
            elif name == "Sun":
                comp(o, "Light")["shadowStrength"] = 0.75
            elif name == "Grass" and box:
                replace_renderer(o, ground_look("grass", box["size"]))
            elif name == "Lot" and box:
                kind = lot
                if self.theme.get("quay") and box["size"][0] > box["size"][2]:
                    kind = "concrete"   # the quay along the water
                replace_renderer(o, ground_look(kind, box["size"]))
            elif name == "su" and box:
                replace_renderer(o, {"type": "MeshRenderer", "mesh": "box", "size": box["size"], "picture": "WorldWater",
                                     "tiling": "World", "uvScale": [0.25, 0.25], "reflectivity": 0.7, "castShadows": False})
                if comp(o, "WorldWater") is None:
                    o["components"].append({"type": "WorldWater"})
            elif name == "duvar" and box:
                h = box["size"][1]
                replace_renderer(o, {"type": "MeshRenderer", "mesh": "box", "size": box["size"], "picture": "WorldWall",
                                     "tiling": "Object", "uvScale": [0.5, round(1 / h, 4)], "uvOffset": [0, 0.5]})
            elif comp(o, "Barrier"):
                self.dress_gate(o)
            elif o.get("tag") == "gec" and name.startswith("gec"):
                self.dress_target(o)
            elif name == "Kingpin Marker":
                replace_renderer(o, dict(comp(o, "MeshRenderer"), color=[1.6, 1.3, 0.35, 1], castShadows=False))
                for c in o.get("children", []):
                    replace_renderer(c, dict(comp(c, "MeshRenderer"), color=[1.6, 1.3, 0.35, 1], castShadows=False))
            elif name == "Line":
                length = comp(o, "MeshRenderer")["size"][2]
                p = o["position"]
                line = {"name": "Bay Line", "prefab": "bay_line", "position": r3([p[0], 0.03, p[2]]), "rotation": o["rotation"],
                        "overrides": {"Bay Line": {"MeshRenderer": {"size": [0.15, 1, length], "uvScale": [1, round(length / 2, 3)]}}}}
                out.append(line)
                continue
            out.append(o)
        self.objects[:] = out

    def dress_gate(self, gate):
        for c in gate.get("children", []):
            r = comp(c, "MeshRenderer")
            if r is None:
                continue
            size = r["size"]
            if c["name"].endswith("Arm"):
                replace_renderer(c, {"type": "MeshRenderer", "mesh": "box", "size": size, "offset": r.get("offset", [0, 0, 0]),
                                     "picture": "WorldBarrierArm", "tiling": "Object", "uvScale": [1, round(1 / size[1], 4)],
                                     "uvOffset": [0, 0.5]})
            elif c["name"].endswith("Post"):
                replace_renderer(c, {"type": "MeshRenderer", "mesh": "box", "size": size, "picture": "WorldStripes",
                                     "tiling": "Object", "uvScale": [1.5, 1.5]})
            elif c["name"].endswith("Rest"):
                replace_renderer(c, {"type": "MeshRenderer", "mesh": "box", "size": size, "picture": "WorldMetal", "color": "#3A3D42FF"})
        rests = [c for c in gate["children"] if c["name"].endswith("Rest")]
        names = {c["name"] for c in gate["children"]}
        for rest in rests:
            top = rest["name"] + " Top"
            if top in names:
                continue
            p = rest["position"]
            h = comp(rest, "MeshRenderer")["size"][1]
            gate["children"].append({"name": top, "position": r3([p[0], p[1] + h / 2 + 0.02, p[2]]), "components": [
                {"type": "MeshRenderer", "mesh": "box", "size": [0.34, 0.06, 0.3], "picture": "WorldStripes", "tiling": "Object",
                 "uvScale": [2, 2]}]})

    def dress_target(self, target):
        kids = target.get("children", [])
        paint = next((k for k in kids if k["name"].endswith("Paint")), None)
        if paint is not None:
            # A bay: its outline glows round the whole painted bay, and an arrow on the way in points into it.
            size = comp(paint, "MeshRenderer")["size"]
            target["children"] = []
            del target["children"]
            target["components"].append({"type": "WorldTargetGlow", "area": [size[0], size[2]], "centre": [0, 0],
                                         "columnHeight": 2.6})
            x, z = local_to_world(target["position"], yaw(target), (0, size[2] / 2 + 2.2))
            self.bays.append((x, z, yaw(target)))
            self.bay_rows.append((target["position"], yaw(target), size[0], size[2]))
            return
        # A gate to drive through: the band across the way glows, and its frame is striped.
        keep = []
        for k in kids:
            if k["name"].endswith("Curtain"):
                continue
            r = comp(k, "MeshRenderer")
            replace_renderer(k, {"type": "MeshRenderer", "mesh": "box", "size": r["size"], "picture": "WorldStripes",
                                 "tiling": "Object", "uvScale": [1.5, 1.5]})
            keep.append(k)
        target["children"] = keep
        target["components"].append({"type": "WorldTargetGlow", "columnHeight": 3.0, "columnStrength": 0.4})

    # ----- paint, kerbs and verges -----

    def add(self, obj):
        self.added.append(obj)

    def bay_arrows(self):
        for i, (x, z, deg) in enumerate(self.bays):
            if self.what(x, z) == "lot":
                self.add({"name": f"Bay Arrow {i}", "prefab": "bay_arrow", "position": r3([x, 0.032, z]), "rotation": [0, deg, 0]})

    def neighbour_bays(self):
        """Painted bays beside the target's, as far as the lot reaches (up to the theme's number on each side)."""
        most = self.theme.get("bays", 0)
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
        self.bays, self.bay_rows = [], []
        self.dress_existing()
        self.bay_arrows()
        self.neighbour_bays()
        self.kerbs_and_verges()
        self.patches()
        self.far_ground()
        self.scenery()
        # The dressing goes after the ground and walls, before the rig and the HUD.
        at = next(i for i, o in enumerate(self.objects) if o["name"] in ("Trailer", "Truck"))
        self.objects[at:at] = self.added


def write(path, scene):
    lines = [json.dumps(o, separators=(", ", ": ")) for o in scene["objects"]]
    with open(path, "w") as f:
        f.write('{\n  "objects": [\n    ' + ",\n    ".join(lines) + "\n  ]\n}\n")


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
            h = box["size"][1]
            replace_renderer(o, {"type": "MeshRenderer", "mesh": "box", "size": box["size"], "picture": "WorldWall",
                                 "tiling": "Object", "uvScale": [0.5, round(1 / h, 4)], "uvOffset": [0, 0.5]})
        elif name.startswith("Bay Line") or name == "Bay End":
            o = next(t for t in test if t["name"] == name)
        elif name == "Trailer":
            out.extend(t for t in looks if t["name"] not in own)
        out.append(o)
    scene["objects"] = out


def main():
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    source = sys.argv[1]
    if sys.argv[2:] == ["free"]:
        with open(os.path.join(source, "free.json")) as f:
            scene = json.load(f)
        dress_free(scene)
        write(os.path.join(ROOT, "content", "scenes", "free.json"), scene)
        print(f"free: {len(scene['objects'])} objects")
        return
    numbers = [int(a) for a in sys.argv[2:]] or list(range(1, 16))
    for n in numbers:
        with open(os.path.join(source, f"level_{n}.json")) as f:
            scene = json.load(f)
        level = Level(n, scene)
        level.dress()
        write(os.path.join(ROOT, "content", "scenes", f"level_{n}.json"), scene)
        print(f"level_{n}: {THEMES[n]['name']}, {len(scene['objects'])} objects")


if __name__ == "__main__":
    main()
