"""Building blocks of the scene generator: objects, components, meshes, clips, JSON output.

Used by make_scenes.py; see there for how to run it.
"""

import json
import math
import random

# The camera looks along +z from the origin; with the lens at rest the projection is parallel and
# shows, at every depth, what a perspective camera shows at the focal distance.
FOCAL = 6.2


def view_half_height(fov):
    """Half the height of the view, in world units, once the lens has settled."""
    return FOCAL * math.tan(math.radians(fov) / 2)


def r4(v):
    """Rounds for compact JSON; whole numbers lose their decimal point."""
    v = round(float(v), 5)
    return int(v) if v == int(v) else v


def vec(*xs):
    return [r4(x) for x in xs]


def hex_color(rgb):
    """(r, g, b) bytes, or an "#RRGGBB" text, as "#RRGGBB"."""
    if isinstance(rgb, str):
        return rgb
    return "#%02X%02X%02X" % tuple(int(c) for c in rgb[:3])


def rgba(r, g, b, a=1.0):
    return vec(r, g, b, a)


def C(type_, **fields):
    """A component entry: its type name and scene-data fields."""
    entry = {"type": type_}
    for k, v in fields.items():
        entry[k] = v
    return entry


class Scene:
    def __init__(self, number, description):
        self.number = number
        self.name = "Scene %d" % number
        self.description = description
        self.objects = []
        self.names = set()
        self.materials = {}
        self.meshes = {}
        self.textures = {}
        self.clips = {}
        self.controllers = {}

    # ---- objects ----

    def add(self, name, pos=None, rot=None, scale=None, tag=None, parent=None, active=None, comps=None, comment=None):
        if name in self.names:
            raise ValueError("%s: two objects are named %r" % (self.name, name))
        self.names.add(name)
        o = {"name": name}
        if comment:
            o["comment"] = comment
        if tag:
            o["tag"] = tag
        if parent:
            if parent not in self.names:
                raise ValueError("%s: parent %r of %r comes later or not at all" % (self.name, parent, name))
            o["parent"] = parent
        if active is not None:
            o["active"] = active
        if pos is not None:
            o["position"] = vec(*pos)
        if rot is not None:
            o["rotation"] = vec(*rot)
        if scale is not None:
            if isinstance(scale, (int, float)):
                scale = (scale, scale, scale)
            elif len(scale) == 2:
                scale = (scale[0], scale[1], 1)
            o["scale"] = vec(*scale)
        if comps:
            o["components"] = list(comps)
        self.objects.append(o)
        return o

    def mesh_object(self, name, mesh, material, pos=None, rot=None, scale=None, comps=(), **kw):
        return self.add(name, pos, rot, scale, comps=[C("MeshRenderer", mesh=mesh, material=material)] + list(comps), **kw)

    def sprite(self, name, texture, pos, scale, color=(1, 1, 1, 1), comps=(), tag="Sprite", order=None, **kw):
        renderer = C("SpriteRenderer", texture=texture, material="Sprite", color=rgba(*color))
        if order is not None:
            renderer["sortingOrder"] = order
        return self.add(name, pos, kw.pop("rot", None), scale, tag=tag, comps=[renderer] + list(comps), **kw)

    def material(self, name, shader, color=(1, 1, 1, 1), colors=None, floats=None):
        m = {"shader": shader, "color": rgba(*color)}
        if colors:
            m["colors"] = {k: rgba(*v) for k, v in colors.items()}
        if floats:
            m["floats"] = {k: r4(v) for k, v in floats.items()}
        self.materials[name] = m
        return name

    def mesh(self, name, data):
        self.meshes[name] = data
        return name

    # ---- animation ----

    def clip(self, name, length, curves, loop=True):
        self.clips[name] = {"length": r4(length), "loop": loop, "curves": curves}
        return name

    def looping_animator(self, name, length, curves):
        """A controller of one state playing one looping clip; returns the Animator component."""
        clip = self.clip(name, length, curves)
        self.controllers[name] = {"states": [{"name": "Loop", "clip": clip}]}
        return C("Animator", controller=name)

    def animate(self, object_name, clip_name, length, curves):
        """Gives an object an animator looping one clip over its descendants (paths below it)."""
        o = self.find(object_name)
        o.setdefault("components", []).append(self.looping_animator(clip_name, length, curves))

    def find(self, name):
        for o in self.objects:
            if o["name"] == name:
                return o
        raise KeyError(name)

    # ---- output ----

    def document(self):
        d = {"name": self.name, "description": self.description}
        for key in ("materials", "textures", "meshes", "clips", "controllers"):
            value = getattr(self, key)
            if value:
                d[key] = value
        d["objects"] = self.objects
        return d


def curve(path, type_, field, keys, interpolation=None):
    c = {"path": path, "type": type_, "field": field, "keys": [[r4(t), r4(v)] for t, v in keys]}
    if interpolation:
        c["interpolation"] = interpolation
    return c


def swing(path, type_, field, centre, amplitude, length, phase=0.0, cycles=1):
    """A smooth to-and-fro of a field about a centre: whole periods over the clip's length, so it loops."""
    keys = []
    n = 4 * cycles
    for i in range(n + 1):
        t = length * i / n
        keys.append((t, centre + amplitude * math.sin(2 * math.pi * i / 4 + phase)))
    # Keys a quarter period apart, eased between, follow a sine closely enough.
    return curve(path, type_, field, keys, "Smooth")


def sawtooth(path, type_, field, a, b, length, runs, offset):
    """From a to b at an even pace, then at once back to a: runs times per loop, starting offset (0..1) of the way."""
    period = length / runs
    start = a + (b - a) * offset
    keys = [(0, start)]
    t = (1 - offset) * period
    while t < length - 1e-6:
        keys.append((t, b))
        keys.append((t + 0.001, a))
        t += period
    keys.append((length, start))
    return curve(path, type_, field, keys)


def spin(path, axis, length, turns=1.0, start=0.0):
    return curve(path, "Transform", "localEulerAngles." + axis, [(0, start), (length, start + 360 * turns)])


# ---- meshes: triangles wind clockwise seen from the camera (its front faces) ----


class MeshData:
    def __init__(self):
        self.v = []
        self.i = []
        self.n = []

    def vertex(self, x, y, z=0.0):
        self.v.append(vec(x, y, z))
        return len(self.v) - 1

    def quad(self, bl, br, tr, tl):
        self.i += [bl, tr, br, bl, tl, tr]

    def tri(self, a, b, c):
        self.i += [a, b, c]

    def doubled(self):
        """Both sides visible: every triangle again, turned, on vertices of its own."""
        n = len(self.v)
        self.v += [list(p) for p in self.v]
        for k in range(0, len(self.i) - 2 + 1, 3):
            a, b, c = self.i[k : k + 3]
            self.i += [a + n, c + n, b + n]
        return self

    def json(self):
        d = {"vertices": self.v, "indices": self.i}
        if self.n:
            d["normals"] = self.n
        return d


def silhouette(xs, tops, bottom):
    """A filled profile: from a flat bottom up to the tops at each x, facing the camera."""
    m = MeshData()
    cols = []
    for x, top in zip(xs, tops):
        cols.append((m.vertex(x, bottom), m.vertex(x, top)))
    for (b0, t0), (b1, t1) in zip(cols, cols[1:]):
        m.quad(b0, b1, t1, t0)
    return m.json()


def ribbon(points, half_width, double=False, back=False, digits=5):
    """A band of constant width along a polyline in the x-y plane."""
    m = MeshData()
    pairs = []
    for k, (x, y) in enumerate(points):
        xa, ya = points[max(k - 1, 0)]
        xb, yb = points[min(k + 1, len(points) - 1)]
        dx, dy = xb - xa, yb - ya
        length = math.hypot(dx, dy) or 1.0
        nx, ny = -dy / length, dx / length
        pairs.append((m.vertex(x - nx * half_width, y - ny * half_width), m.vertex(x + nx * half_width, y + ny * half_width)))
    for (b0, t0), (b1, t1) in zip(pairs, pairs[1:]):
        m.quad(b0, b1, t1, t0)
    if back:
        # Facing +z, for objects turned half a turn about y.
        m.i = [m.i[k + d] for k in range(0, len(m.i), 3) for d in (0, 2, 1)]
    if double:
        m.doubled()
    if digits < 5:
        m.v = [[round(c, digits) for c in p] for p in m.v]
    return m.json()


def arc(inner, outer, start_deg, end_deg, segments, double=False):
    """Part of an annulus (a whole ring for 0..360); few segments make a polygon frame."""
    m = MeshData()
    pairs = []
    for k in range(segments + 1):
        a = math.radians(start_deg + (end_deg - start_deg) * k / segments)
        c, s = math.cos(a), math.sin(a)
        pairs.append((m.vertex(inner * c, inner * s), m.vertex(outer * c, outer * s)))
    # Counter-clockwise angles: outer then inner keeps the clockwise winding seen from -z.
    for (i0, o0), (i1, o1) in zip(pairs, pairs[1:]):
        m.quad(i0, o0, o1, i1)
    if double:
        m.doubled()
    return m.json()


def disc(radius, segments):
    m = MeshData()
    c = m.vertex(0, 0)
    ring = [m.vertex(radius * math.cos(2 * math.pi * k / segments), radius * math.sin(2 * math.pi * k / segments)) for k in range(segments)]
    for k in range(segments):
        m.tri(c, ring[(k + 1) % segments], ring[k])
    return m.json()


def rect(width, height, double=False):
    m = MeshData()
    w, h = width / 2, height / 2
    m.quad(m.vertex(-w, -h), m.vertex(w, -h), m.vertex(w, h), m.vertex(-w, h))
    if double:
        m.doubled()
    return m.json()


def box(m, centre, size, rot_deg):
    """Adds a cube's five faces that can face the camera (not its back) to a mesh, turned by rot_deg
    (degrees about x, then y) about its centre."""
    cx, cy, cz = centre
    ax, ay = math.radians(rot_deg[0]), math.radians(rot_deg[1])

    def turn(p):
        x, y, z = p
        y, z = y * math.cos(ax) - z * math.sin(ax), y * math.sin(ax) + z * math.cos(ax)
        x, z = x * math.cos(ay) + z * math.sin(ay), -x * math.sin(ay) + z * math.cos(ay)
        return x, y, z

    h = size / 2
    # Each face: its normal and its corners bottom-left, bottom-right, top-right, top-left seen from outside.
    faces = [
        ((0, 0, -1), [(-h, -h, -h), (h, -h, -h), (h, h, -h), (-h, h, -h)]),
        ((0, 1, 0), [(-h, h, -h), (h, h, -h), (h, h, h), (-h, h, h)]),
        ((0, -1, 0), [(-h, -h, h), (h, -h, h), (h, -h, -h), (-h, -h, -h)]),
        ((1, 0, 0), [(h, -h, -h), (h, -h, h), (h, h, h), (h, h, -h)]),
        ((-1, 0, 0), [(-h, -h, h), (-h, -h, -h), (-h, h, -h), (-h, h, h)]),
    ]
    for _normal, corners in faces:
        idx = []
        for c in corners:
            x, y, z = turn(c)
            # Faces keep vertices of their own, so the loader's flat normals are the faces' own.
            m.v.append([round(cx + x, 3), round(cy + y, 3), round(cz + z, 3)])
            idx.append(len(m.v) - 1)
        m.quad(*idx)


def ground(width, depth, nx, nz, amp, rng):
    """Gently rolling ground, centred, facing up: the light shades its swells, so it never reads as a flat slab."""
    m = MeshData()
    phases = [rng.uniform(0, 6.28) for _ in range(4)]
    rows = []
    for j in range(nz + 1):
        z = -depth / 2 + depth * j / nz
        row = []
        for i in range(nx + 1):
            x = -width / 2 + width * i / nx
            y = amp * (math.sin(0.55 * x + phases[0]) * math.sin(0.8 * z + phases[1]) + 0.5 * math.sin(1.3 * x + 0.6 * z + phases[2]))
            row.append(m.vertex(x, y, z))
        rows.append(row)
    for r0, r1 in zip(rows, rows[1:]):
        for i in range(nx):
            m.quad(r0[i], r0[i + 1], r1[i + 1], r1[i])
    m.v = [[round(c, 3) for c in p] for p in m.v]
    return m.json()


def _norm(v):
    n = math.sqrt(sum(c * c for c in v)) or 1.0
    return tuple(c / n for c in v)


def facing(to_light, diffuse):
    """A normal that a light coming from to_light (unit, towards the light) lights by this much (0..1)."""
    away = _norm((0.0, -0.6, -0.8))
    lo, hi = 0.0, 1.0
    for _ in range(40):
        t = (lo + hi) / 2
        n = _norm(tuple(away[i] * (1 - t) + to_light[i] * t for i in range(3)))
        if sum(n[i] * to_light[i] for i in range(3)) < diffuse:
            lo = t
        else:
            hi = t
    return n


def ridge_layer(xs, tops, bottom, body, rim, rng, rim_depth=0.4, trees=None):
    """One range of a layered landscape: a flat profile whose normals are set so the scene's light
    gives it its own brightness (body), brighter towards the crest (rim), with faint gullies.
    trees: (count, height) of pines standing on the crest. Faces the camera."""
    m = MeshData()
    drops = [0.0, 0.2 * rim_depth, 0.45 * rim_depth, 0.75 * rim_depth, rim_depth]
    phase = rng.uniform(0, 6.28)
    grid = []
    for x, top in zip(xs, tops):
        column = []
        # Broad swells only: a ripple of a few columns reads as vertical facet stripes.
        g = 0.06 * math.sin(0.7 * x + phase) + 0.03 * math.sin(1.9 * x + 2 * phase)
        for d in drops + [None]:
            y = bottom if d is None else top - d
            f = 1.0 if d is None else min(1.0, d / rim_depth) ** 0.7
            n = _norm(tuple(rim[i] * (1 - f) + body[i] * f + (g if i == 0 else 0.0) for i in range(3)))
            m.v.append(vec(x, y, 0))
            m.n.append(vec(*n))
            column.append(len(m.v) - 1)
        grid.append(column)
    for c0, c1 in zip(grid, grid[1:]):
        for r in range(len(drops)):
            m.quad(c0[r + 1], c1[r + 1], c1[r], c0[r])
    if trees:
        count, height = trees
        # One in each stretch of the crest, placed at random within it: no screen sees a bare ridge.
        for t in range(count):
            x = xs[0] + (xs[-1] - xs[0]) * (t + rng.uniform(0.05, 0.95)) / count
            k = min(len(xs) - 2, max(0, int((x - xs[0]) / (xs[1] - xs[0]))))
            base = tops[k] + (tops[k + 1] - tops[k]) * (x - xs[k]) / (xs[k + 1] - xs[k]) - 0.04
            h = height * rng.uniform(0.7, 1.2)
            w = h * 0.3
            # Four tiers narrowing to a point, on a short trunk, so a pine reads at phone size.
            trunk = [(x - w * 0.08, base), (x + w * 0.08, base), (x, base + h * 0.3)]
            for cx, cy in trunk:
                m.v.append(vec(cx, cy, 0))
                m.n.append(vec(*body))
            m.tri(len(m.v) - 3, len(m.v) - 1, len(m.v) - 2)
            for level in range(4):
                y0 = base + h * (0.12 + 0.2 * level)
                ww = w * (1 - 0.2 * level)
                corners = [(x - ww, y0), (x, y0 + h * (0.42 - 0.04 * level)), (x + ww, y0)]
                idx = []
                for cx, cy in corners:
                    m.v.append(vec(cx, cy, 0))
                    m.n.append(vec(*body))
                    idx.append(len(m.v) - 1)
                m.tri(*idx)
    return m.json()


def relief(xs, tops, bottom, lean=1.1, rows=9, rng=None, gully=0.35):
    """A range with depth: the face rounds back steeply at its crest, so a light from behind and
    above (the moon's) catches the crests as a rim while the faces turned to the viewer stay dark,
    and gullies run down it. Faces the camera."""
    m = MeshData()
    grid = []
    phases = [rng.uniform(0, 6.28) if rng else 0.0 for _ in range(3)]
    for x, top in zip(xs, tops):
        column = []
        for r in range(rows + 1):
            # Rows close together near the crest, where the shading changes fastest.
            f = (r / rows) ** 2.2
            y = top - (top - bottom) * f
            drop = min(top - y, 4.0)
            z = -lean * math.sqrt(drop) + gully * min(drop, 2.0) * math.sin(2.3 * x + phases[0] + 0.9 * math.sin(0.6 * x + phases[1]))
            column.append(m.vertex(x, y, z))
        grid.append(column)
    for c0, c1 in zip(grid, grid[1:]):
        for r in range(rows):
            # Row r is above row r + 1: the quad goes bottom-left, bottom-right, top-right, top-left.
            m.quad(c0[r + 1], c1[r + 1], c1[r], c0[r])
    return m.json()


def noise_profile(rng, xs, base, roughness, octaves=4, smooth=False):
    """Heights along x from a sum of sines with random phases (ridges, hills)."""
    phases = [rng.uniform(0, 2 * math.pi) for _ in range(octaves)]
    tops = []
    for x in xs:
        y = base
        for o in range(octaves):
            f = 0.18 * (2.1 ** o)
            a = roughness / (1.9 ** o)
            w = math.sin(x * f + phases[o])
            if not smooth and o >= 1:
                w = 1 - 2 * abs(w)  # sharp crests
            y += a * w
        tops.append(y)
    return tops


def dump(doc, path):
    """JSON with one object, curve or mesh per line: diffable and not too long."""
    lines = ["{"]
    keys = list(doc.keys())
    for n, key in enumerate(keys):
        value = doc[key]
        comma = "," if n < len(keys) - 1 else ""
        if key == "objects":
            lines.append('  "objects": [')
            for k, o in enumerate(value):
                lines.append("    " + json.dumps(o, separators=(", ", ": ")) + ("," if k < len(value) - 1 else ""))
            lines.append("  ]" + comma)
        elif key == "clips":
            lines.append('  "clips": {')
            names = list(value.keys())
            for k, name in enumerate(names):
                clip = value[name]
                head = {kk: vv for kk, vv in clip.items() if kk != "curves"}
                lines.append("    " + json.dumps(name) + ": " + json.dumps(head, separators=(", ", ": "))[:-1] + ', "curves": [')
                curves = clip.get("curves", [])
                for j, c in enumerate(curves):
                    lines.append("      " + json.dumps(c, separators=(",", ":")) + ("," if j < len(curves) - 1 else ""))
                lines.append("    ]}" + ("," if k < len(names) - 1 else ""))
            lines.append("  }" + comma)
        elif isinstance(value, dict):
            lines.append("  " + json.dumps(key) + ": {")
            names = list(value.keys())
            for k, name in enumerate(names):
                lines.append("    " + json.dumps(name) + ": " + json.dumps(value[name], separators=(",", ":") if key == "meshes" else (", ", ": ")) + ("," if k < len(names) - 1 else ""))
            lines.append("  }" + comma)
        else:
            lines.append("  " + json.dumps(key) + ": " + json.dumps(value) + comma)
    lines.append("}")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")


def scatter(rng, count, x_range, y_range, z_range, min_gap=0.0):
    """Points spread over a box, at least min_gap apart in x-y where it can be had."""
    points = []
    tries = 0
    while len(points) < count and tries < count * 200:
        tries += 1
        p = (rng.uniform(*x_range), rng.uniform(*y_range), rng.uniform(*z_range))
        if all((p[0] - q[0]) ** 2 + (p[1] - q[1]) ** 2 >= min_gap ** 2 for q in points):
            points.append(p)
    return points


__all__ = [
    "FOCAL", "view_half_height", "r4", "vec", "hex_color", "rgba", "C", "Scene", "curve", "swing", "spin",
    "sawtooth", "MeshData", "view_extent", "slab_reach", "footprints", "seen", "poses", "relief", "box", "ground", "facing", "ridge_layer", "silhouette", "ribbon", "arc", "disc", "rect", "noise_profile", "dump", "scatter", "random", "math",
]


# Per-scene camera presets as the wallpaper applies them (landscape rows): field of view at the
# centre and edge, travel, largest zone angle, focus correction.
PRESETS = {
    1: (75, 75, 2.5, 24, 0.8),
    2: (75, 75, 2.5, 25, 1.0),
    3: (54, 55, 2.5, 30.5, 1.28),
    4: (70, 72, 3.0, 24, 1.0),
    5: (75, 75, 2.0, 17, 1.0),
    6: (70, 68, 3.0, 23.5, 1.0),
    7: (65, 65, 2.0, 17, 1.0),
    8: (72, 75, 2.0, 17.4, 1.0),
    9: (62, 67, 2.5, 25, 1.0),
    10: (72, 67, 2.5, 25, 1.0),
}

# The shapes screens have, as width over height: 1:4 portrait up to 8:1 landscape (a strip of
# a panel). The vertical field of view is the preset's on every shape, so the widest shape sets
# the width and a tall one sees no more than a wide one.
WIDEST_ASPECT = 8.0

# The field of view a scene opens at, where it is wider than the preset (it eases in from there).
OPENING_FOV = {3: 60, 8: 81}


FREE_ANGLE = 0.4


def poses(scene):
    """Camera poses the wallpaper can reach: (position, pitch, yaw) with angles in degrees.

    The nine zone poses (every sign of travel and turn, to be safe about which way each zone
    turns), free 3D at full tilt in sixteen directions (the camera 1.2 times the travel out,
    looking at the focus cube), and the centre.
    """
    centre, edge, travel, angle, focus = PRESETS[scene]
    rx1, rx2, rx3, ry1, z1 = ROTATIONS[scene]
    out = [((0.0, 0.0, 0.0), 0.0, 0.0)]
    pitch = max(rx1, rx2, rx3)
    for sx in (-1, 0, 1):
        for sy in (-1, 0, 1):
            for tx in (-1, 1):
                for ty in (-1, 1):
                    out.append(((sx * travel, sy * travel, z1), tx * pitch * abs(sy), ty * ry1 * abs(sx)))
    # Free 3D adds the default vertical correction (0.4, "free3DAngle") to the reading once the
    # scene runs, but not in its first frame: both circles of tilt are reachable.
    for k in range(32):
        a = 2 * math.pi * k / 16
        dx, dz = math.cos(a), math.sin(a) + (FREE_ANGLE if k >= 16 else 0.0)
        cam = (-1.2 * travel * dx, -1.2 * travel * dz, 0.0)
        target = (dx * focus, dz * focus, FOCAL)
        v = [target[i] - cam[i] for i in range(3)]
        yaw = math.degrees(math.atan2(v[0], v[2]))
        pitch_f = -math.degrees(math.atan2(v[1], math.hypot(v[0], v[2])))
        out.append((cam, pitch_f, yaw))
    return out


def _axes(pitch, yaw):
    p, y = math.radians(pitch), math.radians(yaw)
    forward = (math.sin(y) * math.cos(p), -math.sin(p), math.cos(y) * math.cos(p))
    right = (math.cos(y), 0.0, -math.sin(y))
    up = (forward[1] * right[2] - forward[2] * right[1], forward[2] * right[0] - forward[0] * right[2], forward[0] * right[1] - forward[1] * right[0])
    if up[1] < 0:
        up = tuple(-c for c in up)
    return forward, right, up


def view_extent(scene, depth, aspect=WIDEST_ASPECT):
    """Half width and half height of what the settled (parallel) lens shows of the plane at this
    depth, over every reachable pose, at the widest field of view the scene has."""
    centre, edge, travel, angle, focus = PRESETS[scene]
    fov = max(centre, edge, OPENING_FOV.get(scene, 0))
    hh = view_half_height(fov)
    hw = hh * aspect
    ex = ey = 0.0
    for cam, pitch, yaw in poses(scene):
        f, r, u = _axes(pitch, yaw)
        for a in (-hw, hw):
            for b in (-hh, hh):
                o = [cam[i] + a * r[i] + b * u[i] for i in range(3)]
                t = (depth - o[2]) / f[2]
                ex = max(ex, abs(o[0] + t * f[0]))
                ey = max(ey, abs(o[1] + t * f[1]))
    return ex, ey


def slab_reach(scene, aspect=WIDEST_ASPECT):
    """Half width and half height of where the settled lens's view starts, behind the camera by the
    view's half-diagonal (see LensProjection), over every reachable pose: a box round the camera
    must hold this as well as its far wall's footprint, or a turned view starts outside it."""
    centre, edge, travel, angle, focus = PRESETS[scene]
    hh = view_half_height(max(centre, edge, OPENING_FOV.get(scene, 0)))
    hw = hh * aspect
    back = math.hypot(hw, hh)
    ex = ey = 0.0
    for cam, pitch, yaw in poses(scene):
        f, r, u = _axes(pitch, yaw)
        for a in (-hw, hw):
            for b in (-hh, hh):
                o = [cam[i] + a * r[i] + b * u[i] - back * f[i] for i in range(3)]
                ex = max(ex, abs(o[0]))
                ey = max(ey, abs(o[1]))
    return ex, ey


def cover(scene, depth, margin=1.06, aspect=WIDEST_ASPECT):
    """Half width and half height a plane at this depth needs to fill the view at every pose and shape."""
    ex, ey = view_extent(scene, depth, aspect)
    # Tall screens see the same height; 9:19.5 also needs no more width than 32:9.
    return margin * ex, margin * ey


ROTATIONS = {
    # rotationX1, rotationX2, rotationX3, rotationY1, positionZ1
    1: (24, 22.1, 24, 24, 1), 2: (25, 25, 25, 25, 1), 3: (26, 26, 30, 30.5, 0), 4: (24, 24, 24, 24, 1),
    5: (17, 17, 17, 17, 1), 6: (21.5, 23.5, 23.5, 23.2, 0), 7: (17, 17, 17, 17, 1), 8: (17.4, 13, 14.5, 17, 1),
    9: (25, 25, 25, 25, 1), 10: (25, 25, 25, 25, 1),
}


def footprints(scene, depth, aspect=WIDEST_ASPECT):
    """What the settled lens shows of the plane at this depth, one quadrilateral per reachable pose."""
    centre, edge, travel, angle, focus = PRESETS[scene]
    hh = view_half_height(max(centre, edge, OPENING_FOV.get(scene, 0)))
    hw = hh * aspect
    quads = []
    for cam, pitch, yaw in poses(scene):
        f, r, u = _axes(pitch, yaw)
        quad = []
        for a, b in ((-hw, -hh), (hw, -hh), (hw, hh), (-hw, hh)):
            o = [cam[i] + a * r[i] + b * u[i] for i in range(3)]
            t = (depth - o[2]) / f[2]
            quad.append((o[0] + t * f[0], o[1] + t * f[1]))
        quads.append(quad)
    return quads


def seen(quads, x, y, margin):
    """Whether a point lies within margin of any of the footprints."""
    for q in quads:
        inside = True
        for k in range(4):
            (ax, ay), (bx, by) = q[k], q[(k + 1) % 4]
            ex, ey = bx - ax, by - ay
            # Signed distance to the edge; the quads wind one way or the other by pose.
            d = ((x - ax) * ey - (y - ay) * ex) / math.hypot(ex, ey)
            if d * _winding(q) < -margin:
                inside = False
                break
        if inside:
            return True
    return False


def _winding(q):
    area = sum(q[k][0] * q[(k + 1) % 4][1] - q[(k + 1) % 4][0] * q[k][1] for k in range(4))
    return 1.0 if area < 0 else -1.0
