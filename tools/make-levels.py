#!/usr/bin/env python3
"""Writes the game's levels, their shared props and the newer enemy kinds into src/Salvo/content.

    python3 tools/make-levels.py

Three worlds of levels: a meadow, a desert and a snowfield, each with its own sky and fog (an
Atmosphere on the level's root), its own ground and props (walls, crates that topple, explosive
barrels, and scenery off the field: rocks, cacti, pines), and a boss closing it. Every level is a
small file: the launcher, the ground and the props are shared templates under templates/props/,
and only the spawner, the enemies placed by hand and the props' places are written per level.

The enemy kinds Scout, Tank, Guard and the three bosses are made from the Walker's ragdoll,
scaled and painted; Dummy, Walker, Runner and Brute are kept as they were drawn by hand.

Each level's stars: three for at most as many rockets as it has health to take, two for about
half as many again. Standard library only; running it again gives the same bytes.
"""

import copy
import json
import math
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Salvo", "content")
UP_TURN = [0, 180, 0]  # placed enemies face the launcher, as the spawner's do


def write(path, data):
    full = os.path.join(ROOT, path + ".json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    # Each file names its schema first, as tools/make-schema.sh stamps them, so editors check it.
    kind = "settings" if path.startswith("Settings/") else "template"
    schema = os.path.relpath(os.path.join(ROOT, "schema", kind + ".schema.json"), os.path.dirname(full)).replace(os.sep, "/")
    data = {"$schema": schema, **{k: v for k, v in data.items() if k != "$schema"}}
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        json.dump(data, f, indent=2, ensure_ascii=False)
        f.write("\n")


def shape(**fields):
    return {"type": "ShapeRenderer", "fields": fields}


# ---------------------------------------------------------------------------------------------
# Worlds

WORLDS = {
    "meadow": {
        "title": "Meadow",
        # The day look the window falls back to, written out so that the world owns it.
        "atmosphere": {
            "Zenith": "#5487DBFF", "Horizon": "#CCDEEDFF", "FogStart": 45, "FogEnd": 220,
            "Sun": "#ADA38FFF", "SkyFill": "#707A8FFF", "GroundFill": "#4D4538FF",
        },
        "ground": "#5C8A3AFF",
        "wall": "#8C8C84FF",
        "crate": "#A0703CFF",
        "barrel": "#C8321EFF",
        "decor": "Rock",
    },
    "desert": {
        "title": "Desert",
        "atmosphere": {
            "Zenith": "#7E9CC8FF", "Horizon": "#EDD9B4FF", "FogStart": 35, "FogEnd": 170,
            "Sun": "#CCB285FF", "SkyFill": "#807870FF", "GroundFill": "#665238FF",
            "TowardSun": [0.45, 0.8, -0.4],
        },
        "ground": "#D6B77AFF",
        "wall": "#B98A56FF",
        "crate": "#8A6A48FF",
        "barrel": "#D0641EFF",
        "decor": "Cactus",
    },
    "snow": {
        "title": "Snow",
        "atmosphere": {
            "Zenith": "#9EB8D6FF", "Horizon": "#E0E8F2FF", "FogStart": 22, "FogEnd": 110,
            "Sun": "#8C94A6FF", "SkyFill": "#8C99ADFF", "GroundFill": "#596170FF",
            "TowardSun": [-0.6, 0.55, -0.5],
        },
        "ground": "#DCE6F0FF",
        "wall": "#7F95AAFF",
        "crate": "#6E5A4AFF",
        "barrel": "#B4283CFF",
        "decor": "Pine",
    },
}


def props():
    write("templates/props/Launcher", {
        "comment": "The player's launcher: a base, a turning head and the muzzle rockets leave from.",
        "name": "Launcher",
        "components": [
            {"type": "PlayerInstance", "fields": {"KeepOnSceneLoad": False, "_rocketTemplate": "templates/Rocket", "_spownPoint": {"ref": "muzzle"}}},
            {"type": "PlayerRotation", "fields": {"_rotationSpeed": 285}},
            {"type": "PlayerInput"},
            shape(Shape="Box", Size=[1.6, 0.5, 1.6], Center=[0, 0.25, 0], Color="#3C4650FF"),
            shape(Shape="Sphere", Radius=0.6, Center=[0, 1.1, 0], Color="#5A6B7DFF"),
        ],
        "children": [
            {
                "name": "Muzzle", "id": "muzzle", "position": [0, 1.6, 0.8], "rotation": [-35, 0, 0],
                "components": [shape(Shape="Box", Size=[0.34, 0.34, 1.6], Center=[0, 0, -0.8], Color="#8E9AA6FF")],
            }
        ],
    })
    for key, w in WORLDS.items():
        base = "templates/props/" + key + "/"
        write(base + "Ground", {
            "comment": f"The {w['title'].lower()} field the level stands on.",
            "name": "Ground",
            "position": [0, -0.5, 14],
            "components": [
                {"type": "BoxCollider", "fields": {"Size": [60, 1, 64]}},
                shape(Color=w["ground"]),
            ],
        })
        write(base + "Wall", {
            "comment": "A low wall that stops rockets; it never moves. Laid along the field, clear of the enemies' lanes.",
            "name": "Wall",
            "components": [
                {"type": "BoxCollider", "fields": {"Size": [0.8, 1.6, 5], "Center": [0, 0.8, 0]}},
                shape(Color=w["wall"]),
            ],
        })
        write(base + "Crate", {
            "comment": "A loose crate: a blast beside it throws it and tips it over.",
            "name": "Crate",
            "components": [
                {"type": "Rigidbody", "fields": {"Mass": 12}},
                {"type": "BoxCollider", "fields": {"Size": [1.2, 1.2, 1.2], "Center": [0, 0.6, 0]}},
                {"type": "TopplingCrate", "fields": {"_push": 7, "_spin": 5, "_reach": 4}},
                shape(Color=w["crate"]),
            ],
        })
        write(base + "Barrel", {
            "comment": "An explosive barrel: a blast that reaches it sets it off, and its own blast takes the enemies and barrels around it. Heavy, but what walks into it shoves it aside.",
            "name": "Barrel",
            "components": [
                {"type": "Rigidbody", "fields": {"Mass": 40}},
                {"type": "CapsuleCollider", "fields": {"Radius": 0.45, "Height": 1.3, "Center": [0, 0.65, 0]}},
                {"type": "ExplosiveBarrel", "fields": {"_fuse": 0.3, "_radius": 3.5, "_blastTemplate": "templates/Explosion"}},
                shape(Shape="Cylinder", Radius=0.45, Height=1.3, Center=[0, 0.65, 0], Color=w["barrel"]),
                shape(Shape="Cylinder", Radius=0.47, Height=0.12, Center=[0, 0.95, 0], Color="#F0D23CFF"),
            ],
        })
    write("templates/props/meadow/Rock", {
        "comment": "Scenery off the field: a grey boulder with a mossy stone beside it.",
        "name": "Rock",
        "components": [
            shape(Shape="Sphere", Radius=1.1, Center=[0, 0.5, 0], Color="#8A8A82FF"),
            shape(Shape="Sphere", Radius=0.6, Center=[1.2, 0.25, 0.3], Color="#6E7A5AFF"),
        ],
    })
    write("templates/props/desert/Cactus", {
        "comment": "Scenery off the field: a cactus with two arms.",
        "name": "Cactus",
        "components": [
            shape(Shape="Capsule", Radius=0.35, Height=3.2, Center=[0, 1.6, 0], Color="#4E7A3AFF"),
            shape(Shape="Capsule", Radius=0.22, Height=1.2, Center=[-0.6, 1.9, 0], Color="#4E7A3AFF"),
            shape(Shape="Capsule", Radius=0.22, Height=1.0, Center=[0.6, 2.3, 0], Color="#4E7A3AFF"),
            shape(Shape="Sphere", Radius=0.9, Center=[1.6, 0.2, 0.5], Color="#B07A4AFF"),
        ],
    })
    write("templates/props/snow/Pine", {
        "comment": "Scenery off the field: a snowy pine.",
        "name": "Pine",
        "components": [
            shape(Shape="Cylinder", Radius=0.22, Height=1.2, Center=[0, 0.6, 0], Color="#5A4030FF"),
            shape(Shape="Sphere", Radius=1.3, Center=[0, 1.8, 0], Color="#2E5A46FF"),
            shape(Shape="Sphere", Radius=1.0, Center=[0, 2.9, 0], Color="#35664FFF"),
            shape(Shape="Sphere", Radius=0.6, Center=[0, 3.8, 0], Color="#EEF4FAFF"),
        ],
    })


# ---------------------------------------------------------------------------------------------
# Enemy kinds made from the Walker

WALKER_COLOURS = {"#8E2C27FF": "limbs", "#C8423AFF": "torso", "#E8C39EFF": "head"}


def scaled_enemy(name, comment, scale, health, speed, colours, mass_scale=1.0, force=(1000, 3000), extra=None, children=None, stride=1.2):
    enemy = json.load(open(os.path.join(ROOT, "templates", "enemies", "Walker.json"), encoding="utf-8"))
    enemy["name"] = name
    enemy["comment"] = comment

    def walk(obj, is_root):
        if "position" in obj and not is_root:
            obj["position"] = [round(v * scale, 4) for v in obj["position"]]
        for c in obj.get("components", []):
            f = c.get("fields", {})
            for key in ("Radius", "Height"):
                if key in f:
                    f[key] = round(f[key] * scale, 4)
            for key in ("Size", "Center"):
                if key in f:
                    f[key] = [round(v * scale, 4) for v in f[key]]
            if c["type"] == "Rigidbody":
                f["Mass"] = max(5, min(15, round(f["Mass"] * mass_scale, 2)))
            if c["type"] == "ShapeRenderer" and f.get("Color") in WALKER_COLOURS:
                f["Color"] = colours[WALKER_COLOURS[f["Color"]]]
            if c["type"] == "Enemy":
                f["_health"] = health
                f["_speedRange"] = list(speed)
                f["_ragdollForce"] = list(force)
            if c["type"] == "EnemyWalkAnimation":
                f["_strideRate"] = round(stride, 3)
        for child in obj.get("children", []):
            walk(child, False)

    walk(enemy, True)
    enemy["components"].extend(extra or [])
    for parent_name, child in children or []:
        find(enemy, parent_name).setdefault("children", []).append(child)
    write("templates/enemies/" + name, enemy)


def find(obj, name):
    if obj.get("name") == name:
        return obj
    for child in obj.get("children", []):
        found = find(child, name)
        if found:
            return found
    return None


def health_bar(scale):
    """A bar floating over the head, to show what is left of a boss."""
    top = round(1.95 * scale + 0.45, 3)
    return {
        "name": "HealthBar", "id": "healthBar", "position": [0, top, 0],
        "components": [shape(Shape="Box", Size=[1.6, 0.16, 0.06], Color="#E8302AFF", Glow=True)],
    }


def bosses_and_kinds():
    scaled_enemy("Stroller", "A walker in no hurry: the first level's, for a player who has not learned to steer.", 1.0, 1, (0.6, 0.85),
                 {"limbs": "#8E2C27FF", "torso": "#D9714FFF", "head": "#E8C39EFF"}, stride=0.75)
    scaled_enemy("Scout", "Small and quick: one splash kills it, if it can be caught.", 0.75, 1, (2.2, 2.8),
                 {"limbs": "#3F5A2AFF", "torso": "#7FA23AFF", "head": "#E8C39EFF"}, mass_scale=0.6, stride=1.9)
    scaled_enemy("Tank", "Big and slow in plates: it takes three splashes.", 1.3, 3, (0.55, 0.8),
                 {"limbs": "#3C4048FF", "torso": "#6A7280FF", "head": "#C8B49AFF"}, mass_scale=1.2, force=(1500, 3500), stride=0.7)
    plate = {
        "comment": "The shield, held in front: it turns blasts from ahead and flashes when it does.",
        "name": "Shield", "id": "shield", "position": [0, 0.22, 0.24],
        "components": [
            shape(Shape="Box", Size=[0.72, 0.95, 0.08], Color="#9AA8B8FF"),
            shape(Shape="Box", Size=[0.18, 0.5, 0.1], Center=[0, 0.02, 0.02], Color="#D8B040FF"),
        ],
    }
    scaled_enemy("Guard", "Carries a shield in front: a blast from ahead glances off; steer round to its side.", 1.0, 1, (0.55, 0.8),
                 {"limbs": "#23395AFF", "torso": "#3A66A8FF", "head": "#E8C39EFF"},
                 extra=[{"type": "EnemyShield", "fields": {"_halfAngle": 60, "_plate": {"ref": "shield"}}}],
                 children=[("Torso", plate)], stride=1.0)
    bosses = [
        ("Ogre", "The meadow's boss: huge and slow, six splashes to fell.", 1.8, 6, "#5A3A1EFF", "#8A5A2EFF", "#B8A070FF"),
        ("Golem", "The desert's boss: a walking sandstone, nine splashes to fell.", 2.0, 9, "#6A4A2AFF", "#C08040FF", "#D8B890FF"),
        ("Yeti", "The snowfield's boss: the biggest of all, twelve splashes to fell.", 2.2, 12, "#A0B4C8FF", "#E6EEF6FF", "#7890A8FF"),
    ]
    for name, comment, scale, health, limbs, torso, head in bosses:
        bar = health_bar(scale)
        scaled_enemy(name, comment, scale, health, (0.35, 0.45), {"limbs": limbs, "torso": torso, "head": head},
                     mass_scale=1.3, force=(2500, 4500),
                     extra=[{"type": "EnemyHealthBar", "fields": {"_bar": {"ref": "healthBar"}}}],
                     children=[(name, bar)], stride=0.5)


# ---------------------------------------------------------------------------------------------
# Levels

def spawns(start, subtract, duration):
    """How many enemies a schedule makes, and whether the spawner's own check lets it run."""
    t, d, n = 0.0, start, 0
    while t < duration:
        t += d
        d -= subtract
        n += 1
        if d <= 0.5:
            return n, False
    return n, True


HEALTH = {"Dummy": 1, "Stroller": 1, "Walker": 1, "Runner": 1, "Brute": 2, "Scout": 1, "Tank": 3, "Guard": 1, "Ogre": 6, "Golem": 9, "Yeti": 12}


def enemy(kind, x, z):
    return {"name": kind, "template": "templates/enemies/" + kind, "position": [x, 0, z], "rotation": UP_TURN}


def prop(world, kind, x, z, y=0, turn=0):
    p = {"name": kind, "template": f"templates/props/{world}/{kind}", "position": [x, y, z]}
    if turn:
        p["rotation"] = [0, turn, 0]
    return p


DECOR_SPOTS = [(-19, 30), (20, 34), (-25, 42), (14, 44), (-9, 46), (26, 24), (-27, 18), (3, 48)]


def duration_for(start, subtract, count):
    """A spawning duration that the schedule reaches with its count-th wait: halfway into that wait."""
    t, d = 0.0, start
    for _ in range(count - 1):
        t += d
        d -= subtract
    return round(t + 0.5 * d, 2)


def level(number, world, comment, spawner, placed, obstacles=(), decor=6):
    """spawner: (first wait, shrink per spawn, how many spawns, spawn segment width, kinds)."""
    w = WORLDS[world]
    start, subtract, wanted, width, kinds = spawner
    duration = duration_for(start, subtract, wanted)
    count, ok = spawns(start, subtract, duration)
    assert count == wanted, f"Level{number}: {count} spawns, not {wanted}"
    assert ok, f"Level{number}: the spawner would refuse its schedule"
    assert all(abs(x) <= 12 for _, x, _ in placed), f"Level{number}: an enemy is placed out of view"
    avg = sum(HEALTH[k] for k in kinds) / len(kinds)
    needed = round(count * avg + sum(HEALTH[k] for k, _, _ in placed))
    three = needed
    two = math.ceil(needed * 1.45)
    children = [
        {"name": "Ground", "template": f"templates/props/{world}/Ground"},
        {"name": "Launcher", "template": "templates/props/Launcher", "position": [0, 0, 0]},
        {
            "name": "Spawner", "position": [0, 0, 24 if number > 1 else 22], "rotation": UP_TURN,
            "components": [{"type": "Spowner", "fields": {
                "KeepOnSceneLoad": False, "_spownDelayStart": start, "_spownDelaySubtract": subtract,
                "_spownDuration": duration, "_spownRangeX": width,
                "_spownTemplates": ["templates/enemies/" + k for k in kinds]}}],
            "children": [{
                "comment": "Where enemies appear: a guide for level authors, hidden in play (--debug-marks shows it).",
                "name": "SpawnStrip",
                "components": [{"type": "DebugMark"}, shape(Shape="Plane", Size=[width + 3, 0, 2], Center=[0, 0.02, 0], Color="#4A3A2AFF")],
            }],
        },
    ]
    children += [prop(world, *o) if isinstance(o, tuple) else o for o in obstacles]
    children += [prop(world, w["decor"], x, z, turn=(37 * i) % 360) for i, (x, z) in enumerate(DECOR_SPOTS[:decor])]
    children += [enemy(k, x, z) for k, x, z in placed]
    atmosphere = dict(w["atmosphere"])
    write(f"templates/levels/Level{number}", {
        "comment": comment,
        "name": f"Level{number}",
        "components": [
            {"type": "Atmosphere", "fields": atmosphere},
            {"type": "LevelGoals", "fields": {"_threeStarRockets": three, "_twoStarRockets": two}},
        ],
        "children": children,
    })
    return f"templates/levels/Level{number}", count + sum(HEALTH[k] for k, _, _ in placed)


def levels():
    made = []
    M, D, S = "meadow", "desert", "snow"
    W, R, B, Sc, T, G = "Walker", "Runner", "Brute", "Scout", "Tank", "Guard"

    # World 1: the meadow. Nothing in the way at first; walls, crates and barrels come in one by one.
    made.append(level(1, M, "Training: three targets stand where an unsteered rocket lands, then three slow walkers.",
                      (2, 0.1, 3, 8, ["Stroller"]), [("Dummy", 0, 19.5), ("Dummy", -6, 18.5), ("Dummy", 6, 18.5)]))
    made.append(level(2, M, "Walkers only, a little longer.",
                      (2.5, 0.1, 6, 10, [W]), [(W, -3, 24)], [("Crate", -8, 14)]))
    made.append(level(3, M, "Runners join the walkers; a barrel stands where they gather.",
                      (2.2, 0.05, 7, 12, [W, W, R]), [(W, -4, 24), (R, 5, 24)],
                      [("Crate", -7, 12), ("Barrel", 2, 25.5)]))
    made.append(level(4, M, "Brutes take two splashes; waits shrink faster.",
                      (2, 0.05, 12, 12, [W, R, B]), [(B, 0, 22), (R, -6, 24), (W, 6, 24)],
                      [("Crate", -5, 10), ("Crate", 8, 18), ("Wall", -10, 20), ("Barrel", -2.5, 24.5)]))
    made.append(level(5, M, "The long haul: every kind so far, the default schedule, walls beside the lanes.",
                      (2, 0.01, 16, 14, [W, R, R, B]), [(B, -4, 23), (B, 4, 23), (R, -9, 24)],
                      [("Wall", -11, 16), ("Wall", 11, 16), ("Crate", 7, 11), ("Crate", -6, 12), ("Barrel", 0, 25)]))
    made.append(level(6, M, "Scouts: small and quick, in a pair behind a line of walkers.",
                      (2, 0.02, 16, 14, [W, R, Sc, B]), [(W, -6, 26), (W, 6, 26), (Sc, -2, 30), (Sc, 2, 30), (B, 0, 24)],
                      [("Wall", -11, 18), ("Wall", 11, 18), ("Barrel", -4, 23), ("Barrel", 4, 23), ("Crate", 0, 12)]))
    made.append(level(7, M, "The meadow's boss: the Ogre walks behind its guard of brutes; a tank or two follow.",
                      (2.4, 0.05, 12, 10, [W, R, T]), [("Ogre", 0, 28), (B, -5, 24), (B, 5, 24), (W, 0, 22)],
                      [("Barrel", -3, 25), ("Barrel", 3, 25), ("Wall", -11, 18), ("Wall", 11, 18), ("Crate", -7, 12), ("Crate", 7, 12)]))

    # World 2: the desert. Guards with shields arrive; a straight shot only glances off them.
    made.append(level(8, D, "The desert: the first guards, whose shields turn a straight shot; steer round to a side.",
                      (2.2, 0.03, 21, 12, [W, R, G, T]), [(G, 0, 28), (W, -6, 22), (W, 6, 22)],
                      [("Wall", -11, 16), ("Wall", 11, 16), ("Crate", -5, 12), ("Barrel", 3, 27)]))
    made.append(level(9, D, "Tanks in the open, and barrels to catch them by.",
                      (2.2, 0.03, 18, 14, [W, R, T, G, Sc]), [(T, -5, 25), (T, 5, 25), (R, 0, 27)],
                      [("Barrel", -3, 25), ("Barrel", 3, 25), ("Wall", -11, 20), ("Crate", 8, 12), ("Crate", -8, 12)]))
    made.append(level(10, D, "A pair of guards far back, walkers in front of them.",
                      (2.1, 0.03, 22, 14, [W, G, R, Sc]), [(G, -4, 29), (G, 4, 29), (W, 0, 24), (W, -7, 23)],
                      [("Wall", -11, 14), ("Wall", 11, 14), ("Crate", 0, 12), ("Barrel", -7, 26)]))
    made.append(level(11, D, "Scouts by the handful, brutes behind them.",
                      (2, 0.02, 21, 14, [Sc, R, B, G]), [(Sc, -6, 29), (Sc, 6, 29), (B, -2, 27), (B, 2, 27)],
                      [("Barrel", 0, 26), ("Wall", -11, 18), ("Wall", 11, 18), ("Crate", -6, 11), ("Crate", 6, 11)]))
    made.append(level(12, D, "Crates strewn across the field; tanks shoulder through them.",
                      (2, 0.02, 20, 14, [W, T, G, R, Sc]), [(T, -4, 26), (T, 4, 26), (G, 0, 29), (W, -8, 22)],
                      [("Crate", -4, 18), ("Crate", 4, 18), ("Crate", -1.5, 14), ("Crate", 1.5, 14), ("Barrel", 0, 27), ("Wall", 11, 20)]))
    made.append(level(13, D, "Barrels in a row: one good shot can take the line.",
                      (2, 0.015, 22, 14, [R, G, T, Sc, B]), [(B, -6, 24), (B, 0, 24), (B, 6, 24), (Sc, 0, 28)],
                      [("Barrel", -3, 24), ("Barrel", 3, 24), ("Barrel", -9, 24), ("Barrel", 9, 24), ("Wall", -11, 14), ("Wall", 11, 14)]))
    made.append(level(14, D, "The desert's boss: the Golem, with guards at its feet.",
                      (2.2, 0.03, 16, 12, [G, T, R, W]), [("Golem", 0, 30), (G, -4, 28), (T, 4, 25), (W, 0, 23)],
                      [("Barrel", -6, 27), ("Barrel", 6, 27), ("Wall", -11, 18), ("Wall", 11, 18), ("Crate", 0, 12)]))

    # World 3: the snowfield. Close fog, every kind at once, the waits at their shortest.
    made.append(level(15, S, "The snowfield: close fog, guards and scouts together.",
                      (2, 0.015, 26, 14, [G, Sc, W, T, R]), [(G, -5, 29), (G, 5, 29), (Sc, 0, 27), (W, -8, 22), (W, 8, 22)],
                      [("Wall", -11, 16), ("Wall", 11, 16), ("Barrel", 0, 25), ("Crate", -4, 12), ("Crate", 4, 12)]))
    made.append(level(16, S, "Tanks behind a screen of crates.",
                      (2, 0.015, 24, 14, [T, G, R, Sc, B]), [(T, -6, 27), (T, 6, 27), (W, 0, 22), (W, -3, 24)],
                      [("Crate", -6, 20), ("Crate", 0, 19), ("Crate", 6, 20), ("Barrel", -3, 27), ("Barrel", 3, 27), ("Wall", 11, 14)]))
    made.append(level(17, S, "A long road of shields: guards behind, and more of them among the spawns.",
                      (1.9, 0.01, 27, 14, [G, G, T, R, Sc]), [(G, -5, 29), (G, 5, 29), (B, 0, 25), (W, -7, 23), (W, 7, 23)],
                      [("Wall", -11, 18), ("Wall", 11, 18), ("Barrel", -4, 27), ("Barrel", 4, 27), ("Crate", 0, 11)]))
    made.append(level(18, S, "Brutes and tanks shoulder to shoulder; barrels between them.",
                      (1.9, 0.01, 25, 14, [B, T, G, Sc, R]), [(B, -6, 25), (T, 0, 27), (B, 6, 25), (Sc, 0, 29), (W, -3, 23)],
                      [("Barrel", 0, 24), ("Barrel", -4, 23), ("Barrel", 4, 23), ("Wall", -11, 14), ("Wall", 11, 14), ("Crate", -7, 12), ("Crate", 7, 12)]))
    made.append(level(19, S, "Everything at once, in the fog.",
                      (1.8, 0.008, 27, 14, [W, R, B, Sc, T, G]), [(G, 0, 30), (T, -5, 27), (B, 4, 25), (W, -2, 23), (Sc, 6, 29)],
                      [("Wall", -11, 16), ("Wall", 11, 16), ("Barrel", -8, 26), ("Barrel", 8, 26), ("Crate", -3, 13), ("Crate", 3, 13)]))
    made.append(level(20, S, "The last boss: the Yeti, the biggest of all, behind a tank, a guard and brutes.",
                      (2, 0.01, 17, 12, [G, T, B, R, Sc]), [("Yeti", 0, 31), (T, -5, 26), (G, 5, 29), (B, -8, 24), (W, 3, 23)],
                      [("Barrel", -3, 27), ("Barrel", 3, 27), ("Wall", -11, 18), ("Wall", 11, 18), ("Crate", -5, 12), ("Crate", 5, 12)]))

    write("Settings/LevelsList", {
        "type": "LevelsList",
        "fields": {
            "levels": [path for path, _ in made],
            "worlds": [
                {"name": WORLDS[M]["title"], "firstLevel": 0},
                {"name": WORLDS[D]["title"], "firstLevel": 7},
                {"name": WORLDS[S]["title"], "firstLevel": 14},
            ],
        },
    })
    for i, (path, difficulty) in enumerate(made):
        print(f"Level{i + 1}: {difficulty}")
    for (path, difficulty), (_, before) in zip(made[1:], made):
        assert difficulty > before, f"{path} ({difficulty}) is not harder than the level before it ({before})"


if __name__ == "__main__":
    props()
    bosses_and_kinds()
    levels()
