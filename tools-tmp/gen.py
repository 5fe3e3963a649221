import json, os
root = '/work/wt/inventory/content'
def w(path, obj, comment):
    full = os.path.join(root, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, 'w') as f:
        f.write('// ' + comment + '\n' + json.dumps(obj, indent=1) + '\n')

IRON, DARK_IRON, LEATHER, GOLD, CLOTH_BLUE, OLIVE, BROWN, WHITE, RED, WOOD, STEEL = '#8f969e', '#5f666e', '#6b4526', '#c8a040', '#2a4a7a', '#5a6a3a', '#3a2a20', '#e4e4e0', '#c02828', '#7a5030', '#d8dde2'

def bx(size, pos, bone, color, rot=None):
    p = {"shape": "box", "size": size, "position": pos, "bone": bone, "color": color}
    if rot: p["rotation"] = rot
    return p
def cap(r, h, pos, bone, color):
    return {"shape": "capsule", "radius": r, "height": h, "position": pos, "bone": bone, "color": color}
def cyl(r, h, pos, bone, color, rot=None):
    p = {"shape": "cylinder", "radius": r, "height": h, "position": pos, "bone": bone, "color": color}
    if rot: p["rotation"] = rot
    return p
def sph(r, pos, bone, color):
    return {"shape": "sphere", "radius": r, "position": pos, "bone": bone, "color": color}
def strip(parts):  # for plain models (no bones)
    return [{k: v for k, v in p.items() if k != "bone"} for p in parts]

RIG_PATHS = {
 "Hips": "Hips", "Spine": "Hips/Spine", "Chest": "Hips/Spine/Chest", "Head": "Hips/Spine/Chest/Neck/Head",
 "LeftUpperArm": "Hips/Spine/Chest/LeftUpperArm", "RightUpperArm": "Hips/Spine/Chest/RightUpperArm",
 "LeftHand": "Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand", "RightHand": "Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand",
 "LeftUpperLeg": "Hips/LeftUpperLeg", "LeftLowerLeg": "Hips/LeftUpperLeg/LeftLowerLeg", "LeftFoot": "Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot",
 "RightUpperLeg": "Hips/RightUpperLeg", "RightLowerLeg": "Hips/RightUpperLeg/RightLowerLeg", "RightFoot": "Hips/RightUpperLeg/RightLowerLeg/RightFoot",
}

# name: (type, bones or None, parts, buffs, icon shapes, description, stackable)
def icon_helmet(c, trim):
    return [{"shape": "disc", "center": [32, 30], "radius": 22, "color": c}, {"shape": "rect", "from": [6, 10], "to": [58, 30], "color": "#00000000"},
            {"shape": "rect", "from": [8, 26], "to": [56, 32], "color": trim}, {"shape": "rect", "from": [29, 14], "to": [35, 28], "color": trim}]
def icon_chest(c, trim):
    return [{"shape": "rect", "from": [16, 8], "to": [48, 48], "color": c}, {"shape": "rect", "from": [6, 34], "to": [58, 50], "color": c},
            {"shape": "triangle", "a": [24, 50], "b": [40, 50], "c": [32, 40], "color": "#00000000"}, {"shape": "rect", "from": [30, 10], "to": [34, 38], "color": trim}]
def icon_pants(c, trim):
    return [{"shape": "rect", "from": [16, 46], "to": [48, 56], "color": trim}, {"shape": "rect", "from": [16, 8], "to": [30, 48], "color": c}, {"shape": "rect", "from": [34, 8], "to": [48, 48], "color": c},
            {"shape": "rect", "from": [28, 30], "to": [36, 48], "color": c}]
def icon_boots(c, sole):
    return [{"shape": "rect", "from": [14, 20], "to": [28, 52], "color": c}, {"shape": "rect", "from": [14, 12], "to": [40, 24], "color": c}, {"shape": "rect", "from": [12, 8], "to": [42, 13], "color": sole},
            {"shape": "rect", "from": [36, 28], "to": [50, 54], "color": c}, {"shape": "rect", "from": [36, 20], "to": [60, 30], "color": c}, {"shape": "rect", "from": [34, 16], "to": [62, 21], "color": sole}]
def icon_gloves(c, cuff):
    return [{"shape": "rect", "from": [18, 12], "to": [44, 40], "color": c}, {"shape": "rect", "from": [18, 38], "to": [24, 54], "color": c}, {"shape": "rect", "from": [25, 38], "to": [31, 56], "color": c},
            {"shape": "rect", "from": [32, 38], "to": [38, 55], "color": c}, {"shape": "rect", "from": [39, 38], "to": [44, 50], "color": c}, {"shape": "triangle", "a": [44, 18], "b": [44, 34], "c": [54, 30], "color": c},
            {"shape": "rect", "from": [16, 6], "to": [46, 14], "color": cuff}]
def icon_sword(blade, guard, length):
    return [{"shape": "triangle", "a": [10, 10], "b": [14, 6], "c": [10 + length, 6 + length], "color": blade}, {"shape": "triangle", "a": [10, 10], "b": [6 + length, 10 + length], "c": [10 + length, 6 + length], "color": blade},
            {"shape": "triangle", "a": [4, 16], "b": [16, 4], "c": [18, 18], "color": guard}, {"shape": "rect", "from": [4, 4], "to": [10, 10], "color": "#3a2a1a"}]
def icon_round_shield(c, rim):
    return [{"shape": "disc", "center": [32, 32], "radius": 26, "color": rim}, {"shape": "disc", "center": [32, 32], "radius": 21, "color": c}, {"shape": "disc", "center": [32, 32], "radius": 6, "color": rim}]
def icon_kite_shield(c, rim):
    return [{"shape": "rect", "from": [12, 30], "to": [52, 58], "color": rim}, {"shape": "triangle", "a": [12, 30], "b": [52, 30], "c": [32, 4], "color": rim},
            {"shape": "rect", "from": [16, 32], "to": [48, 54], "color": c}, {"shape": "triangle", "a": [16, 32], "b": [48, 32], "c": [32, 10], "color": c}, {"shape": "rect", "from": [29, 14], "to": [35, 52], "color": rim}]
def icon_apple():
    return [{"shape": "disc", "center": [26, 28], "radius": 18, "color": "#c82020"}, {"shape": "disc", "center": [38, 28], "radius": 18, "color": "#c82020"}, {"shape": "rect", "from": [31, 44], "to": [34, 56], "color": "#5a3a1a"},
            {"shape": "triangle", "a": [34, 50], "b": [48, 56], "c": [40, 46], "color": "#3a9a30"}, {"shape": "disc", "center": [24, 34], "radius": 4, "color": "#f06060"}]
def icon_sandwich():
    return [{"shape": "triangle", "a": [6, 14], "b": [58, 14], "c": [32, 54], "color": "#e8c880"}, {"shape": "rect", "from": [8, 14], "to": [56, 20], "color": "#4a9a30"},
            {"shape": "rect", "from": [10, 20], "to": [54, 24], "color": "#c84040"}, {"shape": "triangle", "a": [14, 24], "b": [50, 24], "c": [32, 50], "color": "#f0dca0"}]

HELMET_BONES = ["Head"]
CHEST_BONES = ["Spine", "Chest", "LeftUpperArm", "RightUpperArm"]
PANTS_BONES = ["Hips", "LeftUpperLeg", "LeftLowerLeg", "RightUpperLeg", "RightLowerLeg"]
BOOT_BONES = ["LeftFoot", "RightFoot", "LeftLowerLeg", "RightLowerLeg"]
GLOVE_BONES = ["LeftHand", "RightHand"]

def buff(stat, lo, hi): return {"stat": stat, "min": lo, "max": hi}

ITEMS = [
 ("IronHelmet", "Helmet", HELMET_BONES, [bx([0.28, 0.13, 0.28], [0, 0.21, -0.01], 0, IRON), bx([0.3, 0.03, 0.3], [0, 0.15, -0.01], 0, DARK_IRON), bx([0.03, 0.09, 0.02], [0, 0.1, 0.15], 0, DARK_IRON)],
  [buff("Stamina", 2, 5), buff("Strength", 1, 3)], icon_helmet(IRON, DARK_IRON), "A dented iron pot with a nose guard.\nTakes a bottle to the head and asks for more.", False),
 ("LeatherCap", "Helmet", HELMET_BONES, [bx([0.26, 0.09, 0.26], [0, 0.22, -0.015], 0, LEATHER), bx([0.2, 0.02, 0.1], [0, 0.19, 0.15], 0, BROWN)],
  [buff("Agility", 1, 4)], icon_helmet(LEATHER, BROWN), "A soft leather cap.\nLight on the head, quick on the feet.", False),
 ("IronBreastplate", "Chest", CHEST_BONES, [bx([0.36, 0.26, 0.25], [0, 0.1, 0], 0, IRON), bx([0.54, 0.34, 0.31], [0, 0.15, 0], 1, IRON), bx([0.2, 0.3, 0.02], [0, 0.15, 0.16], 1, DARK_IRON), sph(0.115, [0, -0.01, 0], 2, DARK_IRON), sph(0.115, [0, -0.01, 0], 3, DARK_IRON)],
  [buff("Stamina", 3, 7), buff("Agility", -2, 0)], icon_chest(IRON, DARK_IRON), "A breastplate hammered out of a car door.\nHeavy, but it stops a knife.", False),
 ("StreetJacket", "Chest", CHEST_BONES, [bx([0.36, 0.26, 0.24], [0, 0.1, 0], 0, CLOTH_BLUE), bx([0.53, 0.34, 0.3], [0, 0.15, 0], 1, CLOTH_BLUE), bx([0.04, 0.3, 0.02], [0, 0.15, 0.155], 1, GOLD), cap(0.09, 0.34, [0, -0.14, 0], 2, CLOTH_BLUE), cap(0.09, 0.34, [0, -0.14, 0], 3, CLOTH_BLUE)],
  [buff("Agility", 1, 3), buff("Intellect", 1, 3)], icon_chest(CLOTH_BLUE, GOLD), "A blue bomber jacket with a brass zip.\nLooks sharp, moves easy.", False),
 ("CargoPants", "Pants", PANTS_BONES, [bx([0.38, 0.21, 0.25], [0, -0.03, 0], 0, OLIVE), cap(0.11, 0.5, [0, -0.21, 0], 1, OLIVE), bx([0.06, 0.1, 0.1], [-0.1, -0.2, 0], 1, BROWN), cap(0.095, 0.46, [0, -0.2, 0], 2, OLIVE), cap(0.11, 0.5, [0, -0.21, 0], 3, OLIVE), bx([0.06, 0.1, 0.1], [0.1, -0.2, 0], 3, BROWN), cap(0.095, 0.46, [0, -0.2, 0], 4, OLIVE)],
  [buff("Agility", 1, 3)], icon_pants(OLIVE, BROWN), "Olive cargo pants with deep pockets.\nRoom for everything but excuses.", False),
 ("LeatherTrousers", "Pants", PANTS_BONES, [bx([0.38, 0.21, 0.25], [0, -0.03, 0], 0, BROWN), cap(0.11, 0.5, [0, -0.21, 0], 1, BROWN), cap(0.095, 0.46, [0, -0.2, 0], 2, BROWN), cap(0.11, 0.5, [0, -0.21, 0], 3, BROWN), cap(0.095, 0.46, [0, -0.2, 0], 4, BROWN)],
  [buff("Stamina", 1, 4)], icon_pants(BROWN, LEATHER), "Biker leathers, scuffed at the knee.\nThe road has tried them before.", False),
 ("RunnerBoots", "Boots", BOOT_BONES, [bx([0.15, 0.13, 0.31], [0, 0.0, 0.06], 0, WHITE), bx([0.16, 0.04, 0.32], [0, -0.065, 0.06], 0, RED), bx([0.15, 0.13, 0.31], [0, 0.0, 0.06], 1, WHITE), bx([0.16, 0.04, 0.32], [0, -0.065, 0.06], 1, RED)],
  [buff("Agility", 2, 5)], icon_boots(WHITE, RED), "White running shoes with red soles.\nFor getting in, and getting out.", False),
 ("IronBoots", "Boots", BOOT_BONES, [bx([0.16, 0.14, 0.32], [0, 0.0, 0.06], 0, IRON), bx([0.16, 0.14, 0.32], [0, 0.0, 0.06], 1, IRON), bx([0.13, 0.22, 0.05], [0, -0.3, 0.08], 2, DARK_IRON), bx([0.13, 0.22, 0.05], [0, -0.3, 0.08], 3, DARK_IRON)],
  [buff("Stamina", 2, 4), buff("Agility", -1, 0)], icon_boots(IRON, DARK_IRON), "Iron-capped boots with shin guards.\nEvery kick lands like a dropped anvil.", False),
 ("LeatherGloves", "Gloves", GLOVE_BONES, [bx([0.15, 0.16, 0.17], [0, -0.08, 0.01], 0, LEATHER), cyl(0.08, 0.06, [0, 0.01, 0], 0, BROWN), bx([0.15, 0.16, 0.17], [0, -0.08, 0.01], 1, LEATHER), cyl(0.08, 0.06, [0, 0.01, 0], 1, BROWN)],
  [buff("Strength", 1, 3)], icon_gloves(LEATHER, BROWN), "Fingerless leather gloves.\nA better grip on a bat or a collar.", False),
 ("IronGauntlets", "Gloves", GLOVE_BONES, [bx([0.16, 0.17, 0.18], [0, -0.08, 0.01], 0, IRON), cyl(0.085, 0.1, [0, 0.02, 0], 0, DARK_IRON), bx([0.16, 0.17, 0.18], [0, -0.08, 0.01], 1, IRON), cyl(0.085, 0.1, [0, 0.02, 0], 1, DARK_IRON)],
  [buff("Strength", 2, 5)], icon_gloves(IRON, DARK_IRON), "Iron gauntlets with riveted cuffs.\nEvery punch a hammer blow.", False),
 ("ShortSword", "Sword", None, [cyl(0.02, 0.12, [0, 0, 0], 0, "#3a2a1a"), bx([0.14, 0.025, 0.03], [0, 0.07, 0], 0, GOLD), bx([0.045, 0.5, 0.012], [0, 0.33, 0], 0, STEEL)],
  [buff("Strength", 2, 6)], icon_sword(STEEL, GOLD, 42), "A short, plain blade.\nMore for show than for the street, mostly.", False),
 ("Cutlass", "Sword", None, [cyl(0.022, 0.13, [0, 0, 0], 0, "#3a2a1a"), cyl(0.06, 0.02, [0, 0.075, 0], 0, GOLD), bx([0.06, 0.62, 0.012], [0, 0.39, 0], 0, STEEL)],
  [buff("Strength", 3, 7), buff("Agility", 1, 2)], icon_sword(STEEL, GOLD, 50), "A sailor's cutlass with a brass guard.\nFound in a pawn shop window.", False),
 ("RoundShield", "shield", None, [cyl(0.28, 0.04, [0, 0, 0], 0, WOOD, [90, 0, 0]), cyl(0.29, 0.03, [0, 0, -0.005], 0, DARK_IRON, [90, 0, 0]), sph(0.06, [0, 0, 0.03], 0, IRON)],
  [buff("Stamina", 2, 5)], icon_round_shield(WOOD, DARK_IRON), "A round wooden shield, iron rimmed.\nA dustbin lid that went to school.", False),
 ("KiteShield", "shield", None, [bx([0.36, 0.5, 0.04], [0, 0, 0], 0, CLOTH_BLUE), bx([0.38, 0.52, 0.03], [0, 0, -0.01], 0, IRON), bx([0.05, 0.46, 0.02], [0, 0, 0.025], 0, GOLD)],
  [buff("Stamina", 3, 6), buff("Agility", -1, 0)], icon_kite_shield(CLOTH_BLUE, IRON), "A tall blue shield with a gold stripe.\nYou can hide half a fighter behind it.", False),
 ("Apple", "Food", None, None, [], icon_apple(), "A red apple. Good for a quick bite.", True),
 ("Sandwich", "Food", None, None, [buff("Stamina", 1, 2)], icon_sandwich(), "A cheese and tomato sandwich.\nThe corner shop's finest.", True),
]

names = []
for (name, typ, bones, parts, buffs, icon, desc, stack) in ITEMS:
    names.append(name)
    w(f"textures/Inventory/Icons/{name}.json", {"kind": "shapes", "size": [64, 64], "shapes": icon}, f"Inventory icon: {name}, painted from shapes (pixels from the bottom left).")
    fields = {"uiDisplay": {"asset": f"Inventory/Icons/{name}"}, "stackable": stack, "type": typ, "description": desc,
              "data": {"Name": name, "buffs": buffs}}
    if parts is not None:
        if bones is not None:
            w(f"meshes/Inventory/{name}.json", {"parts": parts}, f"{name} as worn: parts bound by index to its bones {bones}, in each bone's own space.")
            tpl = {"name": name, "active": True, "children": [{"name": b, "tag": "armature"} for b in bones] + [
                {"name": "Mesh", "components": [{"type": "SkinnedMeshRenderer", "sharedMesh": {"asset": f"Inventory/{name}"},
                 "sharedMaterials": [{"asset": "Inventory/WornGear"}], "bones": [{"ref": f"{name}/{b}"} for b in bones], "rootBone": {"ref": f"{name}/{bones[0]}"}, "blobShadowRadius": 0},
                 {"type": "MixamoBones"}]}]}
            w(f"templates/Inventory/Worn/{name}.json", tpl, f"{name} as the fighter wears it: a skinned mesh on bones named like the humanoid rig's ({', '.join(bones)}); the fighter's own bones replace them by name.")
            fields["boneNames"] = bones
        else:
            w(f"meshes/Inventory/{name}.json", {"parts": strip(parts)}, f"{name} as held: grip or strap at the origin.")
            rot = [90, 0, 0] if typ == "Sword" else [0, 90, 0]
            tpl = {"name": name, "rotation": rot, "components": [{"type": "MeshFilter", "sharedMesh": {"asset": f"Inventory/{name}"}}, {"type": "MeshRenderer", "sharedMaterials": [{"asset": "Inventory/WornGear"}]}]}
            w(f"templates/Inventory/Held/{name}.json", tpl, f"{name} as the fighter holds it, at its attachment point.")
        fields["characterDisplay"] = {"asset": f"Inventory/Worn/{name}" if bones is not None else f"Inventory/Held/{name}"}
    w(f"data/Inventory/Items/{name}.json", {"type": "ItemObject", "fields": fields}, f"Item: {name} ({typ}).")

w("materials/Inventory/WornGear.json", {"color": "#ffffff"}, "Worn gear: every part carries its own colour.")
w("data/Inventory/ItemDatabase.json", {"type": "ItemDatabaseObject", "fields": {"ItemObjects": [{"asset": f"Inventory/Items/{n}"} for n in names]}},
  "Every item of the game. An item's place in this list is its id in the save files: add new items at the end, never reorder.")

def inv(name, save, typ, layout, comment):
    w(f"data/Inventory/{name}.json", {"type": "InventoryObject", "fields": {"savePath": save, "database": {"asset": "Inventory/ItemDatabase"}, "type": typ,
       "Container": {"Slots": [{"AllowedItems": l} for l in layout]}}}, comment)
inv("Bag", "bag.inv", "Inventory", [[] for _ in range(24)], "The fighter's bag: 24 slots that take anything.")
inv("Equipment", "equipment.inv", "Equipment", [["Helmet"], ["Chest"], ["Pants"], ["Boots"], ["Gloves"], ["Sword"], ["shield", "Sword"]],
    "The worn items: one slot per kind; the last is the off hand (a shield on the wrist, or a second sword).")
for kind, typ in [("Shirt", "Chest"), ("Pants", "Pants"), ("Glove", "Gloves"), ("Shoe", "Boots")]:
    inv(f"{kind}Chest", f"{kind.lower()}-chest.inv", "Chest", [[typ]] * 4 + [[], []], f"The {kind.lower()} chest's contents: four {typ} slots, then two that take anything.")
print(names)
