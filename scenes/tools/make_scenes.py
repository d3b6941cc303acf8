#!/usr/bin/env python3
"""Writes the wallpaper's scene data: scenes/shared.json and scenes/scene1.json .. scene10.json.

Run from the repository root (or anywhere):

    python3 scenes/tools/make_scenes.py

The JSON files are what the program reads; edit this generator, not them, and run it again.
Random placements use fixed seeds, so the output only changes when this file does.
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from scenelib import C, Scene, arc, curve, dump, math, noise_profile, random, rect, rgba, ribbon, sawtooth, scatter, silhouette, spin, swing  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.dirname(HERE)

# ---------------------------------------------------------------- shared assets


def shared():
    gradient_defaults = {k: (0.05, 0.06, 0.12, 1) for k in ("_TopColor", "_BottomColor", "_FrontColor", "_BackColor", "_RightColor", "_LeftColor", "_BackColor1", "_BackColor3", "_FrontColor1", "_FrontColor3")}
    return {
        "dataAssets": {"BaseScript": {"type": "BaseScript", "transparency": 1}},
        "materials": {
            "Default": {"shader": "Standard", "color": [1, 1, 1, 1]},
            "Unlit": {"shader": "Unlit/Color", "color": [1, 1, 1, 1]},
            "Tint": {"shader": "Unlit/Transparent", "color": [0, 0, 0, 0]},
            "Sprite": {"shader": "Sprites/Default", "color": [1, 1, 1, 1]},
            "Glass": {"shader": "Unlit/Transparent", "color": [0, 0, 0, 0.3]},
            "Gradient": {"shader": "Custom/PerFaceGradient", "color": [1, 1, 1, 1], "colors": {k: list(v) for k, v in gradient_defaults.items()}, "floats": {"_BackColorRotation": 0}},
        },
        "textures": {
            "SoftDisc": {"kind": "SoftDisc", "size": 128, "softness": 0.35},
            "Glow": {"kind": "Glow", "size": 128, "softness": 0.5},
            "Ring": {"kind": "Ring", "size": 128, "softness": 0.5, "thickness": 0.12},
            "Haze": {"kind": "Glow", "size": 128, "softness": 1.0},
            "Spark": {"kind": "Glow", "size": 64, "softness": 0.15},
            "Bokeh": {"kind": "SoftDisc", "size": 128, "softness": 0.22},
            "BokehSoft": {"kind": "SoftDisc", "size": 128, "softness": 0.7},
            "Bubble": {"kind": "Ring", "size": 128, "softness": 0.7, "thickness": 0.09},
            "Halo": {"kind": "Ring", "size": 256, "softness": 0.9, "thickness": 0.35},
        },
    }


# ---------------------------------------------------------------- what every scene has


def common(s, fov, light_rot=(40, -30, 0), light_color=(1, 1, 1), intensity=0.85, ambient=(0.36, 0.36, 0.42), far=160):
    s.add("Main Camera", tag="MainCamera", pos=(0, 0, 0), comment="CameraScript before SceneLoader: the loader's start runs later, so its camera delay is the one in force.", comps=[
        C("PerspectiveCamera", fieldOfView=fov, nearClipPlane=0.1, farClipPlane=far, background=rgba(0.02, 0.02, 0.03)),
        C("DollyZoomLens", amount=0, focalDistance=6.2),
        C("BlurEffect", iterations=2, downsample=1),
        C("CameraScript", baseScript="BaseScript"),
        C("SceneLoader"),
        C("FPSDisplay", enabled=False),
    ])
    # The tint layer rides just past the near plane, big enough to fill the view at the widest
    # field of view and aspect with the lens at either end of its travel.
    s.add("Tint Layer", parent="Main Camera", pos=(0, 0, 0.15), scale=(90, 90, 1), comps=[
        C("MeshRenderer", mesh="Quad", material="Tint", sortingOrder=30000),
        C("Brightness"),
    ])
    s.add("FocusCube", pos=(0, 0, 6), scale=0.1)
    s.add("Directional Light", tag="Light", rot=light_rot, comps=[C("Light", color=rgba(*light_color), intensity=intensity, ambient=rgba(*ambient))])
    s.add("BlurLayout", pos=(0, 0, 0))


def blur_glow(s, name, pos, scale, source, transparency=0.35, texture="Haze"):
    """A big soft glow shown only under the blur, in the colour of a scene object."""
    s.sprite(name, texture, pos, scale, parent="BlurLayout", tag=None, comps=[C("SpriteColor_2", m_sourceObject=source, transparency=transparency)])


def sky_box(s, name, gradient, slots, size, z_centre, comps=()):
    """The per-face gradient box the camera sits in; its back face is the far background."""
    cs = [C("MeshRenderer", mesh="Cube", material="Gradient")]
    for n, colour in slots.items():
        cs.append(C("Color%d" % n, color32=hex_color(colour)))
    cs.append(C(gradient))
    s.add(name, pos=(0, 0, z_centre), scale=size, comps=cs + list(comps))


def hex_color(c):
    return c if isinstance(c, str) else "#%02X%02X%02X" % tuple(c)


# ---------------------------------------------------------------- Scene 1: aurora night


def scene1():
    s = Scene(1, "Aurora night: curtains of light over two mountain ranges, a moon and a sky of stars")
    common(s, 75, light_rot=(30, -20, 0))
    rng = random.Random(101)
    sky_box(s, "Sky", "GradientSettings1", {1: (6, 10, 38), 2: (40, 22, 84), 7: (8, 10, 30)}, (64, 48, 32), 5)

    s.material("S1 Unlit", "Unlit/Color", (1, 1, 1, 1))
    # Stars, far back; a few of them twinkle.
    s.add("Stars", pos=(0, 0, 0))
    twinkle = []
    for k, (x, y, z) in enumerate(scatter(rng, 110, (-24, 24), (-3, 18), (16, 20), 0.7)):
        size = rng.choice([0.08, 0.1, 0.13, 0.16, 0.22])
        name = "Star %d" % k
        s.sprite(name, "Spark", (x, y, z), size, (1, 1, 0.96, rng.uniform(0.45, 1.0)), parent="Stars")
        if k % 4 == 0:
            cycles, phase = rng.choice([2, 3, 4]), rng.uniform(0, 6.28)
            twinkle.append(swing(name, "Transform", "localScale.x", size, size * 0.45, 12, phase, cycles))
            twinkle.append(swing(name, "Transform", "localScale.y", size, size * 0.45, 12, phase, cycles))
    s.animate("Stars", "S1 Twinkle", 12, twinkle)

    # Moon and its halo.
    s.mesh_object("Moon", "Sphere", "S1 Unlit", pos=(-1.5, 3.3, 15), scale=1.15, comps=[C("ObjectColor8")])
    s.sprite("Moon Glow", "Glow", (-1.5, 3.3, 15.3), 5.0, (1, 1, 1, 0.5), comps=[
        C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.55, animationEnabled=True),
        C("SpriteColor", m_sourceObject="Moon"),
    ])
    s.sprite("Moon Halo", "Haze", (-1.5, 3.3, 15.4), 11.0, comps=[C("SpriteColor_2", m_sourceObject="Moon", transparency=0.16)])

    # Three curtains of aurora: a thin bright lower edge and tall soft glows rising from it.
    curtains = [
        ("Aurora A", 12.0, 2.6, 0.9, 0.34, 0.3, "ObjectColor9", 26),
        ("Aurora B", 10.5, 1.5, 0.7, 0.45, 2.1, "ObjectColor10", 24),
        ("Aurora C", 9.0, 0.5, 0.6, 0.27, 4.0, "ObjectColor1", 22),
    ]
    for c_index, (name, z, base, amp, freq, phase, colour, n) in enumerate(curtains):
        def edge(x):
            return base + amp * math.sin(freq * x + phase) + 0.25 * math.sin(1.7 * freq * x + 2 * phase)

        mesh = s.mesh(name + " Edge", ribbon([(x, edge(x)) for x in [-16 + 32 * i / 80 for i in range(81)]], 0.035))
        s.add(name, pos=(0, 0, z))
        core = name + " Core"
        s.mesh_object(core, mesh, "S1 Unlit", pos=(0, 0, 0), parent=name, comps=[C(colour)])
        L = 26 + 3 * c_index
        curves = [swing("", "Transform", "localPosition.x", 0, 0.9, L, 0.5)]
        for k in range(n):
            x = -15 + 30 * k / (n - 1) + rng.uniform(-0.3, 0.3)
            h = rng.uniform(3.0, 4.6)
            glow = "%s Glow %d" % (name, k)
            s.sprite(glow, "Haze", (x, edge(x) + h * 0.36, 0.05 + 0.002 * k), (rng.uniform(1.1, 1.6), h), parent=name, comps=[C("SpriteColor_2", m_sourceObject=core, transparency=0.3)])
            curves.append(swing(glow, "Transform", "localScale.y", h, h * 0.22, L, rng.uniform(0, 6.28), rng.choice([1, 2])))
        s.animate(name, name + " Drift", L, curves)

    # Far range, a band of mist that drifts, and the near range.
    xs = [-28 + 56 * i / 140 for i in range(141)]
    s.mesh("Far Range", silhouette(xs, noise_profile(rng, xs, -1.5, 0.9), -26))
    s.mesh_object("Far Mountains", "Far Range", "S1 Unlit", pos=(0, 0, 8), comps=[C("ObjectColor5")])
    s.sprite("Mist Low", "Haze", (0, -2.4, 6.5), (22, 3.2), (0.8, 0.85, 1, 0.1), comps=[C("Move", moveOnX=True, amp=0.8)])
    s.sprite("Mist High", "Haze", (3, -1.6, 7.5), (18, 2.2), (0.8, 0.85, 1, 0.07), comps=[C("Move", moveOnX=True, moveOnY=True, amp=0.35)])
    s.mesh("Near Range", silhouette(xs, noise_profile(rng, xs, -3.4, 0.55), -26))
    s.mesh_object("Near Mountains", "Near Range", "S1 Unlit", pos=(0, 0, 4.5), comps=[C("ObjectColor2")])

    blur_glow(s, "Blur Green", (-2.5, 2.5, 9.5), 12, "Aurora A Core", 0.3)
    blur_glow(s, "Blur Blue", (3, 0.5, 9.5), 11, "Aurora C Core", 0.3)
    blur_glow(s, "Blur Moon", (-1.5, 3.3, 13), 7, "Moon", 0.25)
    return s


# ---------------------------------------------------------------- Scene 2: rotating waves


def wave_band(s, name, z, length, thickness, amp, waves, phase, lerp, switch_times, slots, parent=None):
    pts = []
    for i in range(121):
        x = -length / 2 + length * i / 120
        pts.append((x, amp * math.sin(2 * math.pi * waves * (x / length) + phase)))
    mesh = s.mesh(name + " Mesh", ribbon(pts, thickness / 2, double=True))
    comps = [C("MeshRenderer", mesh=mesh, material="S2 Wave")]
    for n in range(6, 11):
        comps.append(C("Color%d" % n, color32=hex_color(slots[n])))
    comps.append(C("Animation10", colorSwitcher=0, lerpSpeed=lerp, enableAnimation=True))
    s.add(name, pos=(0, 0, z), parent=parent, comps=comps)


def scene2():
    s = Scene(2, "Rotating waves: three bands of colour turning about the centre, each gliding through five colours")
    common(s, 75)
    rng = random.Random(202)
    sky_box(s, "Backdrop", "GradientSettings2", {3: (10, 16, 52), 4: (0, 70, 104), 8: (6, 10, 30)}, (64, 48, 32), 5)
    s.material("S2 Wave", "Unlit/Color", (1, 1, 1, 1))
    slots = {6: (22, 180, 200), 7: (60, 110, 240), 8: (150, 80, 230), 9: (240, 90, 160), 10: (250, 170, 90)}

    # "Center" turns about x; the waves read its rotation (100 x the quaternion's x) as their angle.
    s.add("Center", pos=(0, 0, 7), comps=[s.looping_animator("S2 Center", 64, [spin("", "x", 64, 2)])])
    s.add("Waves", pos=(0, 0, 0))
    bands = [("Wave1", 5.5, 1.1, 0.7, 2.0, 0.0), ("Wave2", 7.5, 0.8, 0.9, 2.5, 1.3), ("Wave3", 9.5, 1.4, 0.6, 1.6, 2.6)]
    switch_curves = []
    for k, (name, z, th, amp, waves, ph) in enumerate(bands):
        wave_band(s, name, z, 44, th, amp, waves, ph, 0.012, None, slots, parent="Waves")
        # Echo bands ride on each wave, thinner, so each wave is a bundle.
        for e, (dy, f) in enumerate([(1.0, 0.35), (-1.05, 0.28), (2.0, 0.16)]):
            echo = "%s Echo %d" % (name, e)
            pts = [(x, amp * math.sin(2 * math.pi * waves * (x / 44) + ph + 0.4 * (e + 1))) for x in [-22 + 44 * i / 120 for i in range(121)]]
            mesh = s.mesh(echo + " Mesh", ribbon(pts, th * f / 2, double=True))
            comps = [C("MeshRenderer", mesh=mesh, material="S2 Wave")]
            for n in range(6, 11):
                comps.append(C("Color%d" % n, color32=hex_color(slots[n])))
            comps.append(C("Animation10", colorSwitcher=0, lerpSpeed=0.01, enableAnimation=True))
            s.add(echo, pos=(0, dy * (1 + 0.3 * k), 0.05 * (e + 1)), parent=name, comps=comps)
            switch_curves.append((name + "/" + echo, k * 3 + 1.2 * (e + 1)))
        switch_curves.append((name, k * 3))
    # The colour switch walks 1, 2, 3, 4, 0 on a 50 s loop; each band starts a little later.
    curves = []
    for path, delay in switch_curves:
        keys = [(0, 0)]
        for step, target in enumerate([1, 2, 3, 4, 0]):
            keys.append((delay + 10 * step, target))
        keys.append((50, 0))
        curves.append(curve(path, "Animation10", "colorSwitcher", keys, "Step"))
    s.animate("Waves", "S2 Colours", 50, curves)
    s.find("Waves")["components"].append(C("WaveRotation"))

    # Sparks drifting through the bands.
    s.add("Sparks", pos=(0, 0, 0))
    spark_curves = []
    for k, (x, y, z) in enumerate(scatter(rng, 30, (-9, 9), (-6, 6), (3.0, 11.0), 0.8)):
        name = "Spark %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.12, 0.3), (1, 1, 1, rng.uniform(0.3, 0.7)), parent="Sparks")
        spark_curves.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.3, 0.8), 20, rng.uniform(0, 6.28)))
        spark_curves.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.2, 0.5), 20, rng.uniform(0, 6.28)))
    s.animate("Sparks", "S2 Sparks", 20, spark_curves)
    # A dim orb at the centre, where the waves cross.
    s.material("S2 Core", "Standard", (1, 1, 1, 1))
    s.mesh_object("Core", "Sphere", "S2 Core", pos=(0, 0, 8.5), scale=0.9, comps=[C("ObjectColor6")])
    s.sprite("Core Glow", "Glow", (0, 0, 8.4), 5, comps=[C("SpriteColor_2", m_sourceObject="Wave2", transparency=0.5)])

    blur_glow(s, "Blur Wave1", (-2.5, 1.5, 8), 11, "Wave1", 0.35)
    blur_glow(s, "Blur Wave2", (2.5, -1.5, 8), 11, "Wave2", 0.35)
    blur_glow(s, "Blur Wave3", (0, 3, 9), 9, "Wave3", 0.3)
    return s


# ---------------------------------------------------------------- Scene 3: the cube wall

COLUMNS, ROWS, PITCH, CUBE = 14, 8, 0.82, 0.7


def scene3_patterns():
    """Eight sweeps, each giving every cube a start in 0..1."""
    cx, cy = (COLUMNS - 1) / 2, (ROWS - 1) / 2
    rng = random.Random(303)
    shuffle = [rng.random() for _ in range(COLUMNS * ROWS)]

    def norm(f):
        vals = [f(i, j) for j in range(ROWS) for i in range(COLUMNS)]
        lo, hi = min(vals), max(vals)
        return lambda i, j: (f(i, j) - lo) / (hi - lo)

    return [
        norm(lambda i, j: i),  # left to right
        norm(lambda i, j: -i),  # right to left
        norm(lambda i, j: -j),  # top down
        norm(lambda i, j: i + j * 1.6),  # diagonal
        norm(lambda i, j: math.hypot(i - cx, (j - cy) * 1.4)),  # from the centre out
        norm(lambda i, j: -math.hypot(i - cx, (j - cy) * 1.4)),  # from the rim in
        norm(lambda i, j: (math.atan2(j - cy, i - cx) + math.pi) / (2 * math.pi)),  # a turn round the centre
        norm(lambda i, j: shuffle[j * COLUMNS + i] * 0.7 + 0.3 * (i % 2 + j % 2) / 2),  # scattered
    ]


def scene3():
    s = Scene(3, "The cube wall: a mosaic of cubes gliding through colours 5 to 10 while groups of them slide out and back")
    common(s, 54, light_rot=(42, -32, 0), intensity=0.8, ambient=(0.38, 0.38, 0.44))
    sky_box(s, "Backdrop", "GradientSettings1", {1: (14, 18, 40), 2: (44, 24, 64), 7: (20, 18, 40)}, (60, 44, 30), 2)
    palette = {5: (40, 62, 120), 6: (66, 132, 210), 7: (232, 96, 112), 8: (248, 188, 84), 9: (86, 198, 170), 10: (168, 104, 222)}
    ctrl = [C("Scene3Controller"), C("Animator", controller="Scene3 Cubes")]
    for n in range(5, 11):
        ctrl.append(C("Color%d" % n, color32=hex_color(palette[n])))
    s.add("CTRL", pos=(0, 0, 0), comps=ctrl)
    s.material("S3 Cube", "Standard", (1, 1, 1, 1))

    cells = []
    for j in range(ROWS):
        for i in range(COLUMNS):
            k = j * COLUMNS + i
            name = "Cube (%d)" % k
            x = (i - (COLUMNS - 1) / 2) * PITCH
            y = ((ROWS - 1) / 2 - j) * PITCH
            s.mesh_object(name, "Cube", "S3 Cube", pos=(x, y, 5), scale=CUBE, tag="Cubes", parent="CTRL", comps=[C("Scene3Animation", colorSpeed=0.06)])
            cells.append((i, j, name))

    # Clips: each cube glides through three colours, a window each, its start set by the sweep.
    # Family 1 visits slots 6, 7 and 8 (switches 1 to 3); family 2 visits 9, 10 and back to 5.
    spread, window = 2.6, 1.7
    length = spread + 3 * window + 0.5
    orders1 = [(1, 2, 3), (2, 3, 1), (3, 1, 2), (1, 3, 2), (2, 1, 3), (3, 2, 1), (1, 2, 3), (2, 3, 1)]
    orders2 = [(4, 5, 1), (5, 1, 4), (1, 4, 5), (4, 1, 5), (5, 4, 1), (1, 5, 4), (4, 5, 1), (5, 1, 4)]
    fields = {1: "colorSwitcher", 2: "colorSwitcher1", 3: "colorSwitcher2", 4: "colorSwitcher3", 5: "colorSwitcher4"}
    # A value inside the switch's blending range [1, k + 1].
    inside = {1: 1.5, 2: 2.5, 3: 3.5, 4: 4.5, 5: 5.5}
    patterns = scene3_patterns()
    states = [{"name": "Choose", "clip": s.clip("S3 Choose", 1.25, [], loop=False), "behaviours": [{"type": "Scene3_AnimationUtils2"}]}]
    transitions = []
    for family, orders in ((1, orders1), (2, orders2)):
        for c in range(8):
            pattern = patterns[c]
            order = orders[c]
            curves = []
            for i, j, name in cells:
                start = pattern(i, j) * spread
                for w, switch in enumerate(order):
                    t0 = start + w * window
                    curves.append(curve(name, "Scene3Animation", fields[switch], [(0, 0), (t0, inside[switch]), (t0 + window, 0)], "Step"))
            clip = s.clip("S3 T%d %d" % (family, c + 1), length, curves, loop=False)
            state = "T%d Clip %d" % (family, c + 1)
            states.append({"name": state, "clip": clip, "behaviours": [{"type": "Scene3AnimationUtils"}]})
            transitions.append({"from": "Choose", "to": state, "exitTime": 1, "conditions": [
                {"parameter": "AnimationTree", "mode": "Equals", "value": family},
                {"parameter": "AnimationClipT%d" % family, "mode": "Equals", "value": c + 1}]})
            transitions.append({"from": state, "to": "Hold", "exitTime": 1})
    # Two counted exits per clip (the clip, then the hold), so a round of six is three clips.
    states.append({"name": "Hold", "clip": s.clip("S3 Hold", 1.2, [], loop=False), "behaviours": [{"type": "Scene3AnimationUtils"}]})
    transitions.append({"from": "Hold", "to": "Choose", "exitTime": 1})
    s.controllers["Scene3 Cubes"] = {"parameters": {"AnimationTree": 0, "AnimationClipT1": 0, "AnimationClipT2": 0}, "defaultState": "Choose", "states": states, "transitions": transitions}

    # Sparks in front of the wall, seen while the camera rests.
    rng = random.Random(313)
    for k, (x, y, z) in enumerate(scatter(rng, 14, (-6, 6), (-3.4, 3.4), (2.6, 3.8), 1.2)):
        s.sprite("Spark %d" % k, "Spark", (x, y, z), rng.uniform(0.1, 0.22), (1, 1, 1, 0.5), comps=[
            C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.6, animationEnabled=True)])
    s.sprite("Back Glow", "Haze", (0, 0, 12), (26, 16), comps=[C("SpriteColor_2", m_sourceObject="Cube (52)", transparency=0.35)])
    blur_glow(s, "Blur Left", (-3.5, 1.5, 4), 9, "Cube (0)", 0.45)
    blur_glow(s, "Blur Right", (3.5, -1.5, 4), 9, "Cube (111)", 0.45)
    blur_glow(s, "Blur Middle", (0, 0, 4.2), 8, "Cube (60)", 0.35)
    return s


# ---------------------------------------------------------------- Scene 4: glass panes and bubbles


def scene4():
    s = Scene(4, "Smoked glass: dark panes hanging at many depths while bubbles rise between them")
    common(s, 70)
    rng = random.Random(404)
    sky_box(s, "Backdrop", "GradientSettings2", {3: (20, 120, 150), 4: (120, 40, 130), 8: (20, 20, 40)}, (70, 52, 36), 6)
    s.material("S4 Rim", "Unlit/Transparent", (1, 1, 1, 0.35))
    panes = [(-2.2, 1.2, 3.5, 2.6, 3.8, 18, -6, 0.35), (1.8, -1.5, 5.0, 3.2, 4.4, -24, 8, 0.3), (-0.6, 2.6, 7.0, 4.0, 3.0, 10, 14, 0.25),
             (3.2, 1.8, 8.5, 3.0, 5.0, -12, -10, 0.3), (-3.6, -2.2, 9.5, 3.6, 4.2, 28, 4, 0.22), (0.8, -0.2, 11.5, 5.0, 6.0, -8, 0, 0.2),
             (-5.5, 2.0, 12.5, 4.0, 5.0, 16, -4, 0.2), (5.8, -2.8, 12.0, 4.5, 4.5, -20, 6, 0.2)]
    curves = []
    s.add("Panes", pos=(0, 0, 0))
    for k, (x, y, z, w, h, ry, rz, t) in enumerate(panes):
        name = "Pane %d" % k
        s.add(name, pos=(x, y, z), rot=(0, ry, rz), parent="Panes")
        s.mesh_object(name + " Glass", "Cube", "Glass", pos=(0, 0, 0), scale=(w, h, 0.03), parent=name, comps=[C("Scene4MeshTransparency", transparency=t)])
        # A bright rim on two edges catches the light.
        s.mesh_object(name + " Rim", "Cube", "S4 Rim", pos=(-w / 2, 0, -0.02), scale=(0.03, h, 0.03), parent=name)
        s.mesh_object(name + " Top", "Cube", "S4 Rim", pos=(0, h / 2, -0.02), scale=(w, 0.03, 0.03), parent=name)
        curves.append(swing(name, "Transform", "localEulerAngles.y", ry, rng.uniform(6, 12), 40, rng.uniform(0, 6.28)))
        curves.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.15, 0.35), 40, rng.uniform(0, 6.28), 2))
        curves.append(swing(name + "/" + name + " Glass", "Scene4MeshTransparency", "transparency", t, 0.08, 40, rng.uniform(0, 6.28)))
    s.animate("Panes", "S4 Panes", 40, curves)

    # Bubbles rising from below the view to above it, wrapping out of sight.
    s.add("Bubbles", pos=(0, 0, 0))
    bubble_curves = []
    L = 30.0
    bottom, top = -13.0, 13.0
    bubbles = scatter(rng, 34, (-9, 9), (bottom, top), (2.5, 13.0), 0.5)
    for k, (x, y, z) in enumerate(bubbles):
        name = "Bubble %d" % k
        size = rng.choice([0.2, 0.3, 0.4, 0.55, 0.7, 0.9])
        tex = "Bubble" if k % 3 else "BokehSoft"
        tint = rng.choice([(170, 230, 255), (210, 240, 255), (150, 200, 255)])
        s.sprite(name, tex, (x, y, z), size, (1, 1, 1, 0.6), parent="Bubbles", comps=[
            C("Color1", color32=hex_color(tint)),
            C("SpritesTransparencyS4", baseScript="BaseScript", transparencyAnimation=round(rng.uniform(0.35, 0.85), 2))])
        runs = rng.choice([1, 1, 2])
        bubble_curves.append(sawtooth(name, "Transform", "localPosition.y", bottom, top, L, runs, (y - bottom) / (top - bottom)))
        bubble_curves.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.1, 0.35), L, rng.uniform(0, 6.28), rng.choice([3, 5, 6])))
    s.animate("Bubbles", "S4 Bubbles", L, bubble_curves)
    # Light from beyond the panes.
    s.material("S4 Light", "Unlit/Color", (1, 1, 1, 1))
    s.mesh_object("Lamp", "Sphere", "S4 Light", pos=(2.2, 3.6, 16), scale=1.2, comps=[C("ObjectColor1")])
    s.sprite("Lamp Glow", "Haze", (2.2, 3.6, 16.2), 14, comps=[C("SpriteColor_2", m_sourceObject="Lamp", transparency=0.35)])
    blur_glow(s, "Blur Lamp", (2.2, 3.6, 13), 14, "Lamp", 0.4)
    blur_glow(s, "Blur Low", (-2, -3, 10), 12, "Lamp", 0.2)
    return s


# ---------------------------------------------------------------- Scene 5: sweeping gradient, cycling rings


def scene5():
    s = Scene(5, "Sweep: a gradient that turns to and fro behind rings of arcs that turn and cycle through four colours")
    common(s, 75)
    rng = random.Random(505)
    sky_box(s, "Backdrop", "Scene5Gradient", {1: (30, 12, 70), 2: (230, 100, 90)}, (64, 48, 32), 5)
    s.material("S5 Rings", "Unlit/Color", (1, 1, 1, 1))
    s.material("S5 Fine", "Unlit/Transparent", (1, 1, 1, 0.35))
    cycle = [C("Color3", color32=hex_color((250, 230, 200))), C("Color4", color32=hex_color((120, 230, 255))),
             C("Color5", color32=hex_color((255, 170, 220))), C("Color6", color32=hex_color((255, 220, 120)))]
    s.add("Rings", pos=(0, 0, 0))
    curves = []
    rings = [(0.8, 0.12, 4.0, 3), (1.5, 0.08, 5.0, 4), (2.3, 0.16, 6.0, 2), (3.2, 0.07, 7.0, 5), (4.1, 0.2, 8.0, 3), (5.2, 0.1, 9.5, 6), (6.5, 0.14, 11.0, 4), (8.0, 0.09, 12.5, 3)]
    first = True
    for k, (radius, width, z, pieces) in enumerate(rings):
        name = "Ring %d" % k
        s.add(name, pos=(0, 0, z), parent="Rings")
        gap = rng.uniform(8, 30)
        span = 360 / pieces
        for p in range(pieces):
            a0 = p * span + gap / 2
            a1 = (p + 1) * span - gap / 2
            mesh = s.mesh("%s Arc %d" % (name, p), arc(radius - width / 2, radius + width / 2, a0, a1, max(6, int((a1 - a0) / 4))))
            comps = []
            if first:
                comps = cycle + [C("Scene5Animation")]
                first = False
            s.mesh_object("%s Arc %d" % (name, p), mesh, "S5 Rings", parent=name, comps=comps)
        fine = s.mesh(name + " Fine", arc(radius + width / 2 + 0.08, radius + width / 2 + 0.1, 0, 360, 96))
        s.mesh_object(name + " Line", fine, "S5 Fine", parent=name, pos=(0, 0, 0.01))
        turns = rng.choice([-1, 1]) * (1 if k % 2 else 2)
        curves.append(spin(name, "z", 120, turns, rng.uniform(0, 360)))
    s.animate("Rings", "S5 Turn", 120, curves)
    # Dust floating through the rings.
    s.add("Dust", pos=(0, 0, 0))
    dust = []
    for k, (x, y, z) in enumerate(scatter(rng, 26, (-9, 9), (-6, 6), (3, 12), 0.9)):
        name = "Dust %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.1, 0.25), (1, 1, 1, rng.uniform(0.3, 0.6)), parent="Dust")
        dust.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.3, 0.7), 24, rng.uniform(0, 6.28)))
    s.animate("Dust", "S5 Dust", 24, dust)
    s.sprite("Centre Glow", "Haze", (0, 0, 13), 10, comps=[C("SpriteColor_2", m_sourceObject="Ring 0 Arc 0", transparency=0.4)])
    blur_glow(s, "Blur Centre", (0, 0, 10), 12, "Ring 0 Arc 0", 0.45)
    return s


# ---------------------------------------------------------------- Scene 6: neon lines


def scene6():
    s = Scene(6, "Neon: streaks of light in two fans over a dark floor, with pulses running along them")
    common(s, 70)
    rng = random.Random(606)
    s.material("S6 Back", "Unlit/Color", (0, 0, 0, 1))
    s.mesh_object("Backdrop", "Quad", "S6 Back", pos=(0, 0, 18), scale=(90, 70, 1), comps=[C("ColorCorrection1")])
    s.material("S6 Neon", "Unlit/Color", (1, 1, 1, 1))
    # Each line is a pivot scaled 100 round a mesh a hundredth of its size: on screens of the
    # shorter aspect the loader stretches every line to 115 along its length.
    s.mesh("Neon Bar", rect(0.3, 0.0009))
    s.mesh("Neon Bar Thin", rect(0.3, 0.0004))
    fans = [("L", (-1.5, -1.2, 0), "ObjectColor7", 1), ("R", (1.5, 1.2, 0), "ObjectColor1", -1)]
    pulse_curves = []
    for group, (gx, gy, gz), colour, side in fans:
        holder = group + " Fan"
        s.add(holder, pos=(gx, gy, 0))
        s.add(group, pos=(0, 0, 0), parent=holder)
        for k in range(7):
            name = "%s Line %d" % (group, k)
            angle = side * (14 + 7 * k)
            z = 4.5 + 1.3 * k
            oy = side * (-0.6 + 0.35 * k)
            s.add(name, pos=(0, oy, z), rot=(0, 0, angle), scale=100, tag="S6Line", parent=group, comps=[
                C("MeshRenderer", mesh="Neon Bar" if k % 2 == 0 else "Neon Bar Thin", material="S6 Neon"), C(colour)])
            # Children of the line share its scale of 100: their sizes and offsets are hundredths.
            s.sprite(name + " Glow", "Haze", (0, 0, 0.0006), (0.32, 0.012), parent=name, comps=[C("SpriteColor_2", m_sourceObject=name, transparency=0.45)])
            pulse = name + " Pulse"
            s.sprite(pulse, "Spark", (0, 0, -0.0002), (0.004, 0.004), (1, 1, 1, 0.9), parent=name)
            pulse_curves.append(sawtooth(group + "/" + name + "/" + pulse, "Transform", "localPosition.x", -0.15, 0.15, 24, rng.choice([2, 3, 4]), rng.random()))
        s.animate(holder, "S6 %s Pulses" % group, 24, pulse_curves)
        pulse_curves = []
    # A horizon of soft colour between the fans.
    s.sprite("Horizon Red", "Haze", (-3, -1.5, 16), (26, 7), comps=[C("SpriteColor_2", m_sourceObject="L Line 0", transparency=0.28)])
    s.sprite("Horizon Blue", "Haze", (3, 1.5, 16.5), (26, 7), comps=[C("SpriteColor_2", m_sourceObject="R Line 0", transparency=0.28)])
    s.material("S6 Sun", "Unlit/Color", (1, 1, 1, 1))
    s.mesh_object("Sun", "Sphere", "S6 Sun", pos=(0, 0.4, 15.5), scale=(2.2, 2.2, 0.1), comps=[C("ObjectColor8")])
    s.sprite("Sun Glow", "Glow", (0, 0.4, 15.6), 7, comps=[C("SpriteColor_2", m_sourceObject="Sun", transparency=0.5)])
    blur_glow(s, "Blur Red", (-3, -2, 8), 12, "L Line 0", 0.4)
    blur_glow(s, "Blur Blue", (3, 2, 8), 12, "R Line 0", 0.4)
    blur_glow(s, "Blur Sun", (0, 0.4, 12), 8, "Sun", 0.35)
    return s


# ---------------------------------------------------------------- Scene 7: swaying orbs


def scene7():
    s = Scene(7, "Orbs: glowing spheres hanging on threads, swaying at many depths while their colours glide")
    common(s, 65, light_rot=(35, -35, 0), intensity=0.9, ambient=(0.3, 0.3, 0.36))
    rng = random.Random(707)
    sky_box(s, "Backdrop", "GradientSettings1", {1: (14, 24, 46), 2: (56, 34, 70), 7: (18, 20, 34)}, (64, 48, 32), 5)
    slots = {6: (250, 200, 120), 7: (240, 120, 140), 8: (130, 170, 250), 9: (110, 220, 190), 10: (200, 140, 240)}
    s.material("S7 Orb", "Standard", (1, 1, 1, 1))
    s.material("S7 Thread", "Unlit/Transparent", (1, 1, 1, 0.18))
    s.add("Mobile", pos=(0, 0, 0))
    curves = []
    orbs = [(-1.6, 0.8, 4.5, 0.9), (1.3, -0.6, 5.5, 1.1), (0.1, 1.8, 7.0, 0.7), (-3.2, -1.4, 8.0, 1.3), (3.4, 1.2, 8.5, 0.8),
            (-0.8, -2.4, 9.5, 1.0), (2.2, -2.9, 10.5, 0.6), (-4.6, 2.2, 11.0, 0.9), (5.2, -0.4, 12.0, 1.2), (-2.4, 3.2, 12.5, 0.5),
            (0.9, 3.6, 13.5, 0.8), (-6.2, -2.6, 13.0, 1.0), (6.6, 2.8, 14.0, 0.7)]
    for k, (x, y, z, size) in enumerate(orbs):
        pivot = "Pivot %d" % k
        top = 16.0
        s.add(pivot, pos=(x, top, z), parent="Mobile")
        length = top - y
        s.mesh_object("Thread %d" % k, "Cube", "S7 Thread", pos=(0, -length / 2, 0), scale=(0.015, length, 0.015), parent=pivot)
        orb = "Orb %d" % k
        comps = [C("Color%d" % n, color32=hex_color(slots[n])) for n in range(6, 11)]
        comps.append(C("Animation10", colorSwitcher=0, lerpSpeed=0.008, enableAnimation=True))
        s.mesh_object(orb, "Sphere", "S7 Orb", pos=(0, -length, 0), scale=size, parent=pivot, comps=comps)
        s.sprite(orb + " Glow", "Haze", (0, -length, 0.02 + size * 0.5), size * 3.2, parent=pivot, comps=[C("SpriteColor_2", m_sourceObject=orb, transparency=0.35)])
        # Pendulums: small swings, each with its own period.
        amp_deg = math.degrees(math.atan(0.5 / length)) * rng.uniform(0.8, 1.6)
        curves.append(swing(pivot, "Transform", "localEulerAngles.z", 0, amp_deg, 60, rng.uniform(0, 6.28), rng.choice([5, 6, 7, 8])))
        # The colour switch steps through the table on the orb's own timetable.
        keys = sorted(((k * 2.3 + step * 10) % 60, target) for step, target in enumerate([1, 2, 3, 4, 5, 0]))
        keys = [(0, keys[-1][1])] + keys + [(60, keys[-1][1])]
        curves.append(curve(pivot + "/" + orb, "Animation10", "colorSwitcher", keys, "Step"))
    s.animate("Mobile", "S7 Mobile", 60, curves)
    # Motes that sway with the air.
    for k, (x, y, z) in enumerate(scatter(rng, 12, (-7, 7), (-4, 4), (3, 12), 1.0)):
        s.sprite("Mote %d" % k, "Spark", (x, y, z), rng.uniform(0.1, 0.2), (1, 1, 1, 0.45), comps=[C("Move", moveOnX=k % 2 == 0, moveOnY=k % 3 != 0, amp=round(rng.uniform(0.15, 0.5), 2))])
    # The floor the light falls on, far below.
    s.material("S7 Floor", "Standard", (1, 1, 1, 1))
    s.mesh_object("Floor", "Cube", "S7 Floor", pos=(0, -9, 9), scale=(60, 0.2, 30), comps=[C("ObjectColor4")])
    blur_glow(s, "Blur A", (-2, 1, 6), 10, "Orb 0", 0.4)
    blur_glow(s, "Blur B", (2, -1, 7), 10, "Orb 1", 0.4)
    blur_glow(s, "Blur C", (0, 2.5, 9), 8, "Orb 2", 0.35)
    return s


# ---------------------------------------------------------------- Scene 8: hills in three tones


def scene8():
    s = Scene(8, "Hills: rolling ranges in three tones fading into a warm sky, with a low sun and drifting clouds")
    common(s, 72, light_rot=(20, -40, 0))
    rng = random.Random(808)
    sky_box(s, "Sky", "GradientSettings3", {5: (250, 180, 130), 6: (110, 90, 170), 9: (90, 80, 140)}, (70, 52, 36), 6)
    s.material("S8 Unlit", "Unlit/Color", (1, 1, 1, 1))
    s.mesh_object("Sun", "Sphere", "S8 Unlit", pos=(1.6, 0.6, 19), scale=(2.0, 2.0, 0.1), comps=[C("ObjectColor8")])
    s.sprite("Sun Glow", "Glow", (1.6, 0.6, 19.2), 8, comps=[C("SpriteColor_2", m_sourceObject="Sun", transparency=0.55)])
    s.sprite("Sun Haze", "Haze", (1.6, 0.6, 19.3), 22, comps=[
        C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=0.3, animationEnabled=True), C("SpriteColor", m_sourceObject="Sun")])
    # Clouds drifting slowly across.
    s.add("Clouds", pos=(0, 0, 0))
    cloud_curves = []
    for k, (x, y, z) in enumerate(scatter(rng, 9, (-14, 14), (1.8, 6.0), (15, 18), 3.0)):
        name = "Cloud %d" % k
        s.sprite(name, "Haze", (x, y, z), (rng.uniform(4, 8), rng.uniform(0.8, 1.5)), (1, 1, 1, rng.uniform(0.25, 0.45)), parent="Clouds")
        cloud_curves.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(1.5, 3.0), 90, rng.uniform(0, 6.28)))
    s.animate("Clouds", "S8 Clouds", 90, cloud_curves)
    # Five ranges, far to near; each darker than the one behind it.
    xs = [-32 + 64 * i / 160 for i in range(161)]
    ranges = [
        ("Hills 1", 16.0, -0.2, 0.8, "Scene8Colors1", (120, 170, 200), 0.05),
        ("Hills 2", 13.0, -1.0, 0.9, "Scene8Colors2", (90, 150, 170), 0.15),
        ("Hills 3", 10.0, -1.8, 1.0, "Scene8Colors3", (70, 120, 130), 0.3),
        ("Hills 4", 7.0, -2.7, 0.9, "Scene8Colors2", (90, 150, 170), 0.5),
        ("Hills 5", 4.0, -3.6, 0.8, "Scene8Colors1", (120, 170, 200), 0.68),
    ]
    for k, (name, z, base, rough, comp, colour, b) in enumerate(ranges):
        s.mesh(name, silhouette(xs, noise_profile(rng, xs, base, rough, octaves=3, smooth=True), -30))
        s.mesh_object(name, name, "S8 Unlit", pos=(0, 0, z), comps=[C(comp, brightness=b, androidColor=hex_color(colour))])
        # The light on each range breathes a little, each on its own beat.
        s.animate(name, "S8 " + name, 45, [swing("", comp, "brightness", b, 0.03, 45, k)])
        if name != "Hills 5":
            s.sprite(name + " Mist", "Haze", (0, base - 0.3, z - 0.6), (44, 2.4), (1, 0.95, 0.9, 0.12))
    # Birds: a small flock crossing far off.
    s.mesh("Bird", ribbon([(-0.12, 0.04), (-0.05, 0.0), (0, -0.02), (0.05, 0.0), (0.12, 0.04)], 0.012, double=True))
    for k in range(3):
        s.mesh_object("Bird %d" % k, "Bird", "S8 Unlit", pos=(-1.0 + 0.5 * k, 2.4 + 0.2 * (k % 2), 12), comps=[C("ObjectColor3"), C("Move", moveOnX=True, moveOnY=k == 1, amp=0.6 + 0.2 * k)])
    blur_glow(s, "Blur Sun", (1.6, 0.6, 15), 14, "Sun", 0.45)
    blur_glow(s, "Blur Hills", (-2, -3, 6), 14, "Hills 3", 0.4)
    return s


# ---------------------------------------------------------------- Scene 9: bokeh


def scene9():
    s = Scene(9, "Bokeh: soft discs of light drifting at many depths, as seen through a lens out of focus")
    common(s, 62)
    rng = random.Random(909)
    sky_box(s, "Backdrop", "GradientSettings3", {5: (24, 12, 40), 6: (10, 30, 60), 9: (12, 14, 30)}, (64, 48, 32), 5)
    s.material("S9 Source", "Unlit/Color", (1, 1, 1, 1))
    # Colour sources: small bright points far back, each with its own user colour.
    sources = [("Point A", (-3.0, 2.5, 17), "ObjectColor9"), ("Point B", (3.5, -1.8, 17), "ObjectColor10"), ("Point C", (0.5, 4.0, 17.5), "ObjectColor7"), ("Point D", (-1.0, -3.5, 17.5), "ObjectColor1")]
    for name, pos, comp in sources:
        s.mesh_object(name, "Sphere", "S9 Source", pos=pos, scale=0.12, comps=[C(comp)])
    s.add("Bokeh", pos=(0, 0, 0))
    curves = []
    L = 40
    for k, (x, y, z) in enumerate(scatter(rng, 46, (-11, 11), (-7, 7), (2.5, 15), 0.8)):
        name = "Disc %d" % k
        size = rng.uniform(0.5, 2.2) * (1.0 if z > 6 else 1.3)
        if k % 3 == 0:
            s.sprite(name, "Bokeh" if k % 2 else "BokehSoft", (x, y, z), size, parent="Bokeh", comps=[C("Scene9SpriteColor2", color32=hex_color(rng.choice([(255, 190, 120), (255, 150, 170), (250, 210, 160)])))])
        elif k % 3 == 1:
            src = sources[k % len(sources)][0]
            s.sprite(name, rng.choice(["Bokeh", "BokehSoft", "Halo"]), (x, y, z), size, parent="Bokeh", comps=[C("SpriteColor_2", m_sourceObject=src, transparency=round(rng.uniform(0.18, 0.4), 2))])
        else:
            src = sources[(k + 1) % len(sources)][0]
            s.sprite(name, "BokehSoft", (x, y, z), size, (1, 1, 1, 0.3), parent="Bokeh", comps=[
                C("SpritesTransparency", baseScript="BaseScript", transparencyAnimation=round(rng.uniform(0.2, 0.45), 2), animationEnabled=True),
                C("SpriteColor", m_sourceObject=src)])
        curves.append(swing(name, "Transform", "localPosition.x", x, rng.uniform(0.2, 0.8), L, rng.uniform(0, 6.28), rng.choice([1, 2])))
        curves.append(swing(name, "Transform", "localPosition.y", y, rng.uniform(0.2, 0.6), L, rng.uniform(0, 6.28), rng.choice([1, 2, 3])))
    s.animate("Bokeh", "S9 Drift", L, curves)
    blur_glow(s, "Blur Warm", (-2, 1.5, 8), 12, "Point C", 0.35)
    blur_glow(s, "Blur Cool", (2.5, -1.5, 8), 12, "Point D", 0.35)
    return s


# ---------------------------------------------------------------- Scene 10: gradient tunnel


def scene10():
    s = Scene(10, "Tunnel: nested frames turning into a gradient, the frames cycling through the user's colours")
    common(s, 72)
    rng = random.Random(1010)
    # Turned half a turn, the box's front face (the one with the gradient) is the far wall.
    s.add("Tunnel", pos=(0, 0, 6), rot=(0, 180, 0), scale=(64, 48, 34), comps=[
        C("MeshRenderer", mesh="Cube", material="Gradient"),
        C("Color1", color32=hex_color((250, 120, 80))), C("Color2", color32=hex_color((70, 20, 110))),
        C("Scene10Gradient")])
    s.material("S10 A", "Unlit/Color", (1, 1, 1, 1))
    s.material("S10 B", "Unlit/Color", (1, 1, 1, 1))
    s.add("Frames", pos=(0, 0, 0))
    curves = []
    shapes = [4, 3, 6, 4, 5, 3, 4, 6, 3, 4]
    for k in range(10):
        z = 3.0 + 1.15 * k
        radius = 5.6 * (0.86 ** k)
        width = 0.22 * (0.9 ** k)
        sides = shapes[k]
        name = "Frame %d" % k
        mesh = s.mesh(name, arc(radius - width / 2, radius + width / 2, 90, 450, sides))
        material = "S10 A" if k % 2 == 0 else "S10 B"
        comps = []
        if k == 0:
            comps = [C("Color3", color32=hex_color((255, 210, 120))), C("Color5", color32=hex_color((255, 120, 150))), C("Color7", color32=hex_color((120, 200, 255))), C("Color9", color32=hex_color((170, 255, 200))), C("Scene10Animation1")]
        if k == 1:
            comps = [C("Color4", color32=hex_color((200, 130, 255))), C("Color6", color32=hex_color((255, 160, 90))), C("Color8", color32=hex_color((90, 230, 230))), C("Color10", color32=hex_color((255, 240, 200))), C("Scene10Animation2")]
        s.mesh_object(name, mesh, material, pos=(0, 0, z), parent="Frames", comps=comps)
        turns = (1 if k % 2 == 0 else -1) * (1 + k % 3)
        curves.append(spin(name, "z", 90, turns / 3 if sides == 4 else turns / 2, rng.uniform(0, 360)))
    s.animate("Frames", "S10 Frames", 90, curves)
    s.sprite("Far Glow", "Haze", (0, 0, 20), 16, comps=[C("SpriteColor_2", m_sourceObject="Frame 0", transparency=0.3)])
    s.add("Motes", pos=(0, 0, 0))
    motes = []
    for k, (x, y, z) in enumerate(scatter(rng, 24, (-8, 8), (-6, 6), (3, 14), 0.9)):
        name = "Mote %d" % k
        s.sprite(name, "Spark", (x, y, z), rng.uniform(0.1, 0.22), (1, 1, 1, 0.5), parent="Motes")
        # Coming towards the viewer down the tunnel, from the far end to just past the first frame.
        motes.append(sawtooth(name, "Transform", "localPosition.z", 14.5, 2.5, 30, rng.choice([1, 2]), (14.5 - z) / 12))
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
