#!/usr/bin/env python3
"""Maintainer tool: writes the level templates content/levels/levelNN.json.

The game loads the JSON files, never this script; the script only keeps the numbers of every template in one
readable place (ground heights, rope anchors, hinge points, the hint swipes) so a level can be reshaped and written
again. Run it from anywhere:

    python3 content/levels/make_levels.py            # rewrites content/levels/level*.json
    python3 content/levels/make_levels.py OUTDIR     # writes them into OUTDIR instead (for trials)

then check every level: `dotnet run -c Release --project bench -- levels-replay` (each must print "won"),
`... -- levels-robust` (the hint replayed sloppily and at low frame rates; all should still win), and the scenario
suite `dotnet test tests --filter "FullyQualifiedName~Flushline.Tests.Levels"`. A new template also needs its entry in
the built-in level table, content/settings/levels.json. `... -- levels-replay N --trace` shows where everything goes.

World units: the camera shows x in [-5.4, 5.4] and y in about [-9.6, 9.6]; the play stays in y in [-6, 5] because
the level screen's buttons sit at the top and the bottom. The character (parts/player.json) stands 1.05 units tall,
runs right at about 2.3 units/s and climbs steps up to about 0.2. The countdown starts once the start zone
(`Checker`) has counted its bodies, or 1.5 s after the third cut.
"""
import json
import math
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = HERE

# ---- small helpers ------------------------------------------------------------------------------------------


def r(v):
    return round(v, 4)


def pt(p):
    return [r(p[0]), r(p[1])]


def rect(cx, cy, w, h):
    """Corners of an axis-aligned rectangle, counter-clockwise."""
    return [pt((cx - w / 2, cy - h / 2)), pt((cx + w / 2, cy - h / 2)), pt((cx + w / 2, cy + h / 2)), pt((cx - w / 2, cy + h / 2))]


def rotate(p, deg):
    a = math.radians(deg)
    c, s = math.cos(a), math.sin(a)
    return (p[0] * c - p[1] * s, p[0] * s + p[1] * c)


def add(a, b):
    return (a[0] + b[0], a[1] + b[1])


# ---- the pieces of a level ------------------------------------------------------------------------------------

GROUND_FRICTION = 0.6


def ground(name, x0, x1, top, bottom=-12.5, grass=True):
    """A solid block of dirt (grass on top) from x0 to x1 and from bottom up to top."""
    w, h = x1 - x0, top - bottom
    return {"name": name, "layer": "Ground", "position": pt(((x0 + x1) / 2, (top + bottom) / 2)),
            "components": [{"type": "BoxCollider2D", "size": pt((w, h)), "friction": GROUND_FRICTION},
                           {"type": "GroundBlock", "size": pt((w, h)), "grass": grass}]}


def slab(name, x0, x1, y0, y1, grass=False):
    """A ground block given by its four sides (a ledge in the air, a wall, a ceiling)."""
    return ground(name, x0, x1, y1, bottom=y0, grass=grass)


DIRT, DIRT_EDGE, GRASS = "#B97A4B", "#4A3423", "#6CC24A"


def ramp(name, points, fill=DIRT):
    """A static ground polygon (slopes, wedges); world points, counter-clockwise."""
    comps = [{"type": "PolygonCollider2D", "points": [pt(p) for p in points], "friction": GROUND_FRICTION},
             {"type": "PolygonRenderer", "points": [pt(p) for p in points], "fillColor": fill,
              "outlineColor": DIRT_EDGE, "outlineWidth": 0.04, "sortingOrder": 1}]
    return {"name": name, "layer": "Ground", "components": comps}


def breakable(name, pos, polys, material="Wood", pins=None, rot=0.0, density=1.0, extra=None, body=None, order=5, friction=None, **more):
    """A breakable sprite. With pins it is held in place; without, it is a loose body (body = Rigidbody2D settings)."""
    comps = []
    if body is not None:
        comps.append(dict({"type": "Rigidbody2D"}, **body))
    sprite = {"type": "BreakableSprite", "material": material, "polygons": [{"outer": p} for p in polys],
              "pins": [pt(p) for p in (pins or [])], "density": density, "sortingOrder": order}
    if friction is not None:
        sprite["friction"] = friction
    sprite.update(more)
    comps.append(sprite)
    if extra:
        comps += extra
    return {"name": name, "layer": "Breakable", "position": pt(pos), "rotation": r(rot), "components": comps}


def rope(name, top, bottom, held, width=0.1, order=4, hold=None):
    """A rope pinned at top, hinged at bottom to the body of the object named by `held` ("#Name"). hold = the pull
    in newtons at which the knot gives (None: never)."""
    dx, dy = bottom[0] - top[0], bottom[1] - top[1]
    length = math.hypot(dx, dy)
    rot = math.degrees(math.atan2(dy / length, dx / length)) + 90
    hw = width / 2
    comps = [{"type": "Rigidbody2D"},
             {"type": "BreakableSprite", "material": "Rope",
              "polygons": [{"outer": [[-hw, r(-length)], [hw, r(-length)], [hw, 0], [-hw, 0]]}],
              "pins": [[0, r(-hw)]], "density": 0.3, "minPieceArea": 0.005, "outlineWidth": 0.018, "sortingOrder": order}]
    if held:
        knot = {"type": "HingeJoint2D", "connectedBody": held, "anchor": [0, r(-length + hw)], "enableCollision": False}
        if hold is not None:
            knot["breakForce"] = hold
        comps.append(knot)
    return {"name": name, "layer": "Breakable", "position": pt(top), "rotation": r(rot), "components": comps}


def hook(name, pos):
    """The ring a rope hangs from (drawing only)."""
    return {"name": name, "layer": "Decor", "position": pt(pos),
            "components": [{"type": "CircleRenderer", "radius": 0.14, "fillColor": "#8D99AE", "outlineColor": "#2F3A4A",
                            "outlineWidth": 0.04, "sortingOrder": 6}]}


def bolt(name, pos):
    """A small bolt drawn over a hinge or a pin (drawing only)."""
    return {"name": name, "layer": "Decor", "position": pt(pos),
            "components": [{"type": "CircleRenderer", "radius": 0.07, "fillColor": "#CFD8DC", "outlineColor": "#37474F",
                            "outlineWidth": 0.025, "sortingOrder": 7}]}


def crate(name, pos, size, rot=0.0, material="Wood", density=1.0, friction=0.7):
    """A loose breakable box."""
    w, h = size
    return breakable(name, pos, [rect(0, 0, w, h)], material=material, rot=rot, density=density, body={}, friction=friction)


def ball(name, pos, radius, color="#EF6F6C", density=1.0, friction=0.4, bounciness=0.1, layer="Prop"):
    """A loose ball with a stripe, so its rolling shows."""
    return {"name": name, "layer": layer, "position": pt(pos),
            "components": [{"type": "Rigidbody2D", "useAutoMass": True, "angularDamping": 0.05},
                           {"type": "CircleCollider2D", "radius": r(radius), "density": density, "friction": friction, "bounciness": bounciness},
                           {"type": "CircleRenderer", "radius": r(radius), "fillColor": color, "outlineColor": "#2F3A4A",
                            "outlineWidth": 0.04, "sortingOrder": 8},
                           {"type": "RectangleRenderer", "size": pt((radius * 1.9, radius * 0.34)), "cornerRadius": r(radius * 0.17),
                            "fillColor": "#FFFFFFB0", "outlineWidth": 0, "sortingOrder": 9}]}


def zone(name, boxes, count=1, delay=0.5):
    """The start zone: trigger boxes (world centre x, y, width, height); counts props, never the character."""
    comps = [{"type": "BoxCollider2D", "isTrigger": True, "offset": pt((b[0], b[1])), "size": pt((b[2], b[3]))} for b in boxes]
    comps.append({"type": "Checker", "checkCount": count, "delay": delay})
    return {"name": name, "layer": "Zone", "components": comps}


def hint(cuts):
    """The solution: swipes ((x0, y0), (x1, y1), seconds to wait before it)."""
    return {"name": "Hint", "components": [{"type": "HintDrawing", "cuts": [{"from": pt(a), "to": pt(b), "wait": w} for a, b, w in cuts]}]}


def tut():
    return {"name": "Tutorial", "components": [{"type": "TutorialHand", "hint": "#Hint"}]}


def player(x, y):
    return {"name": "Player", "include": "parts/player.json", "position": pt((x, y))}


def toilet(x, y):
    return {"name": "Toilet", "include": "parts/toilet.json", "position": pt((x, y))}


def level(n, max_time, idea, children, tutorial=False):
    comps = [{"type": "Level", "maxTime": max_time, "player": "#Player", "target": "#Toilet", "hintObj": "#Hint"}]
    if tutorial:
        comps[0]["tutObj"] = "#Tutorial"
    doc = {"$comment": idea, "name": "Level%02d" % n, "components": comps, "children": children}
    with open(os.path.join(OUT, "level%02d.json" % n), "w") as f:
        f.write(dumps(doc))
        f.write("\n")


def dumps(v, indent=0):
    """JSON with one component per line and number lists kept on one line, so the files read and diff well."""
    pad = "  " * indent
    if isinstance(v, dict):
        if indent >= 3 or all(not isinstance(x, (dict, list)) or is_flat(x) for x in v.values()) and indent >= 2:
            return json.dumps(v, separators=(", ", ": "))
        items = ["%s  %s: %s" % (pad, json.dumps(k), dumps(x, indent + 1)) for k, x in v.items()]
        return "{\n" + ",\n".join(items) + "\n" + pad + "}"
    if isinstance(v, list):
        if is_flat(v):
            return json.dumps(v, separators=(", ", ": "))
        items = ["%s  %s" % (pad, dumps(x, indent + 1)) for x in v]
        return "[\n" + ",\n".join(items) + "\n" + pad + "]"
    return json.dumps(v)


def is_flat(v):
    """A list of numbers, or of number pairs."""
    return isinstance(v, list) and all(isinstance(x, (int, float)) or (isinstance(x, list) and all(isinstance(y, (int, float)) for y in x)) for x in v)


# ---- compound pieces ------------------------------------------------------------------------------------------


def drawbridge(name, hinge, length, thick=0.2, tilt=-3.0, rope_anchor=None, rope_name=None, material="Wood", corner=False, bevel=False, tie=1.0):
    """A plank standing on a hinge at its lower end, leaning on a rope; cut the rope and it falls the way it leans
    (tilt < 0 leans right). hinge = world point of the hinge. By default the hinge sits a half-thickness up the
    plank's axis and the plank lies flat with its top a half-thickness above the hinge (it needs room below the
    hinge to swing down); with corner=True the hinge is the plank's bottom corner on the side it falls to, and the
    plank lies flat on top of the hinge's level (it can stand on a ledge's edge). bevel=True slopes both ends of the
    face that ends up on top, so the character runs up onto the lowered bridge instead of meeting a step. The rope is
    tied `tie` of the way up the plank: choose a point that ends up over the open gap, so the cut end dangles into the
    gap instead of standing under the lowered bridge like a stilt. Returns the objects and the rope's knot."""
    if corner:
        side = -1 if tilt > 0 else 1
        local_hinge = (side * thick / 2, 0)
    else:
        local_hinge = (0, thick / 2)
    # The plank's origin is its bottom centre.
    origin = add(hinge, rotate((-local_hinge[0], -local_hinge[1]), tilt))
    knot = add(origin, rotate((0, length * tie), tilt))
    shape = rect(0, length / 2, thick, length)
    if bevel:
        up = 1 if tilt > 0 else -1  # the local x side that faces up once the plank lies flat
        h = thick / 2
        if up > 0:
            shape = [pt((-h, 0)), pt((h, thick)), pt((h, length - thick)), pt((-h, length))]
        else:
            shape = [pt((-h, thick)), pt((h, 0)), pt((h, length)), pt((-h, length - thick))]
    plank = breakable(name, origin, [shape], material=material, rot=tilt,
                      body={"useAutoMass": True},
                      extra=[{"type": "HingeJoint2D", "anchor": pt(local_hinge), "enableCollision": False}])
    out = [plank, bolt(name + "Bolt", add(origin, rotate((0, thick / 2), tilt)))]
    if rope_anchor is not None:
        rn = rope_name or name + "Rope"
        out += [rope(rn, rope_anchor, knot, "#" + name), hook(rn + "Hook", rope_anchor)]
    return out, knot


# ---- the mechanisms: each returns its objects, the swipes that solve it and where its props come to rest ----------
#
# A mechanism sits in the ground line at height gy. Its `holes` are (x0, x1, floor) stretches where the ground
# gives way to a pit whose floor is at `floor` (None: deep); `terrain` then fills everything else with ground.


class Part:
    def __init__(self, objects=None, holes=None, cuts=None, rest=None):
        self.objects = objects or []
        self.holes = holes or []
        self.cuts = cuts or []   # [((x0, y0), (x1, y1))] in solving order
        self.rest = rest or []   # trigger boxes (cx, cy, w, h) where the mechanism's prop comes to rest when solved


def swipe_across(a, b, at=0.5, half=0.6):
    """A swipe at right angles across the segment a-b, through the point `at` of the way from a to b."""
    m = (a[0] + (b[0] - a[0]) * at, a[1] + (b[1] - a[1]) * at)
    n = math.hypot(b[0] - a[0], b[1] - a[1])
    perp = (-(b[1] - a[1]) / n * half, (b[0] - a[0]) / n * half)
    return ((m[0] - perp[0], m[1] - perp[1]), (m[0] + perp[0], m[1] + perp[1]))


def terrain(gy, holes, x_min=-6.5, x_max=6.5):
    """Ground blocks between the holes, and the pit floors."""
    out = []
    holes = sorted(holes)
    x = x_min
    for i, (x0, x1, floor) in enumerate(holes):
        if x0 > x + 1e-6:
            out.append(ground("Ground%d" % (i + 1), x, x0, gy))
        out.append(ground("PitFloor%d" % (i + 1), x0, x1, floor if floor is not None else -7.5, grass=False))
        x = x1
    if x < x_max - 1e-6:
        out.append(ground("Ground%d" % (len(holes) + 1), x, x_max, gy))
    return out


DEEP = None

# Newtons. A crate or a ball weighs under 14 N, and nothing but the character can pull on its rope that hard: once it
# lies in its pit with the cut end of its rope on it, the character knocking that end frees it, so it cannot poke up
# at the pit's edge like a stick. (A bridge's rope never gives: the character runs into a standing bridge, and a rope
# that gave would let it shove the bridge down.)
CUT_END_HOLD = 20.0


def crate_pit(name, x0, gy, hang=2.3, size=0.96, width=1.06, rope_top=3.9, cut_above=0.55):
    """A crate hanging on a rope over a pit of its own size: cut the rope and it fills the pit, flush with the floor."""
    cx = x0 + width / 2
    cy = gy + hang + size / 2
    top = cy + size / 2
    ry = top + cut_above
    objects = [crate(name, (cx, cy), (size, size)),
               rope(name + "Rope", (cx, rope_top), (cx, top), "#" + name, hold=CUT_END_HOLD), hook(name + "Hook", (cx, rope_top))]
    return Part(objects, [(x0, x0 + width, gy - size - 0.04)],
                [((cx - 0.6, ry - 0.15), (cx + 0.6, ry + 0.15))],
                [(cx, gy - size + 0.26, width - 0.2, 0.3)])


def hanging_wall(name, x, gy, material="Stone", thick=0.4, slot=0.45, cut_height=1.45, beam=(0.9, 1.5), beam_half=1.4):
    """A wall hanging from a beam into a narrow slot: cut it above head height and its lower part drops into the
    slot, flush with the floor, while the upper part stays on the beam above the character's head."""
    cut_y = gy + cut_height
    low_bottom = gy - 0.1
    depth = cut_y - low_bottom
    wall_h = beam[1] - 0.1 - low_bottom
    objects = [slab(name + "Beam", x - beam_half, x + beam_half, beam[0], beam[1]),
               breakable(name, (x, low_bottom), [rect(0, wall_h / 2, thick, wall_h)], material=material,
                         pins=[(0, wall_h - 0.05)], density=3.0)]
    return Part(objects, [(x - slot / 2, x + slot / 2, gy - depth)],
                [((x - 0.9, cut_y + 0.05), (x + 0.9, cut_y - 0.05))],
                [(x, gy - depth + 0.3, slot - 0.1, 0.3)])


def trapdoor(name, x, gy, half=0.9, thick=0.2, block=(1.0, 0.8), material="Stone"):
    """A plank nailed across a pit at both ends with a heavy block on it: cut the plank either side of the block and
    the middle drops with the block, which then fills the pit flush with the floor."""
    bw, bh = block
    depth = thick + bh
    objects = [breakable(name, (x, gy - thick / 2), [rect(0, 0, 2 * half, thick)],
                         pins=[(-half + 0.04, 0), (half - 0.04, 0)]),
               bolt(name + "NailL", (x - half + 0.04, gy - thick / 2)), bolt(name + "NailR", (x + half - 0.04, gy - thick / 2)),
               # Heavy enough that the character cannot shove it along the floor.
               breakable(name + "Block", (x, gy + bh / 2), [rect(0, 0, bw, bh)], material=material, density=40.0, body={})]
    edge = half - 0.2
    return Part(objects, [(x - half, x + half, gy - depth)],
                [((x - edge, gy + 0.45), (x - edge, gy - 0.45)), ((x + edge, gy + 0.45), (x + edge, gy - 0.45))],
                [(x, gy - depth + 0.2, 2 * half - 0.2, 0.3)])


def right_drawbridge(name, x0, gy, gap=2.4, length=2.68, anchor=(-1.86, 4.4)):
    """A bridge standing at the left edge of a gap, leaning right on a rope: cut the rope and it falls across the
    gap; its far end comes to rest in a notch of the far side, flush with the floor. anchor is relative to x0."""
    hinge = (x0 + 0.16, gy - 0.1)
    objects = [slab(name + "Seat", x0 + gap, x0 + gap + 0.4, -12.5, gy - 0.2)]
    a = (x0 + anchor[0], anchor[1])
    plank, top = drawbridge(name, hinge, length, tilt=-3.0, rope_anchor=a, rope_name=name + "Rope", tie=0.8)
    objects += plank
    return Part(objects, [(x0, x0 + gap, DEEP), (x0 + gap, x0 + gap + 0.4, gy - 0.2)],
                [swipe_across(a, top)],
                [(x0 + gap / 2 + 0.3, gy - 0.1, 0.8, 0.16)])


# ---- the levels -------------------------------------------------------------------------------------------------

GY = -2.0  # the usual ground line


def build(n, max_time, idea, parts, player_x, toilet_x, start_boxes, count=1, delay=0.5, waits=None, tutorial=False,
          gy=GY, extra=None):
    """A level from mechanisms: the terrain around their holes, their objects, the start zone, the hint."""
    holes = [h for p in parts for h in p.holes]
    ch = terrain(gy, holes)
    for p in parts:
        ch += p.objects
    ch += extra or []
    cuts = [c for p in parts for c in p.cuts]
    waits = waits or [0.4] + [0.5] * (len(cuts) - 1)
    ch += [zone("Start", start_boxes, count=count, delay=delay), player(player_x, gy), toilet(toilet_x, gy),
           hint([(a, b, w) for (a, b), w in zip(cuts, waits)])]
    if tutorial:
        ch.append(tut())
    level(n, max_time, idea, ch, tutorial=tutorial)


def level1():
    p = right_drawbridge("Bridge", -1.0, GY)
    build(1, 10, "The drawbridge: one cut of its rope and the bridge falls across the gap.",
          [p], -4.0, 3.9, p.rest, tutorial=True)


def level2():
    p = crate_pit("Crate", 0.0, GY)
    build(2, 10, "The crate on a rope: cut it and the crate drops into the pit, flush with the floor.",
          [p], -4.0, 3.9, p.rest, tutorial=True)


def level3():
    p = hanging_wall("Wall", 0.0, GY)
    build(3, 10, "The hanging wall: cut the stone above head height and its lower part drops into the slot below.",
          [p], -4.0, 3.9, p.rest, tutorial=True)


def level4():
    a = crate_pit("CrateA", -1.9, GY, hang=2.3)
    b = crate_pit("CrateB", 1.0, GY, hang=3.2, rope_top=4.6)
    build(4, 10, "Two pits, two crates: the start zone waits for both crates.",
          [a, b], -4.2, 4.0, a.rest + b.rest, count=2)


def level5():
    p = trapdoor("Trapdoor", 0.0, GY)
    build(5, 10, "The trapdoor: two cuts drop the middle of the plank with the stone block into the pit beneath.",
          [p], -4.0, 3.9, p.rest)


def level6():
    gy = GY
    gap, lip = 1.0, 0.2
    length, thick = 2 * gap + 0.3, 0.2
    by = gy + 2.2
    objects = [breakable("Bridge", (0, by), [rect(0, 0, length, thick)], body={})]
    for side, tag in ((-1, "L"), (1, "R")):
        x = side * (length / 2 - 0.12)
        objects += [rope("Rope" + tag, (x + side * 0.25, by + 2.1), (x, by + thick / 2), "#Bridge"),
                    hook("Hook" + tag, (x + side * 0.25, by + 2.1))]
    p = Part(objects, [(-gap - lip, -gap, gy - thick), (-gap, gap, DEEP), (gap, gap + lip, gy - thick)],
             [((-2.0, by + 1.0), (2.0, by + 1.2))], [(0, gy - thick / 2, 2 * gap - 0.2, 0.15)])
    build(6, 10, "The hanging bridge: one swipe through both ropes and it falls flat; cut one and it swings down.",
          [p], -4.2, 4.0, p.rest)


def ball_shelf(name, x0, gy, width=1.0, radius=0.47, shelf_y=None, tilt=6.0, shelf_len=2.6, color="#5C6BC0", reach=1.7):
    """A ball on a shelf sloping down towards a gap, held back by a rope tied up the slope: cut the rope and the ball
    rolls off the shelf's end and drops into the gap, which it fills."""
    depth = 2 * radius + 0.02
    shelf_y = gy + 1.7 if shelf_y is None else shelf_y
    x_end = x0 + width / 2 + 0.6
    ball_x = x_end + 0.25
    rise = math.tan(math.radians(tilt))
    ball_y = shelf_y + 0.1 + radius + rise * (ball_x - x_end)
    knot = (ball_x + 0.02, ball_y + 0.02)
    anchor = (ball_x + reach, ball_y + 0.9 * reach / 1.7)
    objects = [slab(name + "Shelf", x_end, x_end + shelf_len, shelf_y - 0.1, shelf_y + 0.1),
               ramp(name + "Wedge", [(x_end, shelf_y + 0.1), (x_end + shelf_len, shelf_y + 0.1),
                                     (x_end + shelf_len, shelf_y + 0.1 + rise * shelf_len)]),
               ball(name, knot, radius, color=color, density=2.0),
               rope(name + "Tether", anchor, knot, "#" + name, hold=CUT_END_HOLD), hook(name + "TetherHook", anchor)]
    return Part(objects, [(x0, x0 + width, gy - depth)],
                [swipe_across(knot, anchor, at=0.6)],
                [(x0 + width / 2, gy - depth + 0.3, width - 0.2, 0.3)])


def level7():
    p = ball_shelf("Ball", 0.2, GY)
    build(7, 10, "The ball held back by a rope: cut it and the ball rolls off its shelf into the gap.",
          [p], -4.0, 4.0, p.rest)


def left_drawbridge(name, x0, gy, gap=1.6, length=2.74, anchor=(2.0, 2.8)):
    """A bridge standing on the right edge of a gap, leaning left on a rope: cut the rope and it falls left across
    the gap, lying on the ground beyond it (bevelled ends to run up and down). With the defaults it reaches 1.14
    past the near edge of the gap: over the ground there and 0.3 into a pit beyond it, too little to run across
    that pit but enough to catch a crate meant for it, which must be in place first. anchor is relative to the hinge."""
    hinge = (x0 + gap, gy)
    a = (hinge[0] + anchor[0], anchor[1])
    objects, top = drawbridge(name, hinge, length, tilt=9.0, thick=0.16, rope_anchor=a,
                              rope_name=name + "Rope", corner=True, bevel=True, tie=0.45)
    return Part(objects, [(x0, x0 + gap, DEEP)],
                [swipe_across(top, a, at=0.35)],
                [(x0 - 0.42, gy + 0.1, 0.6, 0.1)])


def level8():
    c = crate_pit("Crate", -1.9, GY, hang=3.2, rope_top=4.2, cut_above=0.25)
    b = left_drawbridge("Bridge", 0.0, GY)
    # The level starts once the bridge is down (it lands across the ground between the pits).
    build(8, 10, "Crate first, then the bridge: lowered too early, the bridge covers the pit the crate must fill.",
          [c, b], -4.4, 4.3, b.rest, waits=[0.4, 1.2])


def level9():
    c = crate_pit("Crate", -3.6, GY)
    w = hanging_wall("Wall", -1.4, GY, beam_half=0.8)
    b = right_drawbridge("Bridge", 0.2, GY)
    # The bridge coming down starts the run, so it is the one to cut last.
    build(9, 10, "Three cuts: the crate fills its pit, the wall drops into its slot, and the bridge, cut last, starts the run.",
          [c, w, b], -4.7, 4.4, b.rest)


def level10():
    t = trapdoor("Trapdoor", -2.2, GY)
    w = hanging_wall("IceWall", 0.6, GY, material="Ice", beam_half=0.9)
    # The block landing in its pit starts the run; the ice wall is close behind it, so it is cut first.
    build(10, 10, "The ice wall first: the block dropping through the trapdoor starts the run, and the wall stands just beyond it.",
          [w, t], -4.5, 4.0, t.rest)


def level11():
    c = crate_pit("Crate", -1.9, GY, hang=3.2, rope_top=4.2, cut_above=0.25)
    b = left_drawbridge("Bridge", 0.0, GY, anchor=(1.2, 3.6))
    ball_part = ball_shelf("Ball", 2.1, GY, color="#EF6F6C", shelf_len=1.6, shelf_y=GY + 2.2, reach=1.2)
    build(11, 11, "Crate, then bridge, then ball: the bridge would cover the crate's pit, and the ball fills the last gap.",
          [c, b, ball_part], -4.4, 4.7, b.rest + ball_part.rest, count=2, waits=[0.4, 1.2, 0.4])


def level12():
    gy = GY
    cut_y = gy + 1.45
    # The crate hangs low over its pit, so its rope passes the wall's cutting height: one level swipe takes both.
    c = crate_pit("Crate", -3.4, gy, hang=0.35, cut_above=cut_y - (gy + 0.35 + 0.96))
    w = hanging_wall("Wall", -1.6, gy, beam_half=0.7)
    t = trapdoor("Trapdoor", 1.4, gy)
    both = Part(c.objects + w.objects, c.holes + w.holes, [((-3.6, cut_y + 0.04), (-1.0, cut_y - 0.04))], [])
    build(12, 10, "Four things to cut and three swipes: one level swipe takes the crate's rope and the wall together; the trapdoor, last, starts the run.",
          [both, t], -4.7, 4.2, t.rest, waits=[0.4, 0.8, 0.5])


LEVELS = [level1, level2, level3, level4, level5, level6, level7, level8, level9, level10, level11, level12]


def main(argv):
    global OUT
    if len(argv) > 1:
        OUT = os.path.abspath(argv[1])
        os.makedirs(OUT, exist_ok=True)
    for make in LEVELS:
        make()


if __name__ == "__main__":
    main(sys.argv)
