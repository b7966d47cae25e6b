#!/usr/bin/env python3
"""Lays out the campaign levels from level 3 on: the road, its route, the pre-laid chain, the finish, the castle,
the scenery of the level's set and the props and enemies at places along the road. The output is plain content:
content/levels/levelN.json for each level below, and scene.json's level list and pre-laid chain list rewritten to
match. Every random choice comes from a generator seeded by the level number, so running it twice writes the same
files byte for byte. Levels 1 and 2 are hand-edited and left alone."""
import math
import os
import random
import re
import sys

from levels import LEVELS, SETS

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CONTENT = os.path.join(ROOT, "content")

ROAD_WIDTH = 2.6
STRIP_LENGTH = 5.0
TILE_LENGTH = 1.5
# Metres from the end of the last tile to the gate point. Past the last tile the barrel burns for 2 s and then throws its
# bombs three frames apart while it slides on to the gate at a speed set by the whole slide, whatever the frame rate;
# with too short a run-out a slow machine brings it to the gate, where it explodes, with bombs still on its back. Three
# metres leave every bomb thrown before the gate down to 20 frames a second with eight tiles.
FINISH_RUN_OUT = 3.0
# Metres by which neighbouring road strips overlap beyond the exact fit, so no ground shows through at a joint.
JOINT_OVERLAP = 0.02
# Metres of road under the near end of the finish apron.
APRON_OVERLAP = 0.6
# The medical kit floats at its template's own height, as the coins do.
KIT_HEIGHT = 0.6
# Metres above the ground at which a feature places each of these props: its template's pivot is that far above the
# bottom of its body, so the prop stands on the ground.
REST_HEIGHT = {"Powder Keg": 0.45, "Breakable Crate": 0.35, "Bomb": 0.4, "Gold Bomb": 0.45}
# Segments of the pre-laid chain behind the start when a level does not say: 0.3 m apart, head at the player's feet.
START_CHAIN = 17
# Bombs of a bomb chain stand at most this far apart, inside a bomb's own reach (2.5 m): a lit bomb's fire then
# lights the next before its explosion can throw it away, and the chain runs at about 6 m/s.
CHAIN_SPACING = 2.3


def num(v):
    r = round(v, 2)
    if r == 0:
        r = 0.0
    s = f"{r:.2f}".rstrip("0").rstrip(".")
    return s if s not in ("-0", "") else "0"


def vec(*vs):
    return "[" + ", ".join(num(v) for v in vs) + "]"


def catmull(points, step=0.25):
    """A smooth centreline through the control points, sampled about every `step` metres."""
    pts = [points[0]] + points + [points[-1]]
    out = []
    for i in range(1, len(pts) - 2):
        p0, p1, p2, p3 = pts[i - 1], pts[i], pts[i + 1], pts[i + 2]
        seg = math.dist(p1, p2)
        n = max(2, int(seg / step))
        for k in range(n):
            t = k / n
            t2, t3 = t * t, t * t * t
            out.append(tuple(
                0.5 * ((2 * p1[j]) + (-p0[j] + p2[j]) * t + (2 * p0[j] - 5 * p1[j] + 4 * p2[j] - p3[j]) * t2
                       + (-p0[j] + 3 * p1[j] - 3 * p2[j] + p3[j]) * t3) for j in range(2)))
    out.append(points[-1])
    return out


class Road:
    def __init__(self, control):
        self.pts = catmull(control)
        self.s = [0.0]
        for a, b in zip(self.pts, self.pts[1:]):
            self.s.append(self.s[-1] + math.dist(a, b))
        self.length = self.s[-1]

    def at(self, s):
        """Point, unit direction and right-hand normal at arc length s from the road's back end."""
        s = max(0.0, min(self.length, s))
        lo, hi = 0, len(self.s) - 1
        while hi - lo > 1:
            mid = (lo + hi) // 2
            if self.s[mid] <= s:
                lo = mid
            else:
                hi = mid
        a, b = self.pts[lo], self.pts[hi]
        seg = self.s[hi] - self.s[lo] or 1.0
        t = (s - self.s[lo]) / seg
        p = (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t)
        d = ((b[0] - a[0]) / seg, (b[1] - a[1]) / seg)
        return p, d, (d[1], -d[0])

    def s_of_z(self, z):
        for i, p in enumerate(self.pts):
            if p[1] >= z:
                return self.s[i]
        return self.length

    def distance(self, x, z):
        best = 1e9
        for i in range(0, len(self.pts), 4):
            p = self.pts[i]
            dd = (p[0] - x) ** 2 + (p[1] - z) ** 2
            if dd < best:
                best = dd
        return math.sqrt(best)


def miter(h0, h1):
    """How far a road strip runs past a joint where the road turns from heading h0 to h1 (radians)."""
    turn = abs((h1 - h0 + math.pi) % (2 * math.pi) - math.pi)
    return ROAD_WIDTH / 2 * math.tan(min(turn, math.radians(80)) / 2) + JOINT_OVERLAP


# Parts a level's castle adds to the shipped one, by group, in the castle's own frame (gate towards -z, front wall at
# z = -3.5): (template, name, [x, y, z], yaw). Later levels list more groups, so the castle grows part by part.
def _mirror(parts):
    out = []
    for tpl, nm, (x, y, z), r in parts:
        out.append((tpl, nm + " Left", [-x, y, z], -r))
        out.append((tpl, nm + " Right", [x, y, z], r))
    return out


CASTLE_GROUPS = {
    # Two turrets and their walls before the gate, flags on top.
    "barbican": _mirror([
        ("Castle Turret", "Barbican Turret", (3.4, 0, -7.0), 0), ("Castle Wall", "Barbican Wall", (3.4, 0, -5.25), 90),
        ("Castle Flag", "Barbican Flag", (3.4, 6.3, -7.0), 0),
    ]),
    # Turrets at the keep's back corners.
    "keep": _mirror([("Castle Turret", "Keep Turret", (3.2, 0, 3.2), 0), ("Castle Flag", "Keep Turret Flag", (3.2, 6.3, 3.2), 0)]),
    # A wing either side: a front wall to an outer tower, a side wall back to a turret, a back wall home.
    "wings": _mirror([
        ("Castle Wall", "Wing Front Wall", (9, 0, -3.5), 0), ("Castle Tower", "Wing Tower", (12, 0, -3.5), 0),
        ("Castle Wall", "Wing Side Wall", (12, 0, -1.25), 90), ("Castle Turret", "Wing Turret", (12, 0, 1.25), 0),
        ("Castle Wall", "Wing Back Wall", (9, 0, 1.25), 0), ("Castle Flag", "Wing Flag", (12, 7.6, -3.5), 0),
    ]),
    # A rear ward behind the keep: side walls, corner towers, a back wall and a great tower in its middle.
    "ward": _mirror([
        ("Castle Wall", "Ward Side Wall", (6, 0, 5.5), 90), ("Castle Tower", "Ward Tower", (6, 0, 7.5), 0),
        ("Castle Wall", "Ward Back Wall", (4, 0, 7.5), 0),
    ]) + [("Castle Wall", "Ward Back Wall Middle", [0, 0, 7.5], 0), ("Castle Tower", "Great Tower", [0, 0, 5.4], 0),
          ("Castle Flag", "Great Tower Flag", [0, 7.6, 5.4], 0)],
    # The wings' own rear: side walls back to turrets and a wall between them and the ward.
    "rearwings": _mirror([
        ("Castle Wall", "Wing Rear Side Wall", (12, 0, 3.5), 90), ("Castle Turret", "Wing Rear Turret", (12, 0, 5.75), 0),
        ("Castle Wall", "Wing Rear Wall", (9, 0, 5.75), 0),
    ]),
    # Far towers beyond the wings, joined by walls, flags on top.
    "outer": _mirror([
        ("Castle Wall", "Outer Wall", (14.75, 0, -3.5), 0), ("Castle Tower", "Outer Tower", (17.5, 0, -3.5), 0),
        ("Castle Flag", "Outer Flag", (17.5, 7.6, -3.5), 0),
    ]),
    # The far towers' own wings back to turrets.
    "outerback": _mirror([
        ("Castle Wall", "Outer Side Wall", (17.5, 0, -1.25), 90), ("Castle Turret", "Outer Turret", (17.5, 0, 1.25), 0),
        ("Castle Wall", "Outer Back Wall", (14.75, 0, 1.25), 0),
    ]),
}


# Where a castle's guards stand, by post, in the castle's frame: on the tops of the barbican turrets, of the front
# towers and of the wing towers. They shoot at the barrel while it is carried slowly over the board.
GUARD_POSTS = {
    "barbican": [(-3.4, 4.2, -7.0), (3.4, 4.2, -7.0)],
    "front": [(-6, 5.0, -3.5), (6, 5.0, -3.5)],
    "wings": [(-12, 5.0, -3.5), (12, 5.0, -3.5)],
}
# A guard's squared reach (m²): 20 m, so that guards on the wings see the whole board.
GUARD_REACH = 400


def castle_half_width(groups):
    return 19.0 if "outer" in groups else 13.5 if "wings" in groups else 7.5


def yaw(d):
    return math.degrees(math.atan2(d[0], d[1]))


def build(number, spec):
    rng = random.Random(number * 7919)
    st = SETS[spec["set"]]
    road = Road(spec["road"])
    tiles = len(spec["prices"])
    gate_x, gate_z = spec["road"][-1]
    board_z = gate_z - (tiles * TILE_LENGTH + FINISH_RUN_OUT)
    trigger_z = board_z - 3.56
    trigger_s = road.s_of_z(trigger_z)
    castle_scale = spec.get("castle", 1.0)
    castle_z = gate_z + 3.5 * castle_scale + 2.3
    start_s = road.s_of_z(0.0)
    chain = spec.get("startChain", START_CHAIN)
    if spec["road"][0][1] > -0.3 * (chain - 1) - 4:
        raise SystemExit(f"level {number}: the road must start at least 4 m behind the start chain's tail")

    lines = []
    w = lines.append
    w(f"// {spec['title']}")
    for c in spec["about"]:
        w(f"// {c}")
    w("// Laid out by tools/levelgen; edit tools/levelgen/levels.py and run it again rather than editing this file.")
    w("{")
    w(f'  "name": "Level {number}",')
    w('  "components": [')
    w("    {")
    w('      "type": "Level",')
    w('      "finishCastle": { "ref": "castle" },')
    w('      "gatePoint": { "ref": "gate" },')
    w('      "finishBoard": { "ref": "board", "component": "FinishBoard" },')
    w(f'      "finishPrices": [{", ".join(str(p) for p in spec["prices"])}],')
    w("    },")
    w("  ],")
    w('  "children": [')

    # Ground: one tile under everything, darker patches, the road as strips that meet without notches at its bends.
    xs = [p[0] for p in road.pts] + [gate_x]
    zs = [p[1] for p in road.pts] + [castle_z + 10]
    cx, cz = (min(xs) + max(xs)) / 2, (min(zs) + max(zs)) / 2
    width, depth = max(xs) - min(xs) + 320, max(zs) - min(zs) + 160
    w(f"    // The {st['describe']} ground, its patches and the road from behind the start to the finish.")
    w('    {')
    w('      "name": "Ground",')
    w('      "children": [')
    w(f'        {{ "template": "{st["ground"]}", "name": "Ground", "position": {vec(cx, 0, cz)}, "scale": {vec(width, 1, depth)} }},')
    # The road runs on under the near end of the finish apron (which lies above it), so no ground shows between the
    # finish line and the board.
    strip_end = min(road.length, road.s_of_z(board_z - 1.5) + APRON_OVERLAP)
    strips = []
    s = 0.0
    while s < strip_end - 0.01:
        e = min(strip_end, s + STRIP_LENGTH)
        strips.append((road.at(s)[0], road.at(e)[0]))
        s = e
    heads = [math.atan2(b[0] - a[0], b[1] - a[1]) for a, b in strips]
    for n, (a, b) in enumerate(strips, 1):
        i = n - 1
        # Each strip runs past a bend by half the road's width times the tangent of half the bend, so the outer
        # edges of the two strips meet in a point and the bend has no notch; a little more overlaps them everywhere.
        back = miter(heads[i - 1], heads[i]) if i > 0 else 0.0
        ahead = miter(heads[i], heads[i + 1]) if i + 1 < len(strips) else 0.0
        d = (b[0] - a[0], b[1] - a[1])
        ln = math.hypot(*d)
        u = (d[0] / ln, d[1] / ln)
        shift = (ahead - back) / 2
        mid = ((a[0] + b[0]) / 2 + u[0] * shift, (a[1] + b[1]) / 2 + u[1] * shift)
        w(f'        {{ "template": "{st["path"]}", "name": "Path {n}", "position": {vec(mid[0], 0, mid[1])}, "rotation": {vec(0, yaw(d), 0)}, "scale": {vec(ROAD_WIDTH, 1, ln + back + ahead)} }},')
    # Round ends where the road begins behind the start and, under the apron, where it meets the finish.
    for i, j in enumerate((strips[0][0], strips[-1][1]), 1):
        w(f'        {{ "template": "{st["joint"]}", "name": "Path End {i}", "position": {vec(j[0], 0, j[1])}, "scale": {vec(ROAD_WIDTH, 1, ROAD_WIDTH)} }},')
    for i in range(1, spec.get("patches", 60) + 1):
        s = rng.uniform(0, road.length)
        p, _, nrm = road.at(s)
        off = rng.uniform(-22, 22)
        sc = rng.uniform(1.2, 2.6)
        w(f'        {{ "template": "{st["patch"]}", "name": "Patch {i:02d}", "position": {vec(p[0] + nrm[0] * off, 0, p[1] + nrm[1] * off)}, "rotation": {vec(0, rng.uniform(0, 360), 0)}, "scale": {vec(sc, 1, sc)} }},')
    w("      ],")
    w("    },")

    # The pre-laid chain behind the start along +z, one laying distance apart, its head at the player's feet: the
    # barrel lays its first segment one laying distance from where it stands, so the laid trail carries straight on.
    # A longer chain is a head start on the fire.
    w('    {')
    w('      "name": "Start Powder",')
    w('      "children": [')
    for i in range(chain):
        w(f'        {{ "template": "Powder Segment", "name": "P{i:02d}", "position": {vec(0, 0.02, -0.3 * (chain - 1) + 0.3 * i)}, "rotation": [0, 180, 0] }},')
    w("      ],")
    w("    },")

    if st.get("sky"):
        w(f"    // The set's own sun and sky, in place of the scene's daylight while this level plays.")
        w(f'    {{ "template": "{st["sky"]}", "name": "Sky" }},')

    # Features along the road: props, pickups, buildings, enemies.
    props, enemies, occupied = [], [], []
    counts = {}

    def name(kind):
        counts[kind] = counts.get(kind, 0) + 1
        return f"{kind} {counts[kind]:02d}"

    def place(s, off):
        p, d, nrm = road.at(s)
        return (p[0] + nrm[0] * off, p[1] + nrm[1] * off), d, nrm

    def bomb(pos, rot, bid):
        props.append(f'        {{ "template": "Bomb", "name": "{name("Bomb")}", "id": "{bid}", "position": {vec(pos[0], REST_HEIGHT["Bomb"], pos[1])}, "rotation": {vec(0, rot, 0)} }},')

    def zone(pos, bid):
        # The trigger that lets the passing trail light the prop with id bid.
        props.append(f'        {{ "template": "Flammable Zone", "name": "{name("Zone")}", "position": {vec(pos[0], 0, pos[1])}, "overrides": {{ "FlammableZone.target": {{ "ref": "{bid}" }} }} }},')

    def facing_road(pos, s):
        p, _, _ = road.at(s)
        return yaw((p[0] - pos[0], p[1] - pos[1]))

    kit_s = []
    chains = []
    ids = 0
    for f in spec["features"]:
        kind, s = f[0], f[1]
        side = f[2] if len(f) > 2 else 1
        if kind in ("Hay Bale", "Wooden Crate", "Cart", "Wooden Fence", "Wood Pile"):
            pos, d, _ = place(s, side * 2.3)
            props.append(f'        {{ "template": "{kind}", "name": "{name(kind)}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, yaw(d) + 90 + rng.uniform(-8, 8), 0)} }},')
            occupied.append(pos)
        elif kind in ("Powder Keg", "Breakable Crate"):
            off = f[3] if len(f) > 3 else 2.6
            pos, d, _ = place(s, side * off)
            props.append(f'        {{ "template": "{kind}", "name": "{name(kind)}", "position": {vec(pos[0], REST_HEIGHT[kind], pos[1])}, "rotation": {vec(0, yaw(d) + rng.uniform(-15, 15), 0)} }},')
            occupied.append(pos)
        elif kind == "Bomb Row":
            # Bombs 2.6 apart, outward from the road: the trail lights the first, each explosion the next.
            count = f[3]
            ids += 1
            for k in range(count):
                pos, d, _ = place(s, side * (2.2 + 2.6 * k))
                bid = f"bomb{ids}x{k}"
                bomb(pos, yaw(d), bid)
                if k == 0:
                    zone(pos, bid)
                occupied.append(pos)
            for k, extra in enumerate(f[4] if len(f) > 4 else []):
                pos, d, _ = place(s + (1.3 if k % 2 == 0 else -1.3), side * (2.2 + 2.6 * (count - 1) + 1.6 + 1.2 * k))
                props.append(f'        {{ "template": "{extra}", "name": "{name(extra)}", "position": {vec(pos[0], REST_HEIGHT[extra], pos[1])}, "rotation": {vec(0, yaw(d), 0)} }},')
                occupied.append(pos)
        elif kind == "Bomb Line":
            # Bombs 2.6 apart along the road's edge: one lit by the trail sets off the whole line ahead and behind.
            count = f[3]
            ids += 1
            for k in range(count):
                pos, d, _ = place(s + 2.6 * k, side * 2.2)
                bid = f"bomb{ids}x{k}"
                bomb(pos, yaw(d), bid)
                if k == 0:
                    zone(pos, bid)
                occupied.append(pos)
                if k % 2 == 1:
                    pos2, d2, _ = place(s + 2.6 * k, side * 4.0)
                    props.append(f'        {{ "template": "Breakable Crate", "name": "{name("Breakable Crate")}", "position": {vec(pos2[0], REST_HEIGHT["Breakable Crate"], pos2[1])}, "rotation": {vec(0, yaw(d2), 0)} }},')
                    occupied.append(pos2)
        elif kind == "Barricade":
            # Stones across the road; an explosion within 6 m of a part throws it aside.
            pos, d, _ = place(s, 0)
            props.append(f'        {{ "template": "Barricade", "name": "{name("Barricade")}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, yaw(d), 0)} }},')
            occupied.append(pos)
        elif kind == "Bomb Chain":
            # Bombs in a straight line across open ground from beside the road at s to beside it at f[3] (sides f[2]
            # and f[4]): the trail lights the first as the barrel passes, the fire runs bomb to bomb, and the last
            # ones go up beside whatever stands at the far end.
            ids += 1
            a, _, _ = place(s, side * 2.2)
            b, _, _ = place(f[3], f[4] * 2.2)
            ln = math.dist(a, b)
            count = int(math.ceil(ln / CHAIN_SPACING)) + 1
            for k in range(count):
                q = (a[0] + (b[0] - a[0]) * k / (count - 1), a[1] + (b[1] - a[1]) * k / (count - 1))
                bid = f"bomb{ids}x{k}"
                bomb(q, rng.uniform(0, 360), bid)
                if k == 0:
                    zone(q, bid)
                occupied.append(q)
            chains.append((a, b))
        elif kind == "Gold Bomb":
            ids += 1
            pos, d, _ = place(s, side * 2.2)
            bid = f"gold{ids}"
            props.append(f'        {{ "template": "Gold Bomb", "name": "{name("Gold Bomb")}", "id": "{bid}", "position": {vec(pos[0], REST_HEIGHT["Gold Bomb"], pos[1])}, "rotation": {vec(0, yaw(d), 0)} }},')
            zone(pos, bid)
            occupied.append(pos)
        elif kind == "Medical Kit":
            pos, d, _ = place(s, 0)
            props.append(f'        {{ "template": "Medical Kit", "name": "{name("Medical Kit")}", "position": {vec(pos[0], KIT_HEIGHT, pos[1])}, "rotation": {vec(0, yaw(d), 0)} }},')
            kit_s.append(s)
        elif kind in ("House", "Hut"):
            off = f[3] if len(f) > 3 else (8.3 if kind == "House" else 7.2)
            pos, _, _ = place(s, side * off)
            props.append(f'        {{ "template": "{kind}", "name": "{name(kind)}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, facing_road(pos, s) + 180, 0)} }},')
            occupied.append(pos)
        elif kind == "Patrol":
            ids += 1
            pos, d, _ = place(s, side * 3.8)
            bush = f[3] if len(f) > 3 else True
            enemies.append(
                f'        {{\n          "template": "Swordsman", "name": "{name("Swordsman")}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, facing_road(pos, s), 0)},\n'
                f'          "components": [{{ "type": "Patrol", "patrolPoint": {{ "ref": "patrol{ids}" }} }}],\n'
                f'          "children": [{{ "name": "Patrol Point", "id": "patrol{ids}", "position": [4, 0, 0] }}],\n        }},')
            occupied.append(pos)
            if bush:
                bpos, _, _ = place(s, side * 2.6)
                enemies.append(f'        {{ "template": "Dry Bush", "name": "{name("Dry Bush")}", "position": {vec(bpos[0], 0, bpos[1])} }},')
                occupied.append(bpos)
        elif kind == "Swordsman":
            pos, _, _ = place(s, side * (f[3] if len(f) > 3 else 3.4))
            enemies.append(f'        {{ "template": "Swordsman", "name": "{name("Swordsman")}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, facing_road(pos, s), 0)} }},')
            occupied.append(pos)
        elif kind in ("Archer", "Fire Archer"):
            pos, _, _ = place(s, side * (f[3] if len(f) > 3 else 4.4))
            enemies.append(f'        {{ "template": "Archer Rise", "name": "{name("Rise")}", "position": {vec(pos[0], 0, pos[1])} }},')
            enemies.append(f'        {{ "template": "{kind}", "name": "{name(kind)}", "position": {vec(pos[0], 0.6, pos[1])}, "rotation": {vec(0, facing_road(pos, s), 0)} }},')
            occupied.append(pos)
        elif kind == "Tent":
            ids += 1
            pos, _, _ = place(s, side * 5.5)
            spawn_time = f[3] if len(f) > 3 else 4
            enemies.append(f'        {{ "template": "Tent", "name": "{name("Tent")}", "id": "tent{ids}", "position": {vec(pos[0], 0, pos[1])}, "rotation": {vec(0, facing_road(pos, s), 0)} }},')
            sp, _, _ = place(s, 0)
            enemies.append(f'        {{ "name": "{name("Spawner")}", "position": {vec(sp[0], 0, sp[1])}, "components": [{{ "type": "EnemySpawner", "spawnTime": {spawn_time}, "tent": {{ "ref": "tent{ids}", "component": "Tent" }}, "triggerDistance": 100 }}] }},')
            occupied.append(pos)
        else:
            raise SystemExit(f"level {number}: unknown feature {kind}")

    # Scenery of the set, kept off the road, off the features and away from the finish.
    w(f"    // {st['describe'].capitalize()} scenery framing the road; none of it stands on the road or the features.")
    w('    {')
    w('      "name": "Scenery",')
    w('      "children": [')
    placed = []
    for tpl, count, near, far, smin, smax in st["scenery"]:
        made = 0
        tries = 0
        while made < count * spec.get("density", 1.0) and tries < count * 60:
            tries += 1
            s = rng.uniform(-8, road.length + 12)
            p, _, nrm = road.at(s)
            off = rng.choice((-1, 1)) * rng.uniform(near, far)
            x, z = p[0] + nrm[0] * off, p[1] + nrm[1] * off
            if road.distance(x, z) < near:
                continue
            if abs(x - gate_x) < castle_half_width(spec.get("castleParts", [])) + 6 and z > trigger_z - 4:
                continue
            if any((x - o[0]) ** 2 + (z - o[1]) ** 2 < 9 for o in occupied):
                continue
            if near >= 4 and any((x - o[0]) ** 2 + (z - o[1]) ** 2 < 4 for o in placed):
                continue
            made += 1
            if near >= 4:
                placed.append((x, z))
            w(f'        {{ "template": "{tpl}", "name": "{tpl} {made:03d}", "position": {vec(x, 0, z)}, "rotation": {vec(0, rng.uniform(0, 360), 0)}, "scale": {num(rng.uniform(smin, smax))} }},')
    w("      ],")
    w("    },")

    # The route: the middle of the road from the start to the gate, a waypoint about every 3 m.
    # The first waypoint lies straight ahead of the chain's head, so the barrel leaves the chain along its line and
    # the trail it lays carries on from the chain without a kink; the route bends to the road's middle from there.
    wps = [vec(0, 0, 1.5)]
    s = start_s + 4.5
    while s < road.length - 0.5:
        p, _, _ = road.at(s)
        wps.append(vec(p[0], 0, p[1]))
        s += 3.0
    wps.append(vec(gate_x, 0, gate_z))
    w("    // The way the barrel is meant to run: the middle of the road from the start to the gate. The autoplay pilot walks it.")
    w(f'    {{ "name": "Route", "components": [{{ "type": "PlayerRoute", "waypoints": [{", ".join(wps)}] }}] }},')

    if props:
        w("    // Props, pickups and buildings along the road.")
        w('    {')
        w('      "name": "Props",')
        w('      "children": [')
        lines.extend(props)
        w("      ],")
        w("    },")

    # The finish: trigger across the road, the board on its apron straight up to the gate.
    gx = gate_x
    apron_from, apron_to = board_z - 1.5, gate_z + 1.0
    w("    // The finish: the trigger across the road, the board of priced tiles on a sand apron running straight to the gate.")
    w('    {')
    w('      "name": "Finish",')
    w('      "children": [')
    w(f'        {{ "template": "Finish Trigger", "name": "Finish Trigger", "position": {vec(gx, 0, trigger_z)} }},')
    w(f'        {{ "template": "{st["path"]}", "name": "Board Apron", "position": {vec(gx, 0.005, (apron_from + apron_to) / 2)}, "scale": {vec(3.4, 1, apron_to - apron_from)} }},')
    w('        {')
    w('          "name": "Finish Board",')
    w('          "id": "board",')
    w(f'          "position": {vec(gx, 0, board_z)},')
    w('          "components": [')
    w('            {')
    w('              "type": "FinishBoard",')
    w('              "gradient": ["#4CAF50", "#FFD23F", "#FF8A00", "#D7263D"],')
    w('              "tileTemplate": { "ref": "tile", "component": "FinishBoardTile" },')
    w(f'              "tileCount": {tiles},')
    w('            },')
    w('          ],')
    w('          "children": [{ "template": "Finish Tile", "name": "Tile Template", "id": "tile" }],')
    w('        },')
    w("      ],")
    w("    },")

    # Coins on the route, one about every `coinStep` metres, none on a kit.
    coins = []
    s = start_s + 6.0
    step = spec.get("coinStep", 4.5)
    while s < trigger_s - 4:
        if all(abs(s - k) > 1.5 for k in kit_s):
            p, _, _ = road.at(s)
            coins.append(vec(p[0], 0.7, p[1]))
        s += step
    w(f"    // {len(coins)} coins along the route; the board's prices add up to {sum(spec['prices'])}.")
    w('    {')
    w('      "name": "Coins",')
    w('      "children": [')
    for i, c in enumerate(coins, 1):
        w(f'        {{ "template": "Coin", "name": "Coin {i:02d}", "position": {c} }},')
    w("      ],")
    w("    },")
    for post in spec.get("guards", []):
        for k, (x, y, z) in enumerate(GUARD_POSTS[post]):
            enemies.append(f'        {{ "template": "Archer", "name": "{name("Castle Guard")}", "position": {vec(gx + x * castle_scale, y * castle_scale, castle_z + z * castle_scale)}, "rotation": [0, 180, 0], "overrides": {{ "Archer.radius": {GUARD_REACH} }} }},')
    if enemies:
        w("    // Who fights back.")
        w('    {')
        w('      "name": "Enemies",')
        w('      "children": [')
        lines.extend(enemies)
        w("      ],")
        w("    },")
    w(f"    // The castle at the end of the road (scale {num(castle_scale)}, {18 + len([p for g in spec.get('castleParts', []) for p in CASTLE_GROUPS[g]])} parts), its gate towards the road, and the gate point before it.")
    groups = spec.get("castleParts", [])
    extra = [part for g in groups for part in CASTLE_GROUPS[g]]
    if not extra:
        w(f'    {{ "template": "Castle", "name": "Castle", "id": "castle", "position": {vec(gx, 0, castle_z)}, "scale": {num(castle_scale)} }},')
    else:
        w(f'    {{ "template": "Castle", "name": "Castle", "id": "castle", "position": {vec(gx, 0, castle_z)}, "scale": {num(castle_scale)}, "children": [')
        for tpl, nm, (x, y, z), r in extra:
            rot = f', "rotation": {vec(0, r, 0)}' if r else ""
            w(f'      {{ "template": "{tpl}", "name": "{nm}", "position": {vec(x, y, z)}{rot} }},')
        w('    ] },')
    w(f'    {{ "name": "Gate Point", "id": "gate", "position": {vec(gx, 0, gate_z)} }},')
    w("  ],")
    w("}")
    if sum(spec["prices"]) > len(coins):
        raise SystemExit(f"level {number}: prices add up to {sum(spec['prices'])} but the route has {len(coins)} coins")
    return "\n".join(lines) + "\n", len(coins)


def rewrite_scene(numbers):
    path = os.path.join(CONTENT, "scene.json")
    text = open(path, encoding="utf-8").read()
    files = ", ".join(f'"levels/level{n}.json"' for n in numbers)
    text = re.sub(r'"levels": \[[^\]]*\],\n  "templates"', f'"levels": [{files}],\n  "templates"', text, count=1)
    refs = ", ".join(f'{{ "ref": "level{n}" }}' for n in numbers)
    text = re.sub(r'"levels": \[\{ "ref"[^\n]*\],', f'"levels": [{refs}],', text, count=1)
    chain = []
    for n in numbers:
        count = {1: 17, 2: 20}.get(n) or LEVELS[n].get("startChain", START_CHAIN)
        for i in range(count):
            chain.append(f'        {{ "ref": "level{n}/Start Powder/P{i:02d}" }},')
    text = re.sub(r'("startPowder": \[\n)(.*?)(\n\s*\],)', lambda m: m.group(1) + "\n".join(chain) + m.group(3), text, count=1, flags=re.S)
    open(path, "w", encoding="utf-8").write(text)


def main():
    only = {int(a) for a in sys.argv[1:]}
    for number, spec in sorted(LEVELS.items()):
        if only and number not in only:
            continue
        text, coins = build(number, spec)
        with open(os.path.join(CONTENT, "levels", f"level{number}.json"), "w", encoding="utf-8") as f:
            f.write(text)
        print(f"level{number}.json: {coins} coins, prices {sum(spec['prices'])}")
    rewrite_scene([1, 2] + sorted(LEVELS))


if __name__ == "__main__":
    main()
