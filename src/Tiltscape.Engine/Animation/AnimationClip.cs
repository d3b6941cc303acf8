namespace Tiltscape.Engine;

public enum CurveInterpolation
{
    Linear,
    Step,
    Smooth,
}

/// <summary>One keyframe of a float curve.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A keyframed float written into a component field: the object at <see cref="Path"/> below the
/// animator's object ("" for the object itself), the component of <see cref="ComponentType"/>,
/// and its field or property <see cref="Field"/> ("localPosition.x" and the like on "Transform").
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve(string path, string componentType, string field, Keyframe[] keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException($"curve {componentType}.{field} has no keys");
        }
        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time >= keys[i - 1].Time))
            {
                throw new ArgumentException($"curve {componentType}.{field}: key times must not decrease");
            }
        }
        Path = path;
        ComponentType = componentType;
        Field = field;
        Keys = keys;
        Interpolation = interpolation;
    }

    public string Path { get; }

    public string ComponentType { get; }

    public string Field { get; }

    public Keyframe[] Keys { get; }

    public CurveInterpolation Interpolation { get; }

    public float Evaluate(float time)
    {
        Keyframe[] keys = Keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        Keyframe last = keys[^1];
        if (time >= last.Time)
        {
            return last.Value;
        }
        int hi = 1;
        while (keys[hi].Time < time)
        {
            hi++;
        }
        Keyframe a = keys[hi - 1];
        Keyframe b = keys[hi];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        return Interpolation switch
        {
            CurveInterpolation.Step => a.Value,
            CurveInterpolation.Smooth => a.Value + ((b.Value - a.Value) * t * t * (3f - (2f * t))),
            _ => a.Value + ((b.Value - a.Value) * t),
        };
    }
}

/// <summary>Float curves over a length of time, looping or held at the end.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, IReadOnlyList<AnimationCurve> curves)
    {
        Name = name;
        Length = Math.Max(0f, length);
        Loop = loop;
        Curves = curves;
    }

    public string Name { get; }

    /// <summary>Seconds; a clip of length 0 ends as soon as it starts.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationCurve> Curves { get; }

    public override string ToString() => Name;
}
