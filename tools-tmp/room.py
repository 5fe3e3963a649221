import json, os
root = '/work/wt/inventory/content'
def w(path, obj, comment):
    full = os.path.join(root, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, 'w') as f:
        f.write(comment + '\n' + json.dumps(obj, indent=1) + '\n')

def rect(pos, size, anchor=(0.5, 0.5), pivot=(0.5, 0.5)):
    return {"type": "RectTransform", "anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}
def text(t, size=24, color="#f4f0e8", align="UpperLeft"):
    return {"type": "Text", "text": t, "fontSize": size, "color": color, "alignment": align, "raycastTarget": False}

# The slot widget: background that catches the pointer (and takes focus), child 0 the icon, then the amount.
w("templates/Inventory/SlotWidget.json", {
  "name": "SlotWidget", "layer": "UI",
  "components": [rect((0, 0), (72, 72)), {"type": "Image", "color": "#ffffff38"}, {"type": "EventTrigger"},
                 {"type": "InventorySlotUI", "targetGraphic": {"ref": "SlotWidget", "component": "Image"}}],
  "children": [
    {"name": "Icon", "layer": "UI", "components": [rect((0, 0), (60, 60)), {"type": "Image", "color": "#ffffff00", "raycastTarget": False}]},
    {"name": "Amount", "layer": "UI", "components": [rect((2, -22), (66, 24)), text("", 18, "#ffffff", "LowerRight")]},
  ]}, "// One inventory slot on screen: a background that catches the pointer and takes keyboard focus, its icon\n// (child 0) and its amount. Screens make copies of it (the bag) or place copies (the worn items, a chest).")

def slot_at(name, pos, placed=False, label=None):
    o = {"template": "Inventory/SlotWidget", "name": name, "overrides": {"": {"RectTransform": {"anchoredPosition": list(pos)}}}}
    if placed: o["overrides"][""]["InventorySlotUI"] = {"isPlaced": True}
    if label:
        o["children"] = [{"name": "Label", "layer": "UI", "components": [rect((0, -46), (110, 22)), text(label, 16, "#d8d0c0", "MiddleCenter")]}]
    return o

KINDS = ["Helmet", "Chest", "Pants", "Boots", "Gloves", "Sword", "Off hand"]
equipment_slots = [slot_at(f"Worn{KINDS[i].replace(' ', '')}", (-48 + 96 * (i % 2), 160 - 100 * (i // 2)), label=KINDS[i]) for i in range(7)]
chest_slots = [slot_at(f"ChestSlot({i})", (-235 + 94 * i, -18), placed=True) for i in range(6)]
R = "DressingRoom"
UI = f"{R}/InventoryUI/Panel"

canvas = {
 "name": "InventoryUI", "layer": "UI",
 "components": [{"type": "RectTransform"}, {"type": "Canvas", "sortingOrder": 5}],
 "children": [{
  "name": "Panel", "layer": "UI", "components": [rect((0, 0), (1920, 1080))],
  "children": [
   {"name": "Hint", "layer": "UI", "components": [rect((40, -20), (900, 168), (0, 1), (0, 1)), {"type": "Image", "color": "#10141cb0", "raycastTarget": False}],
    "children": [
     {"name": "Title", "layer": "UI", "components": [rect((20, -12), (860, 50), (0, 1), (0, 1)), text("DRESSING ROOM", 38, "#f2c230")]},
     {"name": "Keys", "layer": "UI", "components": [rect((20, -62), (860, 130), (0, 1), (0, 1)), text(
       "Walk: arrows / WASD.  Walk over an item to pick it up, into a chest to open it.\n"
       "Drag an item onto a slot with the mouse (off every panel: thrown away).\n"
       "Enter picks up the focused slot and puts it down on the next; Esc puts it back.\n"
       "Space saves the bag and the worn items, L loads them.", 22)]},
    ]},
   {"name": "Bag", "layer": "UI", "components": [rect((-40, -200), (544, 420), (1, 1), (1, 1)), {"type": "Image", "color": "#141a24d0"}, {"type": "EventTrigger"},
     {"type": "DynamicInterface", "inventory": {"asset": "Inventory/Bag"}, "inventoryPrefab": {"asset": "Inventory/SlotWidget"},
      "X_START": -210, "Y_START": 110, "X_SPACE_BETWEEN_ITEM": 84, "NUMBER_OF_COLUMN": 6, "Y_SPACE_BETWEEN_ITEMS": 84}],
    "children": [{"name": "Title", "layer": "UI", "components": [rect((0, 182), (520, 40)), text("BAG", 30, "#f2c230", "MiddleCenter")]}]},
   {"name": "Equipment", "layer": "UI", "components": [rect((40, -200), (250, 470), (0, 1), (0, 1)), {"type": "Image", "color": "#141a24d0"}, {"type": "EventTrigger"},
     {"type": "StaticInterface", "inventory": {"asset": "Inventory/Equipment"}, "slots": [{"ref": f"{UI}/Equipment/{s['name']}"} for s in equipment_slots]}],
    "children": [{"name": "Title", "layer": "UI", "components": [rect((0, 208), (240, 40)), text("WORN", 30, "#f2c230", "MiddleCenter")]}] + equipment_slots},
   {"name": "Stats", "layer": "UI", "components": [rect((310, -200), (330, 190), (0, 1), (0, 1)), {"type": "Image", "color": "#141a24d0", "raycastTarget": False},
     {"type": "AttributesPanel", "stats": {"ref": f"{R}/Fighter", "component": "PlayerStats"},
      "labels": [{"ref": f"{UI}/Stats/Line{i}", "component": "Text"} for i in range(4)]}],
    "children": [{"name": "Title", "layer": "UI", "components": [rect((0, 75), (300, 40)), text("STATS", 30, "#f2c230", "MiddleCenter")]}] +
     [{"name": f"Line{i}", "layer": "UI", "components": [rect((20, -62 - 32 * i), (300, 30), (0, 1), (0, 1)), text("", 24)]} for i in range(4)]},
   {"name": "Chest", "layer": "UI", "active": False, "components": [rect((0, 40), (600, 140), (0.5, 0), (0.5, 0)), {"type": "Image", "color": "#2a1e12e0"}, {"type": "EventTrigger"},
     {"type": "StaticInterface", "slots": [{"ref": f"{UI}/Chest/{s['name']}"} for s in chest_slots]}],
    "children": [{"name": "Title", "layer": "UI", "components": [rect((0, 48), (580, 36)), text("CHEST  (click to wear, drag to the bag)", 24, "#f2c230", "MiddleCenter")]}] + chest_slots},
  ]}]}

def box(name, pos, scale, material, layer="Default", tag="Untagged", collider=True, mesh="UnitBox"):
    comps = [{"type": "MeshFilter", "sharedMesh": {"asset": mesh}}, {"type": "MeshRenderer", "sharedMaterials": [{"asset": material}]}]
    o = {"name": name, "layer": layer, "tag": tag, "position": pos, "scale": scale, "components": comps}
    return o

def ground_item(name, item, pos, material):
    return {"name": name, "layer": "TriggerVolume", "position": pos, "components": [
              {"type": "BoxCollider", "isTrigger": True, "size": [0.6, 1, 0.6], "center": [0, 0.5, 0]}, {"type": "GroundItem", "item": {"asset": f"Inventory/Items/{item}"}}],
            "children": [{"name": "Parcel", "position": [0, 0, 0], "scale": [0.34, 0.3, 0.34], "rotation": [0, 30, 0],
                          "components": [{"type": "MeshFilter", "sharedMesh": {"asset": "UnitBox"}}, {"type": "MeshRenderer", "sharedMaterials": [{"asset": material}]}]}]}

CHESTS = [("ShirtChest", 1, "IronBreastplate", "StreetJacket", 4.0), ("PantsChest", 2, "CargoPants", "LeatherTrousers", 1.4),
          ("GloveChest", 3, "LeatherGloves", "IronGauntlets", -1.4), ("ShoeChest", 4, "RunnerBoots", "IronBoots", -4.0)]
def chest(name, kind, a, b, x):
    return {"name": name, "position": [x, 0, -2.6], "children": [
      {"name": "Box", "position": [0, 0, 0], "scale": [1.1, 0.7, 0.7], "components": [{"type": "MeshFilter", "sharedMesh": {"asset": "Crate"}}, {"type": "MeshRenderer", "sharedMaterials": [{"asset": "CrateWood"}]}]},
      {"name": "Solid", "tag": "Env", "position": [0, 0.3, 0], "components": [{"type": "BoxCollider", "size": [0.9, 0.6, 0.6]}]},
      {"name": "Label", "position": [0, 0.72, 0.36], "scale": [0.9, 0.08, 0.02], "components": [{"type": "MeshFilter", "sharedMesh": {"asset": "UnitBox"}}, {"type": "MeshRenderer", "sharedMaterials": [{"asset": ["BrawlerShirt", "BrawlerPants", "BrawlerGloves", "BrawlerShoes"][kind - 1]}]}]},
      {"name": "Zone", "layer": "TriggerVolume", "position": [0, 1, 0.9], "components": [
        {"type": "BoxCollider", "isTrigger": True, "size": [1.4, 2, 1.2]},
        {"type": "Chest", "itemType": kind, "chestData": {"asset": f"Inventory/{name}"}, "chestScreen": {"ref": f"{UI}/Chest"},
         "itemsInChest": [{"asset": f"Inventory/Items/{n}"} for n in (a, b, a, b)]}]}]}

fighter = {"template": "Inventory/DressingFighter", "name": "Fighter", "position": [0, 0.02, 0.6]}

room = {
 "name": R,
 "components": [{"type": "DressingRoomObject"}],
 "children": [
  {"name": "Room", "children": [
    box("Floor", [0, -0.1, 2.5], [14, 0.1, 14], "Pavement"),
    box("BackWall", [0, 0, -3.6], [14, 4, 0.2], "WallBrick"),
    box("LeftWall", [7, 0, 0], [0.2, 4, 9], "WallBrick"),
    box("RightWall", [-7, 0, 0], [0.2, 4, 9], "WallBrick"),
    box("Mirror", [0, 0.7, -3.45], [1.6, 2.2, 0.05], "BottleGlass"),
    box("Rail", [0, 3.0, -3.3], [5, 0.05, 0.05], "BrassShell"),
  ]},
  {"name": "Colliders", "children": [
    {"name": "Ground", "layer": "Environment", "position": [0, -0.2, 0], "components": [{"type": "BoxCollider", "size": [14, 0.4, 9]}]},
    {"name": "Back", "tag": "Env", "position": [0, 2, -3.2], "components": [{"type": "BoxCollider", "size": [14, 4, 0.4]}]},
    {"name": "Front", "tag": "Env", "position": [0, 2, 3.2], "components": [{"type": "BoxCollider", "size": [14, 4, 0.4]}]},
    {"name": "EndLeft", "tag": "Env", "position": [6.8, 2, 0], "components": [{"type": "BoxCollider", "size": [0.6, 4, 9]}]},
    {"name": "EndRight", "tag": "Env", "position": [-6.8, 2, 0], "components": [{"type": "BoxCollider", "size": [0.6, 4, 9]}]},
  ]},
  fighter,
  {"name": "FloorItems", "children": [
    ground_item("IronHelmet", "IronHelmet", [3.2, 0, 1.4], "BrawlerShoes"),
    ground_item("ShortSword", "ShortSword", [-2.8, 0, 1.6], "BrawlerGloves"),
    ground_item("RoundShield", "RoundShield", [-5.0, 0, 0.4], "CrateWood"),
    ground_item("Apple", "Apple", [5.2, 0, 0.2], "BrawlerShirt"),
    ground_item("Cutlass", "Cutlass", [1.6, 0, 2.0], "BrawlerBelt"),
    ground_item("KiteShield", "KiteShield", [-1.2, 0, 2.2], "BrawlerPants"),
  ]},
  {"name": "Chests", "children": [chest(*c) for c in CHESTS]},
  canvas,
 ]}
w("templates/Inventory/DressingRoom.json", room,
  "// The dressing room: a small room with the dressing-room fighter (the only one with the bag, the worn items\n"
  "// and the stats), items on the floor to walk over and pick up, four chests (shirts, pants, gloves, shoes)\n"
  "// to walk into, and the screens: the bag (a grid), the worn items (a slot per kind), the stats and one chest\n"
  "// screen that shows whichever chest is open. The scene that places it gives it the input manager,\n"
  "// the audio player and a camera; the main menu removes it (DressingRoomObject) should it outlive its scene.")

w("templates/Inventory/DressingFighter.json", {
  "template": "Player",
  "name": "DressingFighter",
  "components": [
    {"type": "Player", "inventory": {"asset": "Inventory/Bag"}, "equipment": {"asset": "Inventory/Equipment"},
     "pantSlot": {"AllowedItems": ["Pants"]}, "GloveSlot": {"AllowedItems": ["Gloves"]}, "ShoesSlot": {"AllowedItems": ["Boots"]}, "ShirtSlot": {"AllowedItems": ["Chest"]}},
    {"type": "PlayerEquipment",
     "weaponTransform": {"ref": "DressingFighter/Model/Hips/Spine/Chest/RightUpperArm/RightForearm/RightHand"},
     "offhandHandTransform": {"ref": "DressingFighter/Model/Hips/Spine/Chest/LeftUpperArm/LeftForearm/LeftHand"},
     "offhandWristTransform": {"ref": "DressingFighter/Model/Hips/Spine/Chest/LeftUpperArm/LeftForearm"}},
    {"type": "PlayerStats", "attributes": [{"type": "Agility"}, {"type": "Intellect"}, {"type": "Stamina"}, {"type": "Strength"}]},
  ]}, "// The dressing-room fighter: the street fighter (it walks and punches the same) with the bag, the worn items\n"
      "// and the stats. Only this fighter carries them: the level fighter keeps its HUD and touch controls.")

w("scenes/DressingRoom.json", {"objects": [
  {"name": "Level", "components": [{"type": "LevelInit", "LevelMusic": "Music", "showMenuAtStart": "", "hideMenuAtStart": "", "playMusic": False,
     "createInputManager": True, "createUI": False, "createAudioPlayer": True, "createGameCamera": False}]},
  {"template": "GameCamera", "name": "GameCamera", "position": [0, 2, 10], "overrides": {"": {"CameraFollow": {"MinLeft": 1.5, "MaxRight": -1.5, "UseWaveAreaCollider": False}}}},
  {"name": "Sun", "rotation": [48, -35, 0], "components": [{"type": "Light", "color": "#fff0dc", "intensity": 1}]},
  {"name": "Lighting", "components": [{"type": "SceneLighting", "ambientLight": "#646c80"}]},
  {"template": "Inventory/DressingRoom", "name": "DressingRoom"},
 ]}, "// A stage for the dressing room alone (not in the build list: --scene DressingRoom). The clothes shop\n// scene places the same template.")
