"""The campaign from level 3 on: each level's scenery set, road, finish prices, castle size and what stands along
the road. A road is a list of control points [x, z] in metres through which a smooth centreline runs; it starts
16 m behind the player (who stands at the origin facing +z) and its last three points make the straight run over
the finish board to the gate. A feature is (kind, s, side, ...): s is the arc length in metres from the road's back
end, side +1 is the right of the road and -1 the left."""

# Scenery sets: the ground and path templates and what grows beside the road as (template, count, nearest metres
# from the road's middle, farthest, smallest scale, largest scale).
SETS = {
    "forest": {
        "describe": "green forest",
        "ground": "Ground Tile", "patch": "Ground Patch", "path": "Path Strip", "joint": "Path Joint",
        "scenery": [
            ("Pine Tree", 70, 5.0, 26, 0.8, 1.3), ("Round Tree", 30, 4.8, 24, 0.8, 1.2), ("Bush", 40, 2.6, 14, 0.8, 1.4),
            ("Rock", 18, 3.2, 20, 0.7, 1.4), ("Stump", 8, 3.4, 16, 0.9, 1.2), ("Grass Tuft", 70, 2.0, 14, 0.8, 1.5),
            ("Flowers", 30, 2.1, 12, 0.8, 1.4),
        ],
    },
    "autumn": {
        "describe": "autumn farmland",
        "ground": "Autumn Ground", "patch": "Autumn Patch", "path": "Dirt Path Strip", "joint": "Dirt Path Joint",
        "scenery": [
            ("Autumn Tree", 36, 4.8, 24, 0.8, 1.3), ("Red Autumn Tree", 24, 4.8, 24, 0.8, 1.2), ("Pine Tree", 14, 5.0, 26, 0.8, 1.2),
            ("Autumn Bush", 36, 2.6, 14, 0.8, 1.4), ("Hay Stack", 16, 4.4, 20, 0.8, 1.2), ("Rock", 14, 3.2, 20, 0.7, 1.3),
            ("Stump", 10, 3.4, 16, 0.9, 1.2), ("Dry Tuft", 70, 2.0, 14, 0.8, 1.5), ("Pumpkin", 44, 2.5, 12, 0.8, 1.3),
            ("Scarecrow", 6, 4.2, 14, 0.9, 1.1),
        ],
    },
    "snow": {
        "describe": "snowy hills",
        "ground": "Snow Ground", "patch": "Snow Patch", "path": "Snow Path Strip", "joint": "Snow Path Joint",
        "scenery": [
            ("Snowy Pine", 90, 5.0, 26, 0.8, 1.4), ("Bare Tree", 20, 4.8, 22, 0.8, 1.2), ("Snow Drift", 40, 2.8, 16, 0.8, 1.6),
            ("Snowy Rock", 26, 3.2, 20, 0.7, 1.5), ("Stump", 8, 3.4, 16, 0.9, 1.2), ("Frozen Tuft", 50, 2.0, 14, 0.8, 1.4),
            ("Snowman", 8, 3.8, 14, 0.9, 1.1),
        ],
    },
    # The forest's shapes at dusk under the set's own low sun and violet sky ("sky"), lanterns along the road.
    "dusk": {
        "describe": "dusk hills",
        "ground": "Dusk Ground", "patch": "Dusk Patch", "path": "Dusk Path Strip", "joint": "Dusk Path Joint",
        "sky": "Dusk Sky",
        "scenery": [
            ("Dusk Pine", 70, 5.0, 26, 0.8, 1.3), ("Dusk Tree", 30, 4.8, 24, 0.8, 1.2), ("Bush", 36, 2.6, 14, 0.8, 1.4),
            ("Rock", 18, 3.2, 20, 0.7, 1.4), ("Stump", 8, 3.4, 16, 0.9, 1.2), ("Grass Tuft", 60, 2.0, 14, 0.8, 1.5),
            ("Lantern Post", 22, 2.7, 3.3, 1.0, 1.0),
        ],
    },
}


def _s(*pts):
    return [list(p) for p in pts]


LEVELS = {
    3: {
        "title": "Level 3: the first bombs. Stones block the road on its way back down; the trail lights a chain of bombs across the field as the barrel runs up, and the last of them throws the stones aside before the barrel comes round.",
        "about": ["Autumn farmland, a farm road that runs up, turns, comes back down beside itself and turns up again to the castle; a bomb row and hay between."],
        "set": "autumn",
        "road": _s((0, -16), (0, -4), (0, 10), (0, 24), (3, 34), (10, 38), (17, 34), (20, 24), (20, 12), (22, 2), (28, -2), (34, 2), (36, 12), (36, 26), (36, 36), (36, 58)),
        "prices": [2, 3, 4, 5, 6, 7],
        "castle": 1.0,
        "coinStep": 3.5,
        "features": [
            ("Hay Bale", 22, -1), ("Wooden Crate", 26, -1), ("Hay Bale", 34, 1),
            ("Bomb Chain", 40, 1, 76, 1), ("Barricade", 80),
            ("Cart", 46, -1), ("Hay Bale", 58, -1), ("Wood Pile", 66, -1),
            ("Bomb Row", 100, -1, 3, ["Powder Keg", "Breakable Crate"]),
            ("Wooden Fence", 112, 1), ("Hay Bale", 122, -1),
            ("Bomb Line", 128, 1, 4), ("Wooden Crate", 148, -1),
        ],
    },
    4: {
        "title": "Level 4: gold bombs and medical kits. Gold bombs by the road burst into coins, kits on the road heal the hits of the swordsmen; a barbican guards the castle's gate.",
        "about": ["Autumn farmland, a long left sweep then a right one."],
        "set": "autumn",
        "road": _s((0, -16), (0, -4), (0, 10), (-8, 30), (-16, 52), (-10, 74), (2, 92), (8, 110), (8, 120), (8, 142)),
        "prices": [2, 3, 5, 6, 7, 8],
        "castle": 1.0,
        "castleParts": ["barbican"],
        "coinStep": 3.5,
        "features": [
            ("Gold Bomb", 26, 1), ("Hay Bale", 30, -1),
            ("Patrol", 42, 1), ("Medical Kit", 52),
            ("Gold Bomb", 58, -1), ("Bomb Row", 66, 1, 3, ["Powder Keg"]),
            ("Cart", 76, -1), ("Patrol", 86, -1, False), ("Swordsman", 90, 1, 2.2), ("Medical Kit", 96),
            ("Gold Bomb", 104, 1), ("Wood Pile", 112, -1), ("Medical Kit", 118),
        ],
    },
    5: {
        "title": "Level 5: houses that go up whole. A hamlet on both sides of the road: the trail lights a house's frame and a second later the whole house burns; a villager with a sword waits by the road.",
        "about": ["Green forest with a village in a clearing; huts, houses and their fences along a winding road."],
        "set": "forest",
        "road": _s((0, -16), (0, -4), (0, 10), (10, 28), (14, 48), (4, 66), (-8, 84), (-10, 104), (-2, 122), (2, 132), (2, 154)),
        "prices": [2, 3, 4, 5, 6, 7, 8],
        "castle": 1.0,
        "castleParts": ["barbican", "keep"],
        "coinStep": 3.5,
        "features": [
            ("House", 30, 1), ("Hut", 36, -1), ("Wooden Fence", 40, 1), ("House", 46, -1),
            ("Hay Bale", 52, 1), ("Hut", 58, 1), ("Bomb Row", 64, -1, 3, ["Powder Keg"]),
            ("House", 76, 1), ("Swordsman", 80, -1, 2.2), ("House", 84, -1), ("Hut", 92, 1), ("Cart", 96, -1),
            ("Gold Bomb", 104, 1), ("House", 112, -1), ("Hut", 120, 1), ("Medical Kit", 126),
        ],
    },
    6: {
        "title": "Level 6: patrolling swordsmen. Four swordsmen walk their beats beside the road; the dry bush between each and the road sets a chaser alight when the trail has lit it.",
        "about": ["Snowy hills; a long road with a hairpin to the left; the castle has grown wings."],
        "set": "snow",
        "road": _s((0, -16), (0, -4), (0, 12), (-6, 32), (-18, 50), (-22, 70), (-10, 88), (4, 104), (10, 124), (10, 136), (10, 158)),
        "prices": [2, 3, 5, 6, 7, 8, 9],
        "castle": 1.0,
        "castleParts": ["barbican", "keep", "wings"],
        "coinStep": 3.4,
        "features": [
            ("Patrol", 30, 1), ("Swordsman", 44, -1, 2.2), ("Wood Pile", 38, -1), ("Patrol", 54, -1), ("Medical Kit", 62),
            ("Bomb Row", 70, 1, 3, ["Breakable Crate"]), ("Patrol", 84, 1), ("Swordsman", 100, -1, 2.2),
            ("Medical Kit", 108), ("Patrol", 116, -1), ("Hut", 124, 1), ("Medical Kit", 132),
        ],
    },
    7: {
        "title": "Level 7: archers on rises. Three archers on mounds shoot plain arrows at the barrel as it runs past, and swordsmen wait at the road's edge; kits make up for the hits.",
        "about": ["Autumn farmland over rolling fields, a wide right bend and a long left one."],
        "set": "autumn",
        "road": _s((0, -16), (0, -4), (0, 12), (10, 34), (22, 54), (20, 76), (8, 94), (-4, 112), (-8, 132), (-8, 144), (-8, 166)),
        "prices": [3, 4, 5, 6, 7, 8, 10],
        "castle": 1.0,
        "castleParts": ["barbican", "keep", "wings", "ward"],
        "guards": ["barbican"],
        "coinStep": 3.1,
        "features": [
            ("Archer", 34, -1, 3.0), ("Hay Bale", 40, 1), ("Swordsman", 44, -1, 2.2), ("Patrol", 48, 1), ("Medical Kit", 58),
            ("Archer", 70, 1, 3.0), ("Cart", 78, -1), ("Swordsman", 82, 1, 2.2), ("Gold Bomb", 86, 1), ("Medical Kit", 96),
            ("Archer", 106, -1, 3.0), ("Bomb Row", 114, 1, 3, ["Powder Keg"]), ("Medical Kit", 126), ("Wooden Crate", 134, -1),
        ],
    },
    8: {
        "title": "Level 8: fire arrows. A long fuse gives the barrel a head start on the fire, but fire archers shoot at the trail behind it and the fire jumps ahead to where their arrows land; swordsmen wait at the road's edge and kits heal their hits.",
        "about": ["Snowy hills, a road that swings right, left and right again; the start chain runs 27 m back along the road."],
        "set": "snow",
        "startChain": 90,
        "road": _s((0, -34), (0, -22), (0, -4), (0, 12), (12, 30), (18, 50), (6, 70), (-10, 88), (-14, 108), (-4, 126), (2, 142), (2, 154), (2, 176)),
        "prices": [3, 4, 5, 7, 8, 9, 10],
        "castle": 1.0,
        "castleParts": ["barbican", "keep", "wings", "ward", "rearwings"],
        "guards": ["barbican"],
        "coinStep": 3.1,
        "features": [
            ("Fire Archer", 48, -1, 3.0), ("Archer", 60, 1), ("Fire Archer", 72, 1, 3.0), ("Medical Kit", 74), ("Wood Pile", 80, -1),
            ("Swordsman", 86, 1, 2.2), ("Fire Archer", 96, -1, 3.0), ("Medical Kit", 106), ("Patrol", 114, 1),
            ("Swordsman", 118, -1, 2.2), ("Bomb Row", 122, -1, 3, ["Breakable Crate"]),
            ("Fire Archer", 136, 1, 3.0), ("Swordsman", 140, 1, 2.2), ("Medical Kit", 146), ("Hut", 154, -1), ("Medical Kit", 164),
        ],
    },
    9: {
        "title": "Level 9: tents and spawners at dusk. Two war tents release swordsmen as the barrel nears; a burning tent's swordsmen come out burning.",
        "about": ["Dusk hills under an evening sky, an army camp by a winding road with lanterns."],
        "set": "dusk",
        "road": _s((0, -16), (0, -4), (0, 12), (-10, 30), (-14, 52), (-2, 72), (12, 90), (16, 112), (6, 132), (0, 148), (0, 160), (0, 182)),
        "prices": [3, 4, 5, 6, 7, 8, 9, 10],
        "castle": 1.0,
        "castleParts": ["barbican", "keep", "wings", "ward", "rearwings", "outer"],
        "guards": ["barbican", "front"],
        "coinStep": 3.0,
        "features": [
            ("Swordsman", 30, 1, 2.2), ("Tent", 44, -1), ("Hay Bale", 50, 1), ("Medical Kit", 58),
            ("Archer", 66, 1, 3.0), ("Swordsman", 70, -1, 2.2), ("House", 74, -1), ("Tent", 90, 1), ("Medical Kit", 98),
            ("Patrol", 108, -1), ("Fire Archer", 118, 1), ("Swordsman", 122, -1, 2.2), ("Medical Kit", 128), ("Gold Bomb", 136, -1),
            ("Medical Kit", 150),
        ],
    },
    10: {
        "title": "Level 10: the long road to the great castle. Everything together: bomb rows and lines, gold bombs, houses, patrols, swordsmen at the road's edge, archers, fire archers and a tent, with kits along the way.",
        "about": ["Snowy hills; the longest road of the campaign and the biggest castle."],
        "set": "snow",
        "road": _s((0, -16), (0, -4), (0, 14), (12, 34), (20, 58), (10, 82), (-8, 100), (-18, 124), (-10, 148), (6, 168), (14, 190), (10, 212), (10, 224), (10, 246)),
        "prices": [3, 4, 6, 7, 8, 10, 12, 14],
        "castle": 1.0,
        "castleParts": ["barbican", "keep", "wings", "ward", "rearwings", "outer", "outerback"],
        "guards": ["barbican", "front", "wings"],
        "coinStep": 3.1,
        "features": [
            ("Bomb Row", 28, 1, 3, ["Powder Keg"]), ("Hay Bale", 34, -1), ("Swordsman", 40, 1, 2.2), ("Swordsman", 128, -1, 2.2), ("Patrol", 44, -1), ("Gold Bomb", 52, 1),
            ("Medical Kit", 60), ("House", 68, 1), ("Hut", 74, -1), ("Swordsman", 78, 1, 2.2), ("Archer", 84, 1, 3.0), ("Medical Kit", 94),
            ("Bomb Line", 100, -1, 4), ("Fire Archer", 116, 1, 3.0), ("Medical Kit", 124), ("Tent", 134, -1),
            ("Patrol", 146, 1), ("Swordsman", 150, -1, 2.2), ("Medical Kit", 154), ("Gold Bomb", 162, -1), ("Archer", 172, -1, 3.0),
            ("House", 180, 1), ("Swordsman", 184, -1, 2.2), ("Medical Kit", 188), ("Cart", 196, -1), ("Fire Archer", 204, 1, 3.0), ("Medical Kit", 212),
        ],
    },
}
