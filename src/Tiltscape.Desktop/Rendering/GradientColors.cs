/*
 * Takes a snapshot of a material's gradient settings as plain vectors, so later steps can compare
 * or use them without further lookups by name. Of builds the snapshot through Read, and MostChange
 * subtracts two snapshots colour by colour, using MostOf to reduce each difference to its largest
 * absolute channel. MostChange leaves out BackRotation and the two gradient flags, while the
 * record's own equality includes them.
 */
using System.Numerics;
using EngineColor = Tiltscape.Engine.Color;
using EngineMaterial = Tiltscape.Engine.Material;

namespace Tiltscape.Desktop.Rendering;

/// <summary>The material values the gradient program reads, read once per frame when the draws are batched.</summary>
internal readonly record struct GradientColors(
    Vector4 Top,
    Vector4 Bottom,
    Vector4 Front,
    Vector4 Back,
    Vector4 Right,
    Vector4 Left,
    Vector4 Back1,
    Vector4 Back3,
    Vector4 Front1,
    Vector4 Front3,
    float BackRotation,
    bool BackGradient,
    bool FrontGradient)
{
    /// <summary>
    /// Arguments match the record's parameters by position, and ten share one type, so a swapped
    /// pair would still compile. Either outer colour alone turns a gradient on: a material with
    /// just _BackColor3 gives BackGradient true.
    /// </summary>
    public static GradientColors Of(EngineMaterial m) => new(
        Read(m, "_TopColor"),
        Read(m, "_BottomColor"),
        Read(m, "_FrontColor"),
        Read(m, "_BackColor"),
        Read(m, "_RightColor"),
        Read(m, "_LeftColor"),
        Read(m, "_BackColor1"),
        Read(m, "_BackColor3"),
        Read(m, "_FrontColor1"),
        Read(m, "_FrontColor3"),
        m.GetFloat("_BackColorRotation"),
        m.HasColor("_BackColor1") || m.HasColor("_BackColor3"),
        m.HasColor("_FrontColor1") || m.HasColor("_FrontColor3"));

    /// <summary>The largest change of any colour channel from <paramref name="other"/>.</summary>
    public float MostChange(in GradientColors other) => MathF.Max(
        MathF.Max(MathF.Max(MostOf(Top - other.Top), MostOf(Bottom - other.Bottom)), MathF.Max(MostOf(Front - other.Front), MostOf(Back - other.Back))),
        MathF.Max(
            MathF.Max(MathF.Max(MostOf(Right - other.Right), MostOf(Left - other.Left)), MathF.Max(MostOf(Back1 - other.Back1), MostOf(Back3 - other.Back3))),
            MathF.Max(MostOf(Front1 - other.Front1), MostOf(Front3 - other.Front3))));

    /// <summary>The largest of a vector's four parts, in size.</summary>
    public static float MostOf(Vector4 v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Max(MathF.Abs(v.Z), MathF.Abs(v.W)));

    private static Vector4 Read(EngineMaterial m, string name)
    {
        EngineColor c = m.GetColor(name);
        // Alpha lands in W, so MostOf weighs a change in opacity like one in red, green or blue.
        return new Vector4(c.r, c.g, c.b, c.a);
    }
}
