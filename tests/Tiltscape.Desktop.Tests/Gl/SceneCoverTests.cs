using System.Numerics;
using Tiltscape.Desktop.Rendering;
using Tiltscape.Engine;
using Tiltscape.Wallpaper.Animation;
using Tiltscape.Wallpaper.Platform;

namespace Tiltscape.Desktop.Tests.Gl;

/// <summary>
/// Every scene of the real data fills the whole picture at every moment: through the easing of a
/// start, at the poses the camera can reach and on the shapes screens have. The clear colour and
/// the walls of the background box are painted magenta, so any gap in the scene shows as magenta.
/// Nothing the view shows may be cut by its near or far plane either (a cut cube shows as a hollow
/// outline, a cut range as a broken triangle).
/// </summary>
[Collection(GlCollection.Name)]
public sealed class SceneCoverTests
{
    private const float Dt = 1f / 60f;
    private const int ShortSide = 144;

    private static readonly Color Magenta = new(1f, 0f, 1f, 1f);

    private static readonly Lazy<ComponentRegistry> Registry = new(() => new ComponentRegistry(WallpaperComponents.Assembly));

    // Width over height, from a tall strip to a panel's wide one (1900x250 is 7.6:1).
    private static readonly (string Name, float Aspect)[] Shapes =
    [
        ("9:16", 9f / 16f), ("9:19.5", 9f / 19.5f), ("16:9", 16f / 9f), ("16:10", 16f / 10f), ("21:9", 21f / 9f), ("32:9", 32f / 9f), ("4:3", 4f / 3f),
        ("1:4", 1f / 4f), ("7.6:1", 7.6f), ("8:1", 8f),
    ];

    private static readonly Pose[] Poses = MakePoses();

    private readonly GlFixture gl;

    public SceneCoverTests(GlFixture gl)
    {
        this.gl = gl;
    }

    private static bool Long => Reliability.RunLength.Long;

    public static TheoryData<int> Scenes() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [SkippableTheory]
    [MemberData(nameof(Scenes))]
    public void A_scene_covers_the_picture_at_every_moment_pose_and_screen_shape(int scene)
    {
        Skip.If(gl.Unavailable is not null, gl.Unavailable);
        // Frames after the start: the lens and field of view ease in over the first second.
        int[] moments = Long ? [1, 2, 4, 8, 15, 30, 45, 60, 90, 150, 240] : [1, 6, 20, 60, 240];
        var faults = new List<string>();
        gl.Run(() =>
        {
            for (int s = 0; s < Shapes.Length; s++)
            {
                (string shapeName, float aspect) = Shapes[s];
                (int w, int h) = aspect < 1f ? (ShortSide, (int)MathF.Round(ShortSide / aspect)) : ((int)MathF.Round(ShortSide * aspect), ShortSide);
                // The look at rest under the same blur: without its light a scene shows other colours.
                var restColours = new Dictionary<int, Dictionary<int, double>>();
                foreach (Pose pose in PosesFor(scene, s))
                {
                    if (!restColours.TryGetValue(pose.BlurPower, out Dictionary<int, double>? rest))
                    {
                        rest = ColourShares(Shoot(scene, w, h, Poses[0] with { BlurPower = pose.BlurPower }, [240], faults, shapeName)[0]);
                        restColours[pose.BlurPower] = rest;
                    }
                    foreach (Picture p in Shoot(scene, w, h, pose, moments, faults, shapeName))
                    {
                        (double Share, int Colour)[] flat = BorderFlatness(p);
                        string[] sides = ["top", "bottom", "left", "right"];
                        for (int k = 0; k < 4; k++)
                        {
                            // A border strip of one exact colour (skies and backgrounds are dithered) is a bare
                            // band, unless that colour is part of the scene's own look at rest.
                            if (flat[k].Share > 0.9 && ShareNear(rest, flat[k].Colour) < 0.02)
                            {
                                faults.Add($"Scene {scene} {shapeName} {pose.Name} frame {p.Tag}: the {sides[k]} strip is {flat[k].Share:P0} #{flat[k].Colour:X6}, a colour the scene does not show at rest");
                            }
                        }
                    }
                }
            }
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(30)) + (faults.Count > 30 ? $"\n... {faults.Count} in all" : string.Empty));
    }

    /// <summary>Every pose in the long run; a few that change with the shape otherwise, all of them over the seven shapes.</summary>
    private static IEnumerable<Pose> PosesFor(int scene, int shape)
    {
        if (Long)
        {
            return Poses;
        }
        int per = 3;
        return Enumerable.Range(0, per).Select(k => Poses[1 + ((((shape * per) + k) * 5 + scene) % (Poses.Length - 1))]).Distinct();
    }

    private static Pose[] MakePoses()
    {
        var poses = new List<Pose> { new("rest", Desktop.Tilt.TiltPad.Rest, 0, 0) };
        // Free 3D at full tilt in eight directions.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            poses.Add(new Pose($"free {k * 45}deg", new Vector3(MathF.Cos(a), MathF.Sin(a), 0f), 0, 0));
        }
        // Corners the mouse reaches in a window.
        poses.Add(new Pose("mouse corner", new Vector3(-0.6f, 0.3f, -0.7f), 0, 0));
        poses.Add(new Pose("mouse opposite corner", new Vector3(0.6f, -0.3f, -0.7f), 0, 0));
        // The nine parallax zones.
        Vector3[] zones =
        [
            new(0f, 0f, -1f), new(0.8f, 0f, -0.6f), new(0.8f, 0.6f, -0.2f), new(0f, 0.6f, -0.8f), new(-0.8f, 0.6f, -0.2f),
            new(-0.8f, 0f, -0.6f), new(-0.8f, -0.9f, 0f), new(0f, -0.95f, -0.3f), new(0.8f, -0.9f, 0f),
        ];
        for (int k = 0; k < zones.Length; k++)
        {
            poses.Add(new Pose($"parallax {k}", zones[k], 1, 0));
        }
        poses.Add(new Pose("blur", new Vector3(0.8f, 0.6f, -0.2f), 0, 3));
        return [.. poses];
    }

    /// <summary>Starts the scene at the pose and reads back the frames asked for; magenta anywhere is a fault.</summary>
    private static Picture[] Shoot(int scene, int width, int height, Pose pose, int[] moments, List<string> faults, string shapeName)
    {
        string name = $"Scene {scene}";
        var world = new World(new WorldSetup
        {
            Preferences = new MemoryPreferences().With("scenes_selection", name).With("resolution", 0).With("anti_aliasing", 0)
                .With("cameraMode", pose.CameraMode).With("blurPower", pose.BlurPower).With("downRes", 2),
            Screen = new ScreenState(width, height),
            Registry = Registry.Value,
            Catalogue = SceneCatalogue.FromDirectory(Path.Combine(AppContext.BaseDirectory, "scenes")),
            Accelerometer = new FixedAccelerometer(pose.Reading),
        });
        Assert.True(world.LoadSceneNow(name), string.Join("\n", world.Diagnostics.Messages));
        using var renderer = new SceneRenderer(world);
        var pictures = new List<Picture>();
        int frame = 0;
        foreach (int moment in moments)
        {
            while (frame < moment - 1)
            {
                world.Step(Dt);
                frame++;
            }
            world.Update(Dt);
            frame++;
            PaintGapsMagenta(world);
            string? cut = FirstCut(world, width, height);
            if (cut is not null)
            {
                faults.Add($"Scene {scene} {shapeName} {pose.Name} frame {frame}: {cut}");
            }
            renderer.RenderAtOwnSize(world);
            using var capture = new FrameCapture(renderer.Width, renderer.Height);
            capture.Compose(renderer, world);
            world.EndFrame();
            var picture = new Picture(capture.Width, capture.Height, capture.ReadPixels()) { Tag = frame };
            int gaps = picture.Count(c => c.R > 225 && c.G < 40 && c.B > 225);
            if (gaps > 2)
            {
                faults.Add($"Scene {scene} {shapeName} {pose.Name} frame {frame}: {gaps} pixels of clear colour or bare background wall");
            }
            pictures.Add(picture);
        }
        return [.. pictures];
    }

    /// <summary>
    /// The first drawn object with a vertex inside the view's sides but outside its depth range,
    /// which the clip planes would cut. Boxes round the camera (skies, rooms) are meant to be cut.
    /// </summary>
    private static string? FirstCut(World world, int width, int height)
    {
        GameObject? cam = world.FindWithTag("MainCamera");
        PerspectiveCamera? c = cam?.GetComponent<PerspectiveCamera>();
        if (cam is null || c is null)
        {
            return "no main camera";
        }
        DollyZoomLens? lens = cam.GetComponent<DollyZoomLens>();
        Vector3 eye = cam.Transform.Position;
        Matrix4x4 viewProjection = LeftHandedView.View(eye, cam.Transform.Rotation)
            * LensProjection.Create(c.FieldOfView, (float)width / height, c.NearClipPlane, c.FarClipPlane, lens?.Amount ?? 0f, lens?.FocalDistance ?? 1f);
        foreach (GameObject o in world.ActiveScene!.Objects)
        {
            Renderer? r = o.GetComponent<Renderer>();
            if (r is null || !r.IsActiveAndEnabled)
            {
                continue;
            }
            Vector3[] vertices = r is MeshRenderer { Mesh: Mesh mesh } ? mesh.Vertices : QuadCorners;
            Matrix4x4 model = o.Transform.LocalToWorld;
            if (Matrix4x4.Invert(model, out Matrix4x4 inverse) && Inside(vertices, Vector3.Transform(eye, inverse)))
            {
                continue;
            }
            Matrix4x4 toClip = model * viewProjection;
            foreach (Vector3 v in vertices)
            {
                Vector4 p = Vector4.Transform(new Vector4(v, 1f), toClip);
                bool within = p.W > 0f && MathF.Abs(p.X) <= p.W && MathF.Abs(p.Y) <= p.W;
                if (within && (p.Z < -p.W || p.Z > p.W))
                {
                    return $"\"{o.Name}\" is cut by the {(p.Z < -p.W ? "near" : "far")} plane at {Vector3.Transform(v, model)}";
                }
            }
        }
        return null;
    }

    private static readonly Vector3[] QuadCorners = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];

    private static bool Inside(Vector3[] vertices, Vector3 point)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return point.X > min.X && point.Y > min.Y && point.Z > min.Z && point.X < max.X && point.Y < max.Y && point.Z < max.Z;
    }

    /// <summary>The clear colour, and the five faces of a background box that are not its far wall.</summary>
    private static void PaintGapsMagenta(World world)
    {
        foreach (GameObject o in world.ActiveScene!.Objects)
        {
            o.GetComponent<PerspectiveCamera>()?.Background = Magenta;
            bool tunnel = o.GetComponent<Scene10Gradient>() is not null;
            if (o.GetComponent<GradientBackground>() is null)
            {
                continue;
            }
            Material m = o.GetComponent<Renderer>()!.Material;
            foreach (string face in (string[])["_TopColor", "_BottomColor", "_RightColor", "_LeftColor", tunnel ? "_BackColor" : "_FrontColor"])
            {
                m.SetColor(face, Magenta);
            }
        }
    }

    /// <summary>For the top, bottom, left and right strips (a twentieth of the picture deep), the commonest exact colour and its share.</summary>
    private static (double Share, int Colour)[] BorderFlatness(Picture p)
    {
        int dy = Math.Max(2, p.Height / 20);
        int dx = Math.Max(2, p.Width / 20);
        return
        [
            Flatness(p, 0, 0, p.Width, dy),
            Flatness(p, 0, p.Height - dy, p.Width, p.Height),
            Flatness(p, 0, 0, dx, p.Height),
            Flatness(p, p.Width - dx, 0, p.Width, p.Height),
        ];
    }

    /// <summary>Shares of the picture's colours, in bins four levels wide per channel.</summary>
    private static Dictionary<int, double> ColourShares(Picture p)
    {
        var counts = new Dictionary<int, double>();
        for (int i = 0; i < p.Rgba.Length; i += 4)
        {
            int key = Bin(p.Rgba[i] >> 2, p.Rgba[i + 1] >> 2, p.Rgba[i + 2] >> 2);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        double n = p.Width * p.Height;
        foreach (int key in counts.Keys.ToArray())
        {
            counts[key] /= n;
        }
        return counts;
    }

    private static int Bin(int r, int g, int b) => (r << 12) | (g << 6) | b;

    /// <summary>How much of the rest picture lies within about eight levels of the colour: colours that breathe still match.</summary>
    private static double ShareNear(Dictionary<int, double> shares, int colour)
    {
        int r = (colour >> 18) & 63;
        int g = (colour >> 10) & 63;
        int b = (colour >> 2) & 63;
        double sum = 0;
        for (int dr = -2; dr <= 2; dr++)
        {
            for (int dg = -2; dg <= 2; dg++)
            {
                for (int db = -2; db <= 2; db++)
                {
                    int rr = r + dr;
                    int gg = g + dg;
                    int bb = b + db;
                    if (rr is >= 0 and < 64 && gg is >= 0 and < 64 && bb is >= 0 and < 64)
                    {
                        sum += shares.GetValueOrDefault(Bin(rr, gg, bb));
                    }
                }
            }
        }
        return sum;
    }

    private static (double Share, int Colour) Flatness(Picture p, int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<int, int>();
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                (int r, int g, int b) = p[x, y];
                int key = (r << 16) | (g << 8) | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
                n++;
            }
        }
        if (n == 0)
        {
            return (0, 0);
        }
        KeyValuePair<int, int> commonest = counts.MaxBy(c => c.Value);
        return (commonest.Value / (double)n, commonest.Key);
    }

    private sealed record Pose(string Name, Vector3 Reading, int CameraMode, int BlurPower);
}
