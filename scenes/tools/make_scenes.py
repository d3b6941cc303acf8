#!/usr/bin/env python3
"""Writes the wallpaper's scene data: scenes/shared.json and scenes/scene1.json .. scene10.json.

Run from anywhere:

    python3 scenes/tools/make_scenes.py

The JSON files are what the program reads; edit this generator, not them, and run it again.
Random placements use fixed seeds, so the output changes only when this file does.

Depth is the whole game here. Once the camera's lens has settled the projection is parallel, so
size no longer falls off with depth; what tells near from far is how much a layer slides when
the camera turns. Every scene is built of layers between the camera (at the origin, looking
along +z) and a background far enough back to slide well and big enough to fill the view at
every pose (see cover() in scenelib.py).
"""

import os
import sys

sys.dont_write_bytecode = True
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from scenelib import C, MeshData, Scene, box, facing, footprints, slab_reach, ground, ridge_layer, arc, cover, curve, seen, dump, math, noise_profile, random, rect, rgba, ribbon, sawtooth, scatter, silhouette, spin, swing  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.dirname(HERE)

# ---------------------------------------------------------------- shared assets


def shared():
    faces = {k: [0.05, 0.06, 0.12, 1] for k in ("_TopColor", "_BottomColor", "_FrontColor", "_BackColor", "_RightColor", "_LeftColor")}
    return {
        "dataAssets": {"BaseScript": {"type": "BaseScript", "transparency": 1}},
        "materials": {
            "Default": {"shader": "Standard", "color": [1, 1, 1, 1]},
            "Unlit": {"shader": "Unlit/Color", "color": [1, 1, 1, 1]},
            "Tint": {"shader": "Unlit/Transparent", "color": [0, 0, 0, 0]},
            "Sprite": {"shader": "Sprites/Default", "color": [1, 1, 1, 1]},
            "Glass": {"shader": "Unlit/Transparent", "color": [0, 0, 0, 0.3]},
            # The gradient pairs are left unset: each face shows its gradient only once a component writes one.
            "Gradient": {"shader": "Custom/PerFaceGradient", "color": [1, 1, 1, 1], "colors": faces, "floats": {"_BackColorRotation": 0}},
        },
        "textures": {
            "SoftDisc": {"kind": "SoftDisc", "size": 128, "softness": 0.35},
            "Glow": {"kind": "Glow", "size": 128, "softness": 0.5},
            "Ring": {"kind": "Ring", "size": 128, "softness": 0.5, "thickness": 0.12},
            "Haze": {"kind": "Glow", "size": 128, "softness": 1.0},
            "Spark": {"kind": "Glow", "size": 64, "softness": 0.15},
            "Bokeh": {"kind": "SoftDisc", "size": 128, "softness": 0.16},
            "BokehSoft": {"kind": "SoftDisc", "size": 128, "softness": 0.6},
            "Bubble": {"kind": "Ring", "size": 128, "softness": 0.7, "thickness": 0.09},
            "Halo": {"kind": "Ring", "size": 256, "softness": 0.9, "thickness": 0.35},
        },
    }


# ---------------------------------------------------------------- what every scene has


def common(s, fov, light_rot=(40, -30, 0), light_color=(1, 1, 1), intensity=0.85, ambient=(0.36, 0.36, 0.42), far=160):
    s.add("Main Camera", tag="MainCamera", pos=(0, 0, 0), comment="CameraScript before SceneLoader: the loader's start runs later, so its camera delay is the one in force.", comps=[
        C("PerspectiveCamera", fieldOfView=fov, nearClipPlane=0.1, farClipPlane=far, background=rgba(0.02, 0.02, 0.03)),
        # Settled from the first frame: a perspective start would show past every layer's edge while it eases in.
        C("DollyZoomLens", amount=1, focalDistance=6.2),
        C("BlurEffect", iterations=2, downsample=1),
        C("CameraScript", baseScript="BaseScript"),
        C("SceneLoader"),
        C("FPSDisplay", enabled=False),
    ])
    # The tint layer rides just past the near plane, big enough to fill the view at the widest
    # field of view and aspect with the lens at either end of its travel.
    s.add("Tint Layer", parent="Main Camera", pos=(0, 0, 0.15), scale=(120, 90, 1), comps=[
        C("MeshRenderer", mesh="Quad", material="Tint", sortingOrder=30000),
        C("Brightness"),
    ])
    # At the focal distance: in free 3D mode the camera turns about what the lens keeps its size.
    s.add("FocusCube", pos=(0, 0, 6.2), scale=0.1)
    s.add("Directional Light", tag="Light", rot=light_rot, comps=[C("Light", color=rgba(*light_color), intensity=intensity, ambient=rgba(*ambient))])
    s.add("BlurLayout", pos=(0, 0, 0))


def half_width(scene, depth, extra=0.0):
    """Half the width a layer at this depth spans to reach past every edge of the view."""
    return cover(scene, depth)[0] + extra


def within_view(scene, points, margin):
    """The points of a scatter that some pose and shape can show, so a wide spread costs nothing unseen."""
    quads = {}
    out = []
    for p in points:
        z = round(p[2], 0)
        if z not in quads:
            quads[z] = footprints(scene, z)
        if seen(quads[z], p[0], p[1], margin):
            out.append(p)
    return out


def hex_color(c):
    return c if isinstance(c, str) else "#%02X%02X%02X" % tuple(c)


def blur_glow(s, name, pos, scale, source, transparency=0.35, texture="Haze"):
    """A big soft glow shown only under the blur, in the colour of a scene object."""
    s.sprite(name, texture, pos, scale, parent="BlurLayout", tag=None, comps=[C("SpriteColor_2", m_sourceObject=source, transparency=transparency)])


def sky_box(s, name, gradient, slots, depth, front=-85.0, rot=None, comps=(), lift=0.0):
    """The per-face gradient box the camera sits in; its far face, at this depth, is the background.

    Its near face lies behind the deepest reach of the settled lens behind the camera (half the
    far clip distance), where a turned wide view would otherwise meet it first. lift (a share of
    its half height) lowers the box and grows it as much, so the view sits in the upper part of
    a face gradient that runs from bottom to top."""
    hx, hy = cover(s.number, depth)
    rx, ry = slab_reach(s.number)
    hx, hy = max(hx, rx * 1.02), max(hy, ry * 1.02)
    drop = lift * hy
    cs = [C("MeshRenderer", mesh="Cube", material="Gradient")]
    for n, colour in slots.items():
        cs.append(C("Color%d" % n, color32=hex_color(colour)))
    cs.append(C(gradient))
    s.add(name, pos=(0, -drop, (depth + front) / 2), rot=rot, scale=(2 * hx, 2 * (hy + drop), depth - front), comps=cs + list(comps))


def glow(s, name, pos, scale, colour_comp=None, alpha=0.3, texture="Haze", tint=(1, 1, 1), parent=None, tag="Sprite", extra=()):
    """A soft sprite; with colour_comp it shows that user colour (an ObjectColor on its own material)."""
    comps = [C(colour_comp)] if colour_comp else []
    s.sprite(name, texture, pos, scale, (tint[0], tint[1], tint[2], alpha), parent=parent, tag=tag, comps=comps + list(extra))


# ---------------------------------------------------------------- Scene 1: aurora night


def scene1():
    s = Scene(1, "Aurora night: curtains of light above four mountain ranges dotted with pines, under a moon and a sky full of stars")
    # Moonlight from high on the right: it lights the far ranges and every crest.
    common(s, 75, light_rot=(48, -56, 0), light_color=(0.85, 0.92, 1.0), intensity=1.0, ambient=(0.12, 0.13, 0.2))
    rng = random.Random(101)
    sky_box(s, "Sky", "GradientSettings1", {1: (4, 7, 26), 2: (26, 34, 86), 7: (6, 8, 26)}, 23.5)

    # Stars, far back; one in four twinkles.
    s.add("Stars", pos=(0, 0, 0))
    twinkle = []
    # Dense where every screen looks, sparse out to where only a strip screen's sides reach:
    # each sprite costs a draw wherever it is.
    sx = half_width(1, 22.5)
    outskirts = [p for p in scatter(rng, 300, (-sx, sx), (-4, 24), (19.5, 22.5), 1.6) if abs(p[0]) > 34]
    for k, (x, y, z) in enumerate(within_view(1, scatter(rng, 420, (-34, 34), (-4, 24), (19.5, 22.5), 0.6) + outskirts[:90], 0.5)):
        size = rng.choice([0.06, 0.07, 0.09, 0.11, 0.14, 0.2])
        name = "Star %d" % k
        s.sprite(name, "Spark", (x, y, z), size, (1, 1, 0.95, rng.uniform(0.4, 1.0)), parent="Stars")
        if k % 4 == 0:
            cycles, phase = rng.choice([2, 3, 4]), rng.uniform(0, 6.28)
            twinkle.append(swing(name, "Transform", "localScale.x", size, size * 0.45, 12, phase, cycles))
            twinkle.append(swing(name, "Transform", "localScale.y", size, size * 0.45, 12, phase, cycles))
    s.animate("Stars", "S1 Twinkle", 12, twinkle)

    # A faint band of the galaxy across the middle of the sky, with a denser drift of stars in it.
    s.sprite("Milky Way", "Haze", (0, 0.6, 21.0), (2 * half_width(1, 21) / 0.9, 5.5), (0.7, 0.78, 1.0, 0.16), rot=(0, 0, -24))
    band = within_view(1, [(x, 0.6 - 0.445 * x + rng.gauss(0, 0.9), z) for x, _, z in scatter(rng, 240, (-45, 45), (0, 1), (19.5, 22), 0.0)], 0.3)
    for k, (x, y, z) in enumerate(band):
        s.sprite("Band Star %d" % k, "Spark", (x, y, z), rng.choice([0.04, 0.05, 0.06, 0.08]), (0.9, 0.94, 1, rng.uniform(0.3, 0.8)), parent="Stars")
    # The moon: a pale disc with a glow that shows while the camera rests and a wide halo.
    s.sprite("Moon", "Bokeh", (1.3, 3.7, 12), 0.95, (1, 0.97, 0.88, 1))
    s.sprite("Moon Glow", "Glow", (1.3, 3.7, 12.1), 3.4, (1, 1, 1, 0.45), comps=[
        C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.5, animationEnabled=True),
        C("SpriteColor", m_sourceObject="Moon")])
    s.sprite("Moon Halo", "Haze", (1.3, 3.7, 12.2), 8.0, comps=[C("SpriteColor_2", m_sourceObject="Moon", transparency=0.1)])

    # Curtains of aurora in user colours 9, 10 and 1: a bright wavering lower edge, a soft body
    # rising from it and thin rays, drifting sideways while the body and rays breathe.
    curtains = [
        ("Aurora A", 13.5, 1.2, 1.3, 0.22, 0.3, "ObjectColor9", 28, 1.0),
        ("Aurora B", 15.0, 2.4, 1.0, 0.31, 2.1, "ObjectColor10", 31, 0.8),
        ("Aurora C", 16.5, 4.2, 0.8, 0.18, 4.0, "ObjectColor1", 34, 0.55),
    ]
    for name, z, base, amp, freq, phase, colour, L, strength in curtains:
        def edge(x, base=base, amp=amp, freq=freq, phase=phase):
            return base + amp * math.sin(freq * x + phase) + 0.35 * math.sin(2.3 * freq * x + 2 * phase)

        s.add(name, pos=(0, 0, z))
        curves = [swing("", "Transform", "localPosition.x", 0, 1.2, L, 0.5)]
        # Curtains end in the sky, as they do; on a strip screen the stars go on past them.
        n = 100
        for k in range(n):
            x = -24 + 48 * k / (n - 1) + rng.uniform(-0.1, 0.1)
            e = edge(x)
            # Untagged: the aurora is what the scene is, so a coarse blur keeps it.
            # Edges, rays and bodies each keep to their own slice of depth, so each draws as one batch.
            step = 0.1 * k / n
            glow(s, "%s Edge %d" % (name, k), (x, e + 0.15, round(step, 4)), (2.8, 0.8), colour, round(0.26 * strength, 3), "Glow", parent=name, tag=None)
            h = rng.uniform(2.8, 4.6) * strength ** 0.5
            body = "%s Body %d" % (name, k)
            glow(s, body, (x, e + h * 0.45, round(0.3 + step, 4)), (2.4, h), colour, round(0.2 * strength, 3), "Glow", parent=name, tag=None)
            curves.append(swing(body, "Transform", "localScale.y", h, h * 0.22, L, rng.uniform(0, 6.28), rng.choice([1, 2])))
            if k % 4 == 0:
                ray = "%s Ray %d" % (name, k)
                rh = h * rng.uniform(1.2, 1.7)
                glow(s, ray, (x + 0.2, e + rh * 0.42, round(0.15 + step, 4)), (0.45, rh), colour, round(0.3 * strength, 3), "Glow", parent=name, tag=None)
                curves.append(swing(ray, "Transform", "localScale.y", rh, rh * 0.25, L, rng.uniform(0, 6.28), rng.choice([2, 3])))
        s.animate(name, name + " Drift", L, curves)

    # Four ranges in user colour 6, far to near, each darker than the one behind and lit along
    # its crest by the moon; mist in the aurora's colour lies between them, and pines stand on the
    # second nearest.
    to_light = (0.555, 0.743, -0.374)
    s.material("S1 Ridge", "Standard", (1, 1, 1, 1))
    ranges = [
        ("Far Mountains", 12.6, -2.0, 1.1, 0.62, None),
        ("Mid Mountains", 10.8, -2.8, 0.75, 0.4, None),
        ("Low Mountains", 8.8, -3.6, 0.45, 0.2, (60, 0.62)),
        ("Near Mountains", 6.8, -4.75, 0.35, 0.5, None),
    ]
    # Moonlit mist: in the aurora's colours it read as the curtains showing through the ranges.
    mists = {"Mid Mountains": ("Mist High", -2.2, "Moon", 0.09), "Low Mountains": ("Mist Low", -3.1, "Moon", 0.08)}
    for name, z, base, rough, light, trees in ranges:
        if name in mists:
            mist, y, source, alpha = mists[name]
            s.sprite(mist, "Haze", (0, y, z + 1.0), (2 * half_width(1, z + 1, 3.0) / 0.85, 3.6), comps=[C("SpriteColor_2", m_sourceObject=source, transparency=alpha), C("Move", moveOnX=True, amp=1.0)])
        reach = math.ceil(half_width(1, z, 2.0) / 0.3) * 0.3
        xs = [-reach + 0.3 * i for i in range(int(round(2 * reach / 0.3)) + 1)]
        if trees:
            trees = (int(trees[0] * reach / 36), trees[1])
        tops = noise_profile(rng, xs, base, rough)
        mesh = s.mesh(name, ridge_layer(xs, tops, -30, facing(to_light, light), facing(to_light, min(1.0, light + 0.5)), rng, rim_depth=0.2, trees=trees))
        if name == "Near Mountains":
            # The ground at the viewer's feet is colour 5, near black unless the user picks otherwise.
            comps = [C("ObjectColor5")]
        else:
            # Animation10 at rest shows slot 6; it needs slots 7 to 10 beside it all the same.
            comps = [C("Color%d" % n, color32=hex_color((62, 76, 132))) for n in range(6, 11)] + [C("Animation10", enableAnimation=False)]
        s.mesh_object(name, mesh, "S1 Ridge", pos=(0, 0, z), comps=comps)

    blur_glow(s, "Blur Green", (-2.5, 1.5, 10), 12, "Aurora A Edge 10", 0.3)
    blur_glow(s, "Blur Violet", (3, 4, 12), 11, "Aurora C Edge 30", 0.35)
    blur_glow(s, "Blur Moon", (1.3, 3.7, 9), 6, "Moon", 0.3)
    return s


# ---------------------------------------------------------------- Scene 2: rotating waves


def scene2():
    s = Scene(2, "Rotating waves: three bundles of silk-thin waves turning about the centre, their colours gliding")
    common(s, 75)
    rng = random.Random(202)
    sky_box(s, "Backdrop", "GradientSettings2", {3: (6, 10, 36), 4: (0, 56, 92), 8: (6, 10, 30)}, 17.5)
    s.material("S2 Wave", "Unlit/Color", (1, 1, 1, 1))
    slots = {6: (40, 210, 230), 7: (80, 130, 255), 8: (170, 100, 245), 9: (255, 110, 180), 10: (255, 190, 110)}

    # "Center" turns about x; the waves take 100 x its rotation's quaternion x as their angle.
    s.add("Center", pos=(0, 0, 9), comps=[s.looping_animator("S2 Center", 72, [spin("", "x", 72, 2)])])
    s.add("Waves", pos=(0, 0, 0))
    # A few waves across the view's width, so every bundle curves where it is seen.
    bundles = [("Wave1", 7.2, 1.2, 3.4, 0.0), ("Wave2", 9.6, 1.5, 2.7, 1.3), ("Wave3", 12.0, 1.0, 4.0, 2.6)]
    switches = []
    lines = 7
    for w, (name, z, amp, waves, ph) in enumerate(bundles):
        s.add(name, pos=(0, 0, z), rot=(0, 180, 0), parent="Waves")
        # A bundle through the centre and one to either side; they all turn with the wave.
        for b, (offset, scale) in enumerate([(0.0, 1.0), (3.4, 0.7), (-3.6, 0.8)]):
            # Lines of a bundle share four shapes (two phases, thin or thick), each line set apart.
            for k in range(lines):
                line = "%s Line %d" % (name, b * lines + k)
                v, thick = k % 2, k % 3 == 0
                shape = "%s Bundle %d Shape %d%s" % (name, b, v, "T" if thick else "")
                if shape not in s.meshes:
                    pts = []
                    for i in range(161):
                        x = -30 + 60 * i / 160
                        env = 1 - 0.35 * math.cos(2 * math.pi * x / 48)
                        pts.append((x, offset + env * scale * amp * math.sin(2 * math.pi * waves * x / 48 + ph + 1.7 * b + 0.35 * v)))
                    # WaveRotation holds each wave half a turn about y, so the lines face +z.
                    s.mesh(shape, ribbon(pts, 0.034 if thick else 0.022, back=True, digits=3))
                mesh = shape
                comps = [C("MeshRenderer", mesh=mesh, material="S2 Wave")]
                comps += [C("Color%d" % n, color32=hex_color(slots[n])) for n in range(6, 11)]
                first = (2 * w + b) % 5
                comps.append(C("Animation10", colorSwitcher=first, lerpSpeed=0.02, enableAnimation=True))
                s.add(line, pos=(0, 0.13 * scale * (k - lines / 2), 0.02 * (b * lines + k)), parent=name, comps=comps)
                switches.append((name + "/" + line, w * 3.3 + b * 1.7 + k * 0.45, first))
    # Each line's colour switch walks the table one step every 10 s, lines a little apart, so
    # colour runs across each bundle.
    curves = []
    for path, delay, first in switches:
        steps = [((first + i) % 5) for i in range(6)]
        keys = [(0, steps[0])] + [(delay + 10 * i, steps[i + 1]) for i in range(5)] + [(60, steps[5])]
        curves.append(curve(path, "Animation10", "colorSwitcher", keys, "Step"))
    s.animate("Waves", "S2 Colours", 60, curves)
    s.find("Waves")["components"].append(C("WaveRotation"))

    # Glows behind the waves in their colours, and sparks drifting through.
    for k, (x, y, src) in enumerate([(-4, 2.5, "Wave1 Line 3"), (4, -2.5, "Wave2 Line 10"), (1, 4.5, "Wave3 Line 17"), (-2, -4.5, "Wave2 Line 3")]):
        s.sprite("Glow %d" % k, "Haze", (x, y, 15.5), 18, comps=[C("SpriteColor_2", m_sourceObject=src, transparency=0.22)])
    s.add("Sparks", pos=(0, 0, 0))
    sparks = []
    for k, (x, y, z) in enumerate(scatter(rng, 36, (-10, 10), (-7, 7), (6.8, 14.5), 0.8)):
        name = "Spark %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.1, 0.24), (1, 1, 1, rng.uniform(0.3, 0.7)), parent="Sparks")
        sparks.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.3, 0.8), 24, rng.uniform(0, 6.28)))
        sparks.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.2, 0.5), 24, rng.uniform(0, 6.28), 2))
    s.animate("Sparks", "S2 Sparks", 24, sparks)

    # Dunes rising away from the viewer under the waves, lit from above: the floor of the scene.
    s.material("S2 Ground", "Standard", (1, 1, 1, 1))
    s.mesh("S2 Dunes", ground(2 * half_width(2, 17.5, 2.0), 14, 90, 12, 0.55, rng))
    s.mesh_object("Dunes", "S2 Dunes", "S2 Ground", pos=(0, -4.9, 10.8), rot=(-11, 0, 0), comps=[C("ObjectColor4")])
    # Light from the waves on the far dunes, so the ground reads as going back.
    s.sprite("Dune Glow", "Haze", (0, -3.4, 16.6), (2 * half_width(2, 16.6, 2.0), 3.2), comps=[C("SpriteColor_2", m_sourceObject="Wave2 Line 3", transparency=0.3)])
    blur_glow(s, "Blur Wave1", (-2.5, 1.5, 8), 11, "Wave1 Line 3", 0.4)
    blur_glow(s, "Blur Wave2", (2.5, -1.5, 8), 11, "Wave2 Line 3", 0.4)
    blur_glow(s, "Blur Wave3", (0, 3, 9), 9, "Wave3 Line 3", 0.35)
    return s


# ---------------------------------------------------------------- Scene 3: the cube wall

COLUMNS, ROWS, PITCH, CUBE = 14, 8, 0.82, 0.7


def scene3_patterns():
    """Eight sweeps, each giving every cube a start in 0..1."""
    cx, cy = (COLUMNS - 1) / 2, (ROWS - 1) / 2
    rng = random.Random(303)
    scattered = [rng.random() for _ in range(COLUMNS * ROWS)]

    def norm(f):
        vals = [f(i, j) for j in range(ROWS) for i in range(COLUMNS)]
        lo, hi = min(vals), max(vals)
        return lambda i, j: (f(i, j) - lo) / (hi - lo)

    return [
        norm(lambda i, j: i),  # left to right
        norm(lambda i, j: -i),  # right to left
        norm(lambda i, j: j),  # top down
        norm(lambda i, j: i + j * 1.6),  # diagonal
        norm(lambda i, j: math.hypot(i - cx, (j - cy) * 1.4)),  # from the centre out
        norm(lambda i, j: -math.hypot(i - cx, (j - cy) * 1.4)),  # from the rim in
        norm(lambda i, j: (math.atan2(j - cy, i - cx) + math.pi) / (2 * math.pi)),  # a turn round the centre
        norm(lambda i, j: scattered[j * COLUMNS + i] * 0.7 + 0.3 * (i % 2 + j % 2) / 2),  # scattered
    ]


def scene3():
    s = Scene(3, "The cube wall: a mosaic of cubes gliding through colours 5 to 10 while groups of them slide out and back")
    # It opens at 60 degrees, the tall screens' value, and eases in to 54 on 16:9 screens.
    # Light from high on the left: lit tops, shaded sides, so the cubes show their depth at rest.
    common(s, 60, light_rot=(48, 38, 0), intensity=0.95, ambient=(0.26, 0.26, 0.34))
    sky_box(s, "Backdrop", "GradientSettings1", {1: (16, 20, 44), 2: (40, 22, 60), 7: (20, 18, 40)}, 15)
    palette = {5: (40, 62, 120), 6: (66, 132, 210), 7: (232, 96, 112), 8: (248, 188, 84), 9: (86, 198, 170), 10: (168, 104, 222)}
    ctrl = [C("Scene3Controller"), C("Animator", controller="Scene3 Cubes")]
    ctrl += [C("Color%d" % n, color32=hex_color(palette[n])) for n in range(5, 11)]
    s.add("CTRL", pos=(0, 0, 0), comps=ctrl)
    s.material("S3 Cube", "Standard", (1, 1, 1, 1))

    cells = []
    for j in range(ROWS):
        for i in range(COLUMNS):
            name = "Cube (%d)" % (j * COLUMNS + i)
            x = (i - (COLUMNS - 1) / 2) * PITCH
            y = ((ROWS - 1) / 2 - j) * PITCH
            # Each turned a little towards the viewer's upper left: a top and a side show beside the face.
            s.mesh_object(name, "Cube", "S3 Cube", pos=(x, y, 5), rot=(-10, 14, 0), scale=CUBE, tag="Cubes", parent="CTRL", comps=[C("Scene3Animation", colorSpeed=0.06)])
            cells.append((i, j, name))

    # Each clip takes every cube through three colours, a window each, its start set by the sweep.
    # Family 1 visits slots 6, 7 and 8 (switches 1 to 3); family 2 visits 9, 10 and back to 5.
    # A window in which a switch stands inside its range [1, k + 1] blends a little further
    # towards its colour every frame.
    spread, window = 2.6, 1.7
    length = spread + 3 * window + 0.5
    orders1 = [(1, 2, 3), (2, 3, 1), (3, 1, 2), (1, 3, 2), (2, 1, 3), (3, 2, 1), (1, 2, 3), (2, 3, 1)]
    orders2 = [(4, 5, 1), (5, 1, 4), (1, 4, 5), (4, 1, 5), (5, 4, 1), (1, 5, 4), (4, 5, 1), (5, 1, 4)]
    fields = {1: "colorSwitcher", 2: "colorSwitcher1", 3: "colorSwitcher2", 4: "colorSwitcher3", 5: "colorSwitcher4"}
    inside = {1: 1.5, 2: 2.5, 3: 3.5, 4: 4.5, 5: 5.5}
    patterns = scene3_patterns()
    # Choosing waits past the controller's one second of drawing clips; it counts nothing.
    states = [{"name": "Choose", "clip": s.clip("S3 Choose", 1.25, [], loop=False), "behaviours": [{"type": "Scene3_AnimationUtils2"}]}]
    transitions = []
    for family, orders in ((1, orders1), (2, orders2)):
        for c in range(8):
            pattern = patterns[c]
            curves = []
            for i, j, name in cells:
                start = pattern(i, j) * spread
                for w, switch in enumerate(orders[c]):
                    t0 = start + w * window
                    curves.append(curve(name, "Scene3Animation", fields[switch], [(0, 0), (t0, inside[switch]), (t0 + window, 0)], "Step"))
            clip = s.clip("S3 T%d %d" % (family, c + 1), length, curves, loop=False)
            state = "T%d Clip %d" % (family, c + 1)
            states.append({"name": state, "clip": clip, "behaviours": [{"type": "Scene3AnimationUtils"}]})
            transitions.append({"from": "Choose", "to": state, "exitTime": 1, "conditions": [
                {"parameter": "AnimationTree", "mode": "Equals", "value": family},
                {"parameter": "AnimationClipT%d" % family, "mode": "Equals", "value": c + 1}]})
            transitions.append({"from": state, "to": "Hold", "exitTime": 1})
    # Two counted exits per clip (the clip, then the hold), so a round of six is three clips and
    # the sixth exit leads into Choose, where nothing is playing and the cubes close the round.
    states.append({"name": "Hold", "clip": s.clip("S3 Hold", 1.2, [], loop=False), "behaviours": [{"type": "Scene3AnimationUtils"}]})
    transitions.append({"from": "Hold", "to": "Choose", "exitTime": 1})
    s.controllers["Scene3 Cubes"] = {"parameters": {"AnimationTree": 0, "AnimationClipT1": 0, "AnimationClipT2": 0}, "defaultState": "Choose", "states": states, "transitions": transitions}

    # The wall goes on past every edge of the view: still cubes in the palette's colours, one mesh
    # per colour, a little deeper so that the moving wall stands out in front of them.
    # Only the cubes some pose of some shape can show: a strip screen's reach is wide but low.
    hx, hy = cover(3, 5.3, margin=1.1)
    cols, rows = int(math.ceil(hx / PITCH)), int(math.ceil(hy / PITCH))
    shown = footprints(3, 5.3)
    outer = random.Random(333)
    groups = {n: MeshData() for n in range(5)}
    for j in range(-rows, rows + 1):
        for i in range(-cols, cols + 1):
            x, y = (i + 0.5) * PITCH if COLUMNS % 2 == 0 else i * PITCH, (j + 0.5) * PITCH if ROWS % 2 == 0 else j * PITCH
            if abs(x) < COLUMNS * PITCH / 2 and abs(y) < ROWS * PITCH / 2 or not seen(shown, x, y, 1.5 * PITCH):
                continue
            box(groups[outer.randrange(5)], (x, y, 0.0), CUBE, (-10, 14, 0))
    for n, m in groups.items():
        comps = [C("Color%d" % k, color32=hex_color(palette[k])) for k in range(6, 11)]
        comps.append(C("Animation10", colorSwitcher=n, lerpSpeed=1, enableAnimation=True))
        s.mesh("S3 Outer %d" % n, m.json())
        s.mesh_object("Outer Wall %d" % n, "S3 Outer %d" % n, "S3 Cube", pos=(0, 0, 5.3), comps=comps)

    # Sparks in front of the wall while the camera rests; a glow behind it in the wall's colour.
    rng = random.Random(313)
    for k, (x, y, z) in enumerate(scatter(rng, 14, (-6, 6), (-3.4, 3.4), (2.6, 3.8), 1.2)):
        s.sprite("Spark %d" % k, "Spark", (x, y, z), rng.uniform(0.1, 0.22), (1, 1, 1, 0.5), comps=[
            C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.6, animationEnabled=True)])
    s.sprite("Back Glow", "Haze", (0, 0, 12), (30, 18), comps=[C("SpriteColor_2", m_sourceObject="Cube (52)", transparency=0.3)])
    blur_glow(s, "Blur Left", (-3.5, 1.5, 4), 9, "Cube (0)", 0.45)
    blur_glow(s, "Blur Right", (3.5, -1.5, 4), 9, "Cube (111)", 0.45)
    blur_glow(s, "Blur Middle", (0, 0, 4.2), 8, "Cube (60)", 0.35)
    return s


# ---------------------------------------------------------------- Scene 4: glass panes and bubbles


def scene4():
    s = Scene(4, "Smoked glass: dark panes hanging at many depths in coloured light, bubbles rising between them")
    common(s, 70)
    rng = random.Random(404)
    sky_box(s, "Backdrop", "GradientSettings2", {3: (40, 120, 170), 4: (120, 40, 96), 8: (14, 14, 28)}, 20)
    # The lamps are light, not sprites to hide under a coarse blur; bright cores against a dark room.
    glow(s, "Lamp Blue", (3.0, 3.2, 18.5), 22, "ObjectColor1", 0.95, "Glow", tag=None)
    glow(s, "Lamp Red", (-4.0, -3.6, 18.0), 18, "ObjectColor7", 0.8, "Glow", tag=None)
    s.material("S4 Rim", "Unlit/Transparent", (1, 1, 1, 0.75))
    # Near panes darker than far ones, so they stand apart against the lamps.
    panes = [(-2.0, 1.2, 3.5, 2.6, 3.8, 18, -6, 0.62), (1.8, -1.5, 5.0, 3.2, 4.4, -24, 8, 0.56), (-0.6, 2.6, 7.0, 4.0, 3.0, 10, 14, 0.5),
             (3.2, 1.8, 8.5, 3.0, 5.0, -12, -10, 0.5), (-3.6, -2.2, 9.5, 3.6, 4.2, 28, 4, 0.42), (0.8, -0.2, 11.5, 5.0, 6.0, -8, 0, 0.36),
             (-5.5, 2.0, 12.5, 4.0, 5.0, 16, -4, 0.34), (5.8, -2.8, 12.0, 4.5, 4.5, -20, 6, 0.34), (-1.2, -4.4, 6.0, 3.0, 2.4, 6, 20, 0.55),
             (-8.5, -0.5, 10.0, 3.4, 5.4, 22, -8, 0.4), (8.8, 0.8, 9.0, 3.0, 4.8, -26, 10, 0.44), (-9.5, 3.5, 13.0, 4.0, 3.6, 12, 6, 0.3), (9.5, -3.8, 13.5, 3.6, 4.0, -14, -12, 0.3)]
    curves = []
    s.add("Panes", pos=(0, 0, 0))
    for k, (x, y, z, w, h, ry, rz, t) in enumerate(panes):
        name = "Pane %d" % k
        s.add(name, pos=(x, y, z + 3.0), rot=(0, ry, rz), parent="Panes")
        s.mesh_object(name + " Glass", "Cube", "Glass", pos=(0, 0, 0), scale=(w, h, 0.03), parent=name, comps=[C("Scene4MeshTransparency", transparency=t)])
        # A bright rim on two edges catches the light.
        s.mesh_object(name + " Rim", "Cube", "S4 Rim", pos=(-w / 2, 0, -0.02), scale=(0.025, h, 0.025), parent=name)
        s.mesh_object(name + " Top", "Cube", "S4 Rim", pos=(0, h / 2, -0.02), scale=(w, 0.025, 0.025), parent=name)
        curves.append(swing(name, "Transform", "localEulerAngles.y", ry, rng.uniform(6, 12), 40, rng.uniform(0, 6.28)))
        curves.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.15, 0.35), 40, rng.uniform(0, 6.28), 2))
        curves.append(swing(name + "/" + name + " Glass", "Scene4MeshTransparency", "transparency", t, 0.08, 40, rng.uniform(0, 6.28)))
    s.animate("Panes", "S4 Panes", 40, curves)

    # Bubbles rise from below the view to above it and start again out of sight.
    s.add("Bubbles", pos=(0, 0, 0))
    rising = []
    L, bottom, top = 30.0, -13.0, 13.0
    for k, (x, y, z) in enumerate(scatter(rng, 40, (-10, 10), (bottom, top), (6.4, 16.5), 0.5)):
        name = "Bubble %d" % k
        size = rng.choice([0.2, 0.3, 0.4, 0.55, 0.7, 0.9])
        tint = rng.choice([(240, 252, 255), (255, 255, 255), (226, 244, 255)])
        s.sprite(name, "Bubble" if k % 3 else "BokehSoft", (x, y, z), size, parent="Bubbles", comps=[
            C("Color1", color32=hex_color(tint)),
            C("SpritesTransparencyS4", baseScript="BaseScript", transparencyAnimation=round(rng.uniform(0.35, 0.85), 2))])
        rising.append(sawtooth(name, "Transform", "localPosition.y", bottom, top, L, rng.choice([1, 1, 2]), (y - bottom) / (top - bottom)))
        rising.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.1, 0.35), L, rng.uniform(0, 6.28), rng.choice([3, 5, 6])))
    s.animate("Bubbles", "S4 Bubbles", L, rising)
    blur_glow(s, "Blur Blue", (2.2, 2.6, 13), 14, "Lamp Blue", 0.45)
    blur_glow(s, "Blur Red", (-2.5, -2.8, 12), 12, "Lamp Red", 0.4)
    return s


# ---------------------------------------------------------------- Scene 5: sweeping gradient, cycling rings


def scene5():
    s = Scene(5, "Sweep: a gradient swinging to and fro behind turning rings of arcs that cycle through four colours")
    common(s, 75)
    rng = random.Random(505)
    sky_box(s, "Backdrop", "Scene5Gradient", {1: (36, 18, 100), 2: (250, 120, 90)}, 13.5)
    s.material("S5 Rings", "Unlit/Color", (1, 1, 1, 1))
    # Fine rings wide enough for two pixels on a phone, faint so they stay fine.
    s.material("S5 Fine", "Unlit/Transparent", (1, 1, 1, 0.2))
    cycle = [C("Color3", color32=hex_color((255, 236, 210))), C("Color4", color32=hex_color((130, 230, 255))),
             C("Color5", color32=hex_color((255, 170, 220))), C("Color6", color32=hex_color((255, 214, 120)))]
    s.add("Rings", pos=(0, 0, 0))
    turns = []
    rings = [(0.7, 0.1, 5.4, 3), (1.35, 0.06, 6.2, 4), (2.0, 0.14, 7.0, 2), (2.8, 0.05, 7.8, 5), (3.6, 0.18, 8.6, 3), (4.6, 0.08, 9.4, 6), (5.7, 0.12, 10.2, 4), (7.0, 0.07, 11.0, 3), (8.6, 0.16, 11.8, 5)]
    for k, (radius, width, z, pieces) in enumerate(rings):
        name = "Ring %d" % k
        s.add(name, pos=(0, 0, z), parent="Rings")
        gap = rng.uniform(8, 30)
        span = 360 / pieces
        for p in range(pieces):
            a0, a1 = p * span + gap / 2, (p + 1) * span - gap / 2
            piece = "%s Arc %d" % (name, p)
            mesh = s.mesh(piece, arc(radius - width / 2, radius + width / 2, a0, a1, max(6, int((a1 - a0) / 4))))
            # One arc carries the cycle; it writes the shared material, so every arc follows.
            comps = cycle + [C("Scene5Animation")] if (k, p) == (0, 0) else []
            s.mesh_object(piece, mesh, "S5 Rings", parent=name, comps=comps)
        fine = s.mesh(name + " Line", arc(radius + width / 2 + 0.06, radius + width / 2 + 0.085, 0, 360, 120))
        s.mesh_object(name + " Line", fine, "S5 Fine", parent=name, pos=(0, 0, 0.01))
        turns.append(spin(name, "z", 120, rng.choice([-1, 1]) * (1 if k % 2 else 2), rng.uniform(0, 360)))
    s.animate("Rings", "S5 Turn", 120, turns)
    s.add("Dust", pos=(0, 0, 0))
    dust = []
    for k, (x, y, z) in enumerate(scatter(rng, 30, (-10, 10), (-7, 7), (5.4, 12.5), 0.9)):
        name = "Dust %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.1, 0.25), (1, 1, 1, rng.uniform(0.3, 0.6)), parent="Dust")
        dust.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.3, 0.7), 24, rng.uniform(0, 6.28)))
    s.animate("Dust", "S5 Dust", 24, dust)
    s.sprite("Centre Glow", "Haze", (0, 0, 12.8), 9, comps=[C("SpriteColor_2", m_sourceObject="Ring 0 Arc 0", transparency=0.4)])
    blur_glow(s, "Blur Centre", (0, 0, 10), 12, "Ring 0 Arc 0", 0.45)
    return s


# ---------------------------------------------------------------- Scene 6: neon lines


def sun_mesh(radius, bands):
    """A disc whose lower half is cut by widening horizontal gaps, the sun of an old poster."""
    from scenelib import MeshData
    m = MeshData()
    rows = 64
    cuts = []
    for b in range(bands):
        y0 = -0.05 - b * 0.2
        cuts.append((y0 - 0.03 - 0.025 * b, y0))
    for r in range(rows):
        ya = -radius + 2 * radius * r / rows
        yb = -radius + 2 * radius * (r + 1) / rows
        mid = (ya + yb) / 2 / radius
        if any(lo <= mid <= hi for lo, hi in cuts):
            continue
        wa = math.sqrt(max(0.0, radius * radius - ya * ya))
        wb = math.sqrt(max(0.0, radius * radius - yb * yb))
        m.quad(m.vertex(-wa, ya), m.vertex(wa, ya), m.vertex(wb, yb), m.vertex(-wb, yb))
    return m.json()


def scene6():
    s = Scene(6, "Neon: two fans of light streaks over a dark floor and a striped sun, pulses running along them")
    common(s, 70)
    rng = random.Random(606)
    hx, hy = cover(6, 18)
    # A night sky of deep violet to black (colours 5, 6, 9), and a floor that the light shades.
    sky_box(s, "Backdrop", "GradientSettings3", {5: (6, 4, 20), 6: (30, 8, 44), 9: (4, 3, 12)}, 18.2)
    s.material("S6 Floor", "Standard", (1, 1, 1, 1))
    s.mesh("S6 Ground", ground(2 * hx, 1, 70, 8, 0.04, rng))
    # The horizon line takes the correction colour (black by default), not one of the ten.
    s.material("S6 Horizon", "Unlit/Color", (0, 0, 0, 1))
    s.mesh_object("Horizon", "Quad", "S6 Horizon", pos=(0, -0.62, 17.45), scale=(2 * hx, 0.06, 1), comps=[C("ColorCorrection1")])
    s.mesh_object("Floor", "S6 Ground", "S6 Floor", pos=(0, -hy / 2 - 0.6, 17.5), rot=(-90, 0, 0), scale=(1, 1, hy), comps=[C("ObjectColor4")])
    s.mesh("Sun", sun_mesh(1.8, 5))
    s.material("S6 Neon", "Unlit/Color", (1, 1, 1, 1))
    s.mesh_object("Sun", "Sun", "S6 Neon", pos=(0, 0.5, 17.8), comps=[C("ObjectColor8")])
    s.sprite("Sun Glow", "Glow", (0, 0.5, 17.9), 8, comps=[C("SpriteColor_2", m_sourceObject="Sun", transparency=0.35)])
    # A floor grid: lines across, closer together towards the horizon, and lines running to
    # the sun's foot.
    # Down to the foot of the view at the lowest pose, so the floor never shows bare.
    for k in range(15):
        y = -0.75 - 0.14 * k - 0.06 * k * k
        s.sprite("Floor Line %d" % k, "Glow", (0, y, 16), (2 * hx, 0.07 + 0.02 * k), comps=[C("SpriteColor_2", m_sourceObject="R Line 0" if k % 2 else "L Line 0", transparency=0.9)])
    # The neon's light on the near floor, seen when the camera looks down.
    s.sprite("Floor Glow", "Haze", (0, -11.5, 16.2), (2 * hx, 9), comps=[C("SpriteColor_2", m_sourceObject="L Line 0", transparency=0.22)])
    for k in range(-8, 9):
        angle = math.degrees(math.atan2(k * 1.6, 9.0))
        a = math.radians(angle)
        s.sprite("Floor Ray %d" % (k + 8), "Glow", (8 * math.sin(a), -0.6 - 8 * math.cos(a), 16.1), (0.1, 16), rot=(0, 0, angle), comps=[C("SpriteColor_2", m_sourceObject="R Line 0", transparency=0.75)])
    # Each line is a pivot scaled 100 round a mesh a hundredth of its size: on screens of the
    # shorter aspect the loader stretches every line to 115 along its length.
    s.mesh("Neon Bar", rect(0.3, 0.0009))
    s.mesh("Neon Bar Thin", rect(0.3, 0.0004))
    for group, (gx, gy), colour, side in (("L", (-1.6, -1.3), "ObjectColor7", 1), ("R", (1.6, 1.3), "ObjectColor1", -1)):
        holder = group + " Fan"
        s.add(holder, pos=(gx, gy, 0))
        # On tall screens the fans sit a little apart; shorter screens close them up (the loader moves "R" and "L").
        s.add(group, pos=(0.02, 0.1, 0) if group == "R" else (0, -0.25, 0), parent=holder)
        pulses = []
        for k in range(7):
            name = "%s Line %d" % (group, k)
            s.add(name, pos=(0, side * (-0.6 + 0.35 * k), 6.0 + 1.2 * k), rot=(0, 0, side * (14 + 7 * k)), scale=100, tag="S6Line", parent=group, comps=[
                C("MeshRenderer", mesh="Neon Bar" if k % 2 == 0 else "Neon Bar Thin", material="S6 Neon"), C(colour)])
            # Children share the line's scale of 100: their sizes and offsets are in hundredths.
            s.sprite(name + " Glow", "Haze", (0, 0, 0.0006), (0.32, 0.012), parent=name, comps=[C("SpriteColor_2", m_sourceObject=name, transparency=0.45)])
            pulse = name + " Pulse"
            s.sprite(pulse, "Spark", (0, 0, -0.0002), (0.004, 0.004), (1, 1, 1, 0.9), parent=name)
            pulses.append(sawtooth(group + "/" + name + "/" + pulse, "Transform", "localPosition.x", -0.15, 0.15, 24, rng.choice([2, 3, 4]), rng.random()))
        s.animate(holder, "S6 %s Pulses" % group, 24, pulses)
    s.sprite("Horizon Red", "Haze", (-3, -0.6, 17), (30, 6), comps=[C("SpriteColor_2", m_sourceObject="L Line 0", transparency=0.25)])
    s.sprite("Horizon Blue", "Haze", (3, 1.6, 17.2), (30, 7), comps=[C("SpriteColor_2", m_sourceObject="R Line 0", transparency=0.22)])
    blur_glow(s, "Blur Red", (-3, -2, 8), 12, "L Line 0", 0.4)
    blur_glow(s, "Blur Blue", (3, 2, 8), 12, "R Line 0", 0.4)
    blur_glow(s, "Blur Sun", (0, 0.9, 12), 8, "Sun", 0.35)
    return s


# ---------------------------------------------------------------- Scene 7: swaying orbs


def scene7():
    s = Scene(7, "Orbs: glossy spheres hanging on threads at many depths, swaying while their colours glide")
    common(s, 65, light_rot=(35, -35, 0), intensity=0.75, ambient=(0.42, 0.42, 0.48))
    rng = random.Random(707)
    sky_box(s, "Backdrop", "GradientSettings1", {1: (10, 18, 38), 2: (48, 28, 64), 7: (18, 20, 34)}, 19.5)
    slots = {6: (250, 200, 120), 7: (240, 120, 140), 8: (130, 170, 250), 9: (110, 220, 190), 10: (200, 140, 240)}
    s.material("S7 Orb", "Standard", (1, 1, 1, 1))
    s.material("S7 Thread", "Unlit/Transparent", (1, 1, 1, 0.12))
    s.add("Mobile", pos=(0, 0, 0))
    curves = []
    orbs = [(-1.6, 0.8, 4.5, 0.9), (1.3, -0.6, 5.5, 1.1), (0.1, 1.8, 7.0, 0.7), (-3.2, -1.4, 8.0, 1.3), (3.4, 1.2, 8.5, 0.8),
            (-0.8, -2.4, 9.5, 1.0), (2.2, -2.9, 10.5, 0.6), (-4.6, 2.2, 11.0, 0.9), (5.2, -0.4, 12.0, 1.2), (-2.4, 3.2, 12.5, 0.5),
            (0.9, 3.6, 13.5, 0.8), (-6.2, -2.6, 13.0, 1.0), (6.6, 2.8, 14.0, 0.7), (-7.8, 0.6, 15.0, 0.9), (8.2, -2.0, 15.5, 1.0)]
    for k, (x, y, z, size) in enumerate(orbs):
        pivot = "Pivot %d" % k
        top = 18.0
        length = top - y
        s.add(pivot, pos=(x, top, z + 1.0), parent="Mobile")
        s.mesh_object("Thread %d" % k, "Cube", "S7 Thread", pos=(0, -length / 2, 0), scale=(0.022, length, 0.022), parent=pivot)
        orb = "Orb %d" % k
        comps = [C("Color%d" % n, color32=hex_color(slots[n])) for n in range(6, 11)]
        comps.append(C("Animation10", colorSwitcher=k % 5, lerpSpeed=0.01, enableAnimation=True))
        s.mesh_object(orb, "Sphere", "S7 Orb", pos=(0, -length, 0), scale=size, parent=pivot, comps=comps)
        s.sprite(orb + " Glow", "Haze", (0, -length, 0.05 + size * 0.5), size * 3.4, parent=pivot, comps=[C("SpriteColor_2", m_sourceObject=orb, transparency=0.3)])
        s.sprite(orb + " Shine", "Glow", (-0.18 * size, -length + 0.2 * size, -0.52 * size), size * 0.45, (1, 1, 1, 0.55), parent=pivot)
        # Pendulums: small swings, each with its own period.
        amp_deg = math.degrees(math.atan(0.5 / length)) * rng.uniform(0.8, 1.6)
        curves.append(swing(pivot, "Transform", "localEulerAngles.z", 0, amp_deg, 60, rng.uniform(0, 6.28), rng.choice([5, 6, 7, 8])))
        # The colour switch steps through the table on the orb's own timetable.
        keys = sorted(((k * 2.3 + step * 10) % 60, (k + step + 1) % 5) for step in range(6))
        keys = [(0, keys[-1][1])] + keys + [(60, keys[-1][1])]
        curves.append(curve(pivot + "/" + orb, "Animation10", "colorSwitcher", keys, "Step"))
    s.animate("Mobile", "S7 Mobile", 60, curves)
    for k, (x, y, src) in enumerate([(-4, 3, "Orb 3"), (4.5, -2, "Orb 8"), (0, -4, "Orb 5")]):
        s.sprite("Back Glow %d" % k, "Haze", (x, y, 18.5), 16, comps=[C("SpriteColor_2", m_sourceObject=src, transparency=0.14)])
    # Motes that sway with the air.
    for k, (x, y, z) in enumerate(scatter(rng, 14, (-8, 8), (-4, 4), (5, 14), 1.0)):
        s.sprite("Mote %d" % k, "Spark", (x, y, z), rng.uniform(0.1, 0.2), (1, 1, 1, 0.45), comps=[C("Move", moveOnX=k % 2 == 0, moveOnY=k % 3 != 0, amp=round(rng.uniform(0.15, 0.5), 2))])
    # Rolling ground below the orbs, rising towards the back wall.
    s.material("S7 Floor", "Standard", (1, 1, 1, 1))
    # From just past the camera's nearest pose (z 1), never behind it, to the back wall.
    s.mesh("S7 Ground", ground(2 * half_width(7, 20, 2.0), 18.5, 60, 12, 0.45, rng))
    s.mesh_object("Floor", "S7 Ground", "S7 Floor", pos=(0, -4.4, 10.75), rot=(-10, 0, 0), comps=[C("ObjectColor6")])
    # Under the blur the light is off and the orbs' glows may be hidden: soft pools where the orbs hang.
    for k, (x, y, z, size) in enumerate(orbs):
        blur_glow(s, "Blur Orb %d" % k, (x, y, z + 0.6), size * 4.5, "Orb %d" % k, 0.5)
    return s


# ---------------------------------------------------------------- Scene 8: hills in three tones


def scene8():
    s = Scene(8, "Hills: rolling ranges in three tones fading into an evening sky, with a low sun and drifting clouds")
    common(s, 72, light_rot=(20, -40, 0))
    rng = random.Random(808)
    # The view in the upper part of the sky's gradient: deep blue above, warm only near the sun.
    sky_box(s, "Sky", "GradientSettings3", {5: (36, 54, 168), 6: (250, 132, 128), 9: (40, 50, 120)}, 24, lift=0.6)
    s.material("S8 Unlit", "Unlit/Color", (1, 1, 1, 1))
    s.mesh_object("Sun", "Sphere", "S8 Unlit", pos=(0.9, 0.5, 22), scale=(1.9, 1.9, 0.1), comps=[C("ObjectColor8")])
    s.sprite("Sun Glow", "Glow", (0.9, 0.5, 22.2), 7, comps=[C("SpriteColor_2", m_sourceObject="Sun", transparency=0.5)])
    # Kept round the sun: spread over the whole sky, yellow over blue turns brown.
    s.sprite("Sun Haze", "Haze", (0.9, 0.5, 22.3), 13, comps=[
        C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.3, animationEnabled=True), C("SpriteColor", m_sourceObject="Sun")])
    # The last of the day along the horizon, in the sun's colour, behind the farthest hills.
    s.sprite("Horizon Glow", "Haze", (0.9, 0.3, 22.4), (2 * half_width(8, 22.4, 2.0), 3.4), comps=[C("SpriteColor_2", m_sourceObject="Sun", transparency=0.2)])
    s.add("Clouds", pos=(0, 0, 0))
    drift = []
    for k, (x, y, z) in enumerate(scatter(rng, 10, (-16, 16), (2.0, 7.0), (19, 21), 3.0)):
        name = "Cloud %d" % k
        s.sprite(name, "Haze", (x, y, z), (rng.uniform(5, 9), rng.uniform(0.7, 1.4)), (1, 0.96, 0.94, rng.uniform(0.25, 0.45)), parent="Clouds")
        drift.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(1.5, 3.0), 90, rng.uniform(0, 6.28)))
    s.animate("Clouds", "S8 Clouds", 90, drift)
    # Five ranges, far to near, in the three user colours; each darker than the one behind.
    ranges = [
        ("Hills 1", 20.0, -0.4, 0.45, "Scene8Colors1", (176, 150, 206), 0.0),
        ("Hills 2", 16.5, -1.1, 0.5, "Scene8Colors2", (120, 104, 176), 0.08),
        ("Hills 3", 13.0, -1.8, 0.55, "Scene8Colors3", (80, 70, 140), 0.18),
        ("Hills 4", 9.5, -2.6, 0.55, "Scene8Colors2", (120, 104, 176), 0.45),
        ("Hills 5", 6.0, -3.5, 0.5, "Scene8Colors3", (80, 70, 140), 0.6),
    ]
    for k, (name, z, base, rough, comp, colour, b) in enumerate(ranges):
        reach = math.ceil(half_width(8, z, 2.0) / 0.4) * 0.4
        xs = [-reach + 0.4 * i for i in range(int(round(2 * reach / 0.4)) + 1)]
        tops = noise_profile(rng, xs, base, rough, octaves=3, smooth=True)
        s.mesh(name, silhouette(xs, tops, -40))
        s.mesh_object(name, name, "S8 Unlit", pos=(0, 0, z), comps=[C(comp, brightness=b, androidColor=hex_color(colour))])
        # The light on each range breathes a little, each on its own beat.
        s.animate(name, "S8 " + name, 45, [swing("", comp, "brightness", b + 0.03, 0.03, 45, k)])
        if k < len(ranges) - 1:
            # Haze along the foot of the range, rising and falling with its crest line.
            s.add(name + " Mist", pos=(0, 0, z - 0.8))
            for i in range(0, len(xs), 8):
                s.sprite("%s Mist %d" % (name, i // 8), "Haze", (xs[i], tops[i] - 0.7, 0.001 * (i % 24)), (10.0, 1.7), (1, 0.93, 0.88, 0.09), parent=name + " Mist")
    # A few birds crossing far off.
    s.mesh("Bird", ribbon([(-0.12, 0.045), (-0.05, 0.0), (0, -0.02), (0.05, 0.0), (0.12, 0.045)], 0.012, double=True))
    for k in range(3):
        s.mesh_object("Bird %d" % k, "Bird", "S8 Unlit", pos=(-1.2 + 0.5 * k, 2.6 + 0.2 * (k % 2), 12), comps=[C("ObjectColor2" if k == 0 else "ObjectColor3"), C("Move", moveOnX=True, moveOnY=k == 1, amp=0.6 + 0.2 * k)])
    blur_glow(s, "Blur Sun", (0.9, 0.5, 17), 14, "Sun", 0.45)
    blur_glow(s, "Blur Hills", (-2, -3, 7), 14, "Hills 3", 0.4)
    return s


# ---------------------------------------------------------------- Scene 9: bokeh


def scene9():
    s = Scene(9, "Bokeh: soft discs of light drifting at many depths, like city lights through a lens out of focus")
    common(s, 62)
    rng = random.Random(909)
    sky_box(s, "Backdrop", "GradientSettings3", {5: (20, 14, 48), 6: (52, 20, 64), 9: (10, 10, 26)}, 19.5)
    s.add("Bokeh", pos=(0, 0, 0))
    curves = []
    L = 40
    own = ["ObjectColor7", "ObjectColor1"]
    sources = []
    for k, (x, y, z) in enumerate(scatter(rng, 84, (-10, 10), (-8, 8), (6.2, 18.0), 0.6)):
        name = "Disc %d" % k
        near = z < 9
        size = rng.uniform(0.6, 1.5) * (2.2 if near else 1.0) * (0.7 if z > 14 else 1.0)
        tex = "BokehSoft" if near else rng.choice(["Bokeh", "Bokeh", "BokehSoft", "BokehSoft", "Halo"] if k % 5 else ["Halo"])
        kind = k % 4
        if kind == 0:
            # Warm lights in user colour 2, unfiltered, at a fixed 0.7.
            s.sprite(name, tex, (x, y, z), size * 0.8, parent="Bokeh", comps=[C("Scene9SpriteColor2", color32=hex_color(rng.choice([(255, 190, 120), (255, 160, 150), (250, 214, 160)])))])
        elif kind == 1 or not sources:
            glow(s, name, (x, y, z), size, own[len(sources) % 2], round(rng.uniform(0.3, 0.55) * (0.6 if near else 1), 2), tex, parent="Bokeh")
            sources.append(name)
        elif kind == 2:
            s.sprite(name, tex, (x, y, z), size, parent="Bokeh", comps=[C("SpriteColor_2", m_sourceObject=rng.choice(sources), transparency=round(rng.uniform(0.15, 0.35), 2))])
        else:
            s.sprite(name, "BokehSoft", (x, y, z), size, (1, 1, 1, 0.3), parent="Bokeh", comps=[
                C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=round(rng.uniform(0.2, 0.4), 2), animationEnabled=True),
                C("SpriteColor", m_sourceObject=rng.choice(sources))])
        curves.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.2, 0.8), L, rng.uniform(0, 6.28), rng.choice([1, 2])))
        curves.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.2, 0.6), L, rng.uniform(0, 6.28), rng.choice([1, 2, 3])))
    s.animate("Bokeh", "S9 Drift", L, curves)
    # Under a coarse blur every disc is hidden: a few wide soft ones stand in for them.
    for k, (x, y, size, src) in enumerate([(-2.2, 2.6, 4, 0), (2.4, -1.2, 5, 1), (-0.8, -3.8, 3.5, 2), (3.0, 3.6, 3.5, 3), (-3.4, -0.6, 3, 4), (0.6, 0.8, 3, 5), (1.8, 5.5, 3, 6), (-2.0, 6.2, 3.5, 7)]):
        # Their colours are their own: the discs they stand in for are hidden before they colour themselves.
        glow(s, "Blur Disc %d" % k, (x, y, 10 + k * 0.3), size, own[k % 2] if k % 3 else None, 0.4, "BokehSoft", parent="BlurLayout", tag=None,
             extra=[] if k % 3 else [C("Scene9SpriteColor2", color32=hex_color((255, 190, 120)))])
    return s


# ---------------------------------------------------------------- Scene 10: gradient tunnel


def scene10():
    s = Scene(10, "Tunnel: nested frames turning on the way into a glowing gradient, cycling through eight colours")
    common(s, 72)
    rng = random.Random(1010)
    # Turned half a turn, the box's front face (the one with the gradient) is the far wall.
    sky_box(s, "Tunnel", "Scene10Gradient", {1: (190, 80, 150), 2: (22, 14, 64)}, 22.5, rot=(0, 180, 0))
    s.material("S10 A", "Unlit/Color", (1, 1, 1, 1))
    s.material("S10 B", "Unlit/Color", (1, 1, 1, 1))
    s.add("Frames", pos=(0, 0, 0))
    turns = []
    shapes = [4, 3, 6, 4, 5, 3, 4, 6, 3, 4, 5, 4, 3, 6]
    for k in range(len(shapes)):
        z = 6.6 + 1.05 * k
        radius = 6.4 * (0.84 ** k)
        width = 0.15 * (0.9 ** k)
        name = "Frame %d" % k
        mesh = s.mesh(name, arc(radius - width / 2, radius + width / 2, 90, 450, shapes[k]))
        comps = []
        if k == 0:
            # The even frames' set and the odd frames' set are paired step by step, light against deep.
            comps = [C("Color3", color32=hex_color((255, 206, 96))), C("Color5", color32=hex_color((232, 242, 255))), C("Color7", color32=hex_color((90, 224, 255))), C("Color9", color32=hex_color((150, 255, 190))), C("Scene10Animation1")]
        if k == 1:
            comps = [C("Color4", color32=hex_color((255, 90, 200))), C("Color6", color32=hex_color((130, 110, 255))), C("Color8", color32=hex_color((255, 150, 40))), C("Color10", color32=hex_color((255, 70, 90))), C("Scene10Animation2")]
        s.mesh_object(name, mesh, "S10 A" if k % 2 == 0 else "S10 B", pos=(0, 0, z), parent="Frames", comps=comps)
        turns.append(spin(name, "z", 90, (1 if k % 2 == 0 else -1) * (1 + k % 3) / (4 if shapes[k] == 4 else 3), rng.uniform(0, 360)))
    s.animate("Frames", "S10 Frames", 90, turns)
    s.sprite("Far Glow", "Haze", (0, 0, 21.8), 14, comps=[C("SpriteColor_2", m_sourceObject="Frame 0", transparency=0.35)])
    s.add("Motes", pos=(0, 0, 0))
    motes = []
    for k, (x, y, z) in enumerate(scatter(rng, 28, (-8, 8), (-6, 6), (6.5, 21), 0.9)):
        name = "Mote %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.1, 0.22), (1, 1, 1, 0.5), parent="Motes")
        # Coming towards the viewer down the tunnel, from the far end to just past the first frame.
        motes.append(sawtooth(name, "Transform", "localPosition.z", 21.5, 6.5, 30, rng.choice([1, 2]), (21.5 - z) / 15))
    s.animate("Motes", "S10 Motes", 30, motes)
    blur_glow(s, "Blur A", (-1.5, 1, 8), 12, "Frame 0", 0.4)
    blur_glow(s, "Blur B", (1.5, -1, 9), 12, "Frame 1", 0.4)
    return s


def main():
    dump(shared(), os.path.join(OUT, "shared.json"))
    for build in (scene1, scene2, scene3, scene4, scene5, scene6, scene7, scene8, scene9, scene10):
        s = build()
        dump(s.document(), os.path.join(OUT, "scene%d.json" % s.number))
        print("%s: %d objects" % (s.name, len(s.objects)))


if __name__ == "__main__":
    main()
