#!/usr/bin/env python3
"""Writes the board's entity templates (Assets/GameMain/GMResources/Entities/**/*.prefab) from the tile maps
and the effect list. Run from the repository root; the outputs are committed."""
import json
import os

ROOT = "Assets/GameMain/GMResources"
OUT = os.path.join(ROOT, "Entities")
TARGETABLE, MAP_OBJECT = 5, 6


def write(name, node):
    path = os.path.join(OUT, name + ".prefab")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(node, f, ensure_ascii=False, indent=1)
        f.write("\n")


def sprite_node(sprite, size_px, pivot_from_top, order=0):
    # Sprites decode with a centred pivot: lift the picture so its authored pivot sits on the parent's origin.
    w, h = size_px
    px, py = pivot_from_top
    return {"name": "Sprite", "position": [round((0.5 - px) * w / 100, 4), round((py - 0.5) * h / 100, 4), 0],
            "components": [{"type": "SpriteRenderer", "sprite": sprite, "sortingOrder": order}]}


def enemies():
    for n in range(50):
        sprite = f"Enemy/Enemy{n}"
        write(sprite, {
            "name": f"Enemy{n}", "tag": "Enemy", "layer": TARGETABLE,
            "components": [{"type": "BoxCollider2D", "size": [1.2, 1.0], "offset": [0, 0.6], "isTrigger": True}],
            "children": [{"name": "Control", "children": [{
                "name": "Body",
                "components": [{"type": "ClipPlayer", "clips": "animal", "variant": sprite, "defaultClip": "idle"}],
                "children": [sprite_node(sprite, (256, 256), (0.5, 0.95))]}]}]})


def maps():
    for k in range(1, 11):
        with open(os.path.join(ROOT, "Map", f"Map{k}.map"), encoding="utf-8") as f:
            tile = json.load(f)
        width, height = tile["width"], tile["height"]
        groups = {}
        for rect_name, r in tile["rects"].items():
            _, group, leaf = rect_name.split("/")
            w, h = r["w"] / 100, r["h"] / 100
            center = [(r["x"] + r["w"] / 2) / 100, -(r["y"] + r["h"] / 2) / 100]
            if group == "Obstacle":
                # The facility stands on the pad drawn 36 px above the rectangle's bottom centre.
                position = [center[0], -(r["y"] + r["h"] - 36) / 100]
            else:
                position = center
            offset = [round(center[0] - position[0], 4), round(center[1] - position[1], 4)]
            groups[group] = {"name": group, "children": [{
                "name": leaf, "position": [round(position[0], 4), round(position[1], 4), 0],
                "components": [{"type": "BoxCollider2D", "size": [w, h], "offset": offset, "isTrigger": True}]}]}
        write(f"Map/Map{k}", {
            "name": f"Map{k}", "layer": MAP_OBJECT,
            "components": [{"type": "TileMap", "width": width, "height": height}],
            "children": [
                {"name": "Sprite", "position": [width / 200, -height / 200, 0],
                 "components": [{"type": "SpriteRenderer", "sprite": f"Map/Map{k}", "sortingOrder": -1000}]},
                {"name": f"Map{k}", "children": [groups["Boardline"], groups["Obstacle"]]}]})


def obstacles():
    write("Obstacle/DropBox", {
        "name": "DropBox", "tag": "Obstacle", "layer": TARGETABLE,
        "components": [{"type": "BoxCollider2D", "size": [1.4, 1.4], "offset": [0, 0.7]}],
        "children": [{"name": "Control", "children": [{
            "name": "Body", "components": [{"type": "ClipPlayer", "clips": "board", "defaultClip": "DropBox/idle"}],
            "children": [sprite_node("Obstacle/DropBox", (200, 200), (0.5, 0.94))]}]}]})
    write("Obstacle/Build", {
        "name": "Build", "tag": "Obstacle", "layer": TARGETABLE,
        "components": [{"type": "BoxCollider2D", "size": [2.4, 2.4], "offset": [0, 1.2]}],
        "children": [sprite_node("Obstacle/Build_1", (320, 320), (0.5, 0.95))]})


def animator_state(name, clip):
    keys = [{"time": k["t"], "position": [k.get("x", 0) / 100, k.get("y", 0) / 100],
             "scale": [k.get("sx", 1), k.get("sy", 1)], "rotation": k.get("r", 0)} for k in clip["keys"]]
    return {"name": name, "loop": clip["loop"], "length": clip["length"], "keys": keys}


def treasure():
    with open(os.path.join(OUT, "Clips", "board.clips.json"), encoding="utf-8") as f:
        board = json.load(f)
    clips = board["clips"]
    write("Prop/Treasure", {
        "name": "Treasure", "tag": "Prop", "layer": TARGETABLE,
        "components": [{"type": "BoxCollider2D", "size": [1.3, 1.3], "offset": [0, 0.65]}],
        "children": [{"name": "Control",
                      "components": [{"type": "Animator", "defaultState": "Idle",
                                      "states": [{"name": "Idle", "loop": True, "length": 1, "keys": []},
                                                 animator_state("Gold", clips["Treasure/Gold"]),
                                                 animator_state("HB", clips["Treasure/HB"])],
                                      "transitions": [{"trigger": "Gold", "to": "Gold"}, {"trigger": "HB", "to": "HB"}]}],
                      "children": [
                          dict(sprite_node("Prop/Treasure_Gold", (180, 180), (0.5, 0.93)), name="Gold"),
                          dict(sprite_node("Prop/Treasure_HB", (180, 180), (0.5, 0.93)), name="HB", active=False),
                          {"name": "UI_diaoluo", "children": [{
                              "name": "diaoluo_wait", "active": False, "position": [0, 0.8, 0],
                              "components": [{"type": "ParticleEmitter", "sprite": "Effect/TreasureGlow", "loop": True,
                                              "emissionRate": 2, "lifetime": 1.0, "speed": 0, "startSize": 1.6,
                                              "endSize": 2.0, "startColor": "#FFF3A0AA", "endColor": "#FFF3A000"}]}]}]}]})


def sprite_units(sprite):
    # A particle's scale is of its sprite's own size, 100 pixels a world unit (the PNG header holds the width).
    with open(os.path.join(OUT, "Sprite", sprite + ".png"), "rb") as f:
        return int.from_bytes(f.read(24)[16:20], "big") / 100


def effects():
    with open(os.path.join(OUT, "Clips", "effects.json"), encoding="utf-8") as f:
        table = json.load(f)["effects"]
    for name, emitters in table.items():
        children = []
        for e in emitters:
            size = sprite_units(e["sprite"])
            children.append({"name": e["name"], "components": [{
                "type": "ParticleEmitter", "sprite": e["sprite"], "loop": False, "duration": e["life"],
                "emissionRate": 0, "burst": e["count"], "lifetime": e["life"],
                "speed": (e["speedMin"] + e["speedMax"]) / 200, "direction": 90, "spreadAngle": 360,
                "gravity": [0, e["upward"] / 100], "startSize": round(e["scaleStart"] * size, 4),
                "endSize": round(e["scaleEnd"] * size, 4), "startColor": e["color"], "endColor": e["endColor"],
                "maxParticles": e["count"], "playOnAwake": True}]})
        write(name, {"name": name.split("/")[1], "layer": TARGETABLE, "children": children})


if __name__ == "__main__":
    enemies()
    maps()
    obstacles()
    treasure()
    effects()
