#!/usr/bin/env python3
"""Writes the 37 level scenes (Level_WL.json) and the phoneme introductions (phoneme_sounds.json).

Every level has two screens of its world's scenery; the child walks in, searches a few objects for the potion of
exercise 1, walks on and searches for exercise 2, then the view fades to the second screen for exercises 3 and 4.
Decorations, object pictures and places change from level to level (seeded by the level), so no two levels of a
world look the same. In the sky and in space the first screen is a long open strip instead: a scrolling environment
of layers laid in depth (the far ones drift slower), with props scattered in the distance, through which the follow
camera keeps the avatar in view. The content builder checks every file. Run: python3 content/levels/make_levels.py
"""
import json
import os
import random

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))

WORLDS = ["Forest", "Ocean", "Cavern", "Volcano", "Sky", "Space"]
KEYS = ["forest", "ocean", "cavern", "volcano", "sky", "space"]
SCREENS = {
    "forest": ("clairiere", "sous-bois"),
    "ocean": ("recif", "epave"),
    "cavern": ("entree", "galerie"),
    "volcano": ("pied-du-volcan", "cratere"),
    "sky": ("nuages", "iles-volantes"),
    "space": ("lune", "base-lunaire"),
}
AVATAR = {"forest": "Normal", "ocean": "Water", "cavern": "Normal", "volcano": "Normal", "sky": "Fly", "space": "SpaceChar"}
WOBBLY_DECO = {"ocean": "ocean_deco2", "sky": "sky_deco1", "space": "space_deco2"}
LEVELS_PER_WORLD = [6, 6, 6, 6, 6, 7]
SPACING = 25          # screens are stacked this far apart (the level manager's rule)
GROUND_Y = -2.6       # where the avatar's middle is when it stands on the ground
FLY_Y = -1.2          # where the ship hovers
ITEM_Y = -3.3
# Places for the objects of a search, around where the avatar stops, all inside a 4:3 view.
NEAR_START = [-7.2, -4.6, 1.0, 3.6]
NEAR_MIDDLE = [12.4, 15.0, 21.0, 23.6]
# The worlds whose first screen is a scrolling environment, and that screen's length: the follow camera keeps
# between x = -50 and x = 55, so the walk runs from one end to the other.
STRIP_WORLDS = {"sky", "space"}
STRIP_X0 = -160       # where the strip's first repetition stands (its layers must reach past both camera limits)
STRIP_STOPS = (-40.0, 2.0)
STRIP_NEAR = [[x + d for d in (-5.4, -2.8, 2.8, 5.4)] for x in STRIP_STOPS]


def environment(world, seed):
    """Two configurations of the world's strip (one is drawn at random when the level opens); heights are where each
    layer stands before depth brings it nearer the middle of the view (a layer at depth z appears 10 / (z + 10) as far)."""
    rng = random.Random(seed * 13)
    rising = {"sky": -2.25, "space": -8.55}[world]

    def config(name, mountains_offset, back_stretch, opacity):
        return {
            "PlanetName": name,
            "Background": {"Sprite": f"{world}_sky", "Height": 18.2},
            "Clouds": {},
            "Mountains": [{"Sprite": f"{world}_far", "Height": -8.4, "Offset": mountains_offset, "Opacity": opacity}],
            "BackLayers": [{"Sprite": f"{world}_mid", "Height": -10.7, "Stretch": back_stretch}],
            "FrontLayers": [{"Sprite": f"{world}_ground", "Height": -4.2}],
            "Details": [{"Sprite": f"{world}_deco1", "Height": rising, "Offset": round(rng.uniform(-6, 6), 2)},
                        {"Sprite": f"{world}_deco2", "Height": rising, "Offset": round(rng.uniform(-6, 6), 2)}],
        }
    names = {"sky": ("Ciel du matin", "Ciel du soir"), "space": ("Face visible", "Face cachée")}[world]
    return {
        "screen": SCREENS[world][0],
        "position": vec(STRIP_X0, 0),
        "configurations": [config(names[0], 0, 0, 0), config(names[1], 30, 1.2, 0.85)],
        # Far off in the sky, a balloon (or a friend's ship) crosses while the child gets ready, then holds still.
        "characters": [{"sky": {"picture": "sky_deco1", "from": vec(-75, 12, 50), "to": vec(-35, 17, 50), "seconds": 14, "scale": 0.9},
                        "space": {"picture": "avatar_ship", "from": vec(-95, 20, 40), "to": vec(-25, 13, 40), "seconds": 12, "scale": 1.4}}[world]],
        # Behind the intro panel the camera drifts a little with the child's presses, around where the walk begins.
        "parallax": {"x": -51.5, "y": -0.4, "width": -48.5, "height": 0.4},
        "spawner": {"Max": 90, "numberOfItems": 10, "Items": [
            {"picture": f"{world}_deco1", "MaxAmount": 4, "scale": 0.5},
            {"picture": f"{world}_deco2", "MaxAmount": 4, "scale": 0.45},
        ]},
    }


def vec(x, y, z=0.0):
    return [round(x, 2), round(y, 2), round(z, 2)]


def screen(world, index, level_seed, groups, strip=False):
    rng = random.Random(level_seed * 7 + index)
    name = SCREENS[world][index]
    sid = f"{world}-{index}"
    if strip:
        # The environment draws this screen's scenery; the screen keeps its objects and the camera's area.
        return {
            "id": sid, "order": index, "name": name,
            "bounds": {"x": -60, "y": index * SPACING - 5, "width": 125, "height": 10},
            "defaultInteractableSprite": f"{world}_item1",
            "layers": [], "interactables": objects(world, sid, rng, groups),
        }
    layers = [
        {"id": f"{sid}-sky", "order": 20, "background": f"{world}_sky", "position": vec(10, 0), "scale": 2},
        {"id": f"{sid}-far", "order": 15, "background": f"{world}_far", "position": vec(10 + rng.uniform(-0.5, 0.5), -0.5), "scale": 2},
        {"id": f"{sid}-mid", "order": 10, "background": f"{world}_mid", "position": vec(10 + rng.uniform(-0.8, 0.8), -1.6), "scale": 2},
        {"id": f"{sid}-ground", "order": 5, "background": f"{world}_ground", "position": vec(10, -3.8), "scale": 2},
    ]
    # Decorations behind the path, away from the objects, and one in front at an edge of the screen.
    for i, x in enumerate(sorted(rng.sample([-1.5, 6.5, 8.5, 10.5, 26.5, 28.0], 3))):
        deco = rng.choice([f"{world}_deco1", f"{world}_deco2"])
        s = round(rng.uniform(0.8, 1.15), 2)
        wobble = deco == WOBBLY_DECO.get(world)
        y = -2.5 + (2 - 2 * s) if not wobble else rng.uniform(0.5, 2.2)
        layers.append({"id": f"{sid}-deco{i}", "order": 3, "background": deco, "position": vec(x, y, 5), "scale": s, "wobble": wobble})
    front = rng.choice([f"{world}_deco1", f"{world}_deco2"])
    layers.append({"id": f"{sid}-front", "order": -30, "background": front, "position": vec(rng.choice([-9.8, 29.8]), -3.2, -5), "scale": 1.2})

    y0 = index * SPACING
    return {
        "id": sid, "order": index, "name": name,
        "bounds": {"x": -10, "y": y0 - 5, "width": 40, "height": 10},
        "defaultInteractableSprite": f"{world}_item1",
        "layers": layers, "interactables": objects(world, sid, rng, groups),
    }


def objects(world, sid, rng, groups):
    interactables = []
    for group, places in groups:
        pictures = [f"{world}_item{k}" for k in (1, 2, 3)]
        rng.shuffle(pictures)
        chosen = sorted(rng.sample(places, 3))
        for j, x in enumerate(chosen):
            interactables.append({
                "id": f"{sid}-g{group}-{j}", "order": 0, "background": pictures[j % 3],
                "position": vec(x + rng.uniform(-0.3, 0.3), ITEM_Y + rng.uniform(-0.15, 0.15)),
                "scale": round(rng.uniform(0.9, 1.1), 2), "group": f"Exo{group}",
            })
    return interactables


def level_file(w, l):
    world = KEYS[w]
    seed = w * 10 + l
    rng = random.Random(seed)
    fly = AVATAR[world] == "Fly"
    stand = FLY_Y if fly else GROUND_Y
    names = SCREENS[world]
    strip = world in STRIP_WORLDS
    first_groups = [(1, STRIP_NEAR[0]), (2, STRIP_NEAR[1])] if strip else [(1, NEAR_START), (2, NEAR_MIDDLE)]
    scenes = [screen(world, 0, seed, first_groups, strip),
              screen(world, 1, seed, [(3, NEAR_START), (4, NEAR_MIDDLE)])]
    first_stop, second_stop = -1.8 + rng.uniform(-0.3, 0.3), 18.0 + rng.uniform(-0.4, 0.4)
    y1 = SPACING + stand
    if strip:
        a, b = (round(x + rng.uniform(-0.3, 0.3), 2) for x in STRIP_STOPS)
        opening = [
            {"name": "arrivée", "type": "AvatarMove", "from": vec(-62, stand), "to": vec(a, stand), "TTL": 3.5},
            {"name": "potion de l'exercice 1", "type": "PickItem", "group": 1, "from": vec(a, stand)},
            {"name": "en route", "type": "AvatarMove", "from": vec(0, 0), "to": vec(b, stand), "TTL": 8},
            {"name": "potion de l'exercice 2", "type": "PickItem", "group": 2, "from": vec(b, stand)},
            {"name": "sortie", "type": "AvatarMove", "from": vec(0, 0), "to": vec(66, stand), "TTL": 9},
        ]
    else:
        opening = [
            {"name": "arrivée", "type": "AvatarMove", "from": vec(-12.5, stand), "to": vec(first_stop, stand), "TTL": 3.5},
            {"name": "potion de l'exercice 1", "type": "PickItem", "group": 1, "from": vec(first_stop, stand)},
            {"name": "en route", "type": "AvatarMove", "from": vec(0, 0), "to": vec(second_stop, stand), "TTL": 5},
            {"name": "potion de l'exercice 2", "type": "PickItem", "group": 2, "from": vec(second_stop, stand)},
            {"name": "sortie", "type": "AvatarMove", "from": vec(0, 0), "to": vec(33, stand), "TTL": 3},
        ]
    scenario = opening + [
        {"name": "vers " + names[1], "type": "SceneChange", "scene": names[1], "to": vec(0, SPACING)},
        {"name": "arrivée 2", "type": "AvatarMove", "from": vec(-12.5, y1), "to": vec(first_stop, y1), "TTL": 3.5},
        {"name": "potion de l'exercice 3", "type": "PickItem", "group": 3, "from": vec(first_stop, y1)},
        {"name": "en route 2", "type": "AvatarMove", "from": vec(0, 0), "to": vec(second_stop, y1), "TTL": 5},
        {"name": "potion de l'exercice 4", "type": "PickItem", "group": 4, "from": vec(second_stop, y1)},
        {"name": "fin", "type": "End"},
    ]
    level = {"World": WORLDS[w], "LevelNumber": l, "avatarType": AVATAR[world], "scenes": scenes, "scenario": scenario}
    if strip:
        level["environment"] = environment(world, seed)
    return level


def sound_of(phoneme, special):
    return special.get(phoneme, "son_" + phoneme)


def main():
    for w, count in enumerate(LEVELS_PER_WORLD):
        for l in range(count):
            with open(os.path.join(HERE, f"Level_{w}{l}.json"), "w", encoding="utf-8") as f:
                json.dump(level_file(w, l), f, ensure_ascii=False, indent=1)
                f.write("\n")
    # The special cases of several spellings, as the game's sound naming has them.
    special = {"(c|qu)": "son_k", "(s|z)": "son_z", "(ai)": "son_è", "(er|ez|et)": "son_é", "(eu|œu)": "son_e",
               "(ge|gi|gé|gè|gê|gî)": "son_j", "(ill|ie|hi|ay|io|ail|y)": "son_yeu"}
    with open(os.path.join(ROOT, "content", "curriculum", "curriculum.json"), encoding="utf-8") as f:
        curriculum = json.load(f)
    phonemes = [{"id": lv["id"], "pre_activite": ["vo_intro_son", sound_of(lv["phoneme"], special), "vo_intro_go"]}
                for world in curriculum["worlds"] for lv in world["levels"]]
    with open(os.path.join(HERE, "phoneme_sounds.json"), "w", encoding="utf-8") as f:
        json.dump({"phonemes": phonemes}, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
