/*
 * Builds delegates that write a float into a member chosen by name. CreateFloatSetter finds the
 * member, picks a conversion from float to its type and compiles an expression tree; compiling is
 * slow, so ComponentRegistry.FloatSetter caches the result. TransformSetter needs no compiling: it
 * maps nine fixed names to lambdas that go through Set and With. Both return null for a name they
 * cannot write, which the clip reader uses as its validity check.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Tiltscape.Engine;

/// <summary>Compiled writers of number fields, so that a clip writes without boxing or reflection per frame.</summary>
internal static class FieldAccess
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A writer of a float, int, short or bool field or property, or null when there is none.</summary>
    public static Action<object, float>? CreateFloatSetter(Type type, string name)
    {
        MemberInfo? member = FindMember(type, name);
        if (member is null)
        {
            return null;
        }
        Type memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(float), "value");
        Expression converted;
        if (memberType == typeof(float))
        {
            converted = value;
        }
        else if (memberType == typeof(int) || memberType == typeof(short))
        {
            // Converting to an integer type alone would cut the fraction, so the value is rounded
            // first: 2.7 writes 3, not 2. Exact halves go to the even neighbour, so 2.5 writes 2.
            MethodInfo round = typeof(MathF).GetMethod(nameof(MathF.Round), [typeof(float)])!;
            converted = Expression.Convert(Expression.Call(round, value), memberType);
        }
        else if (memberType == typeof(bool))
        {
            // Any value other than zero counts as true, so 0.5 on a linear curve from 0 to 1
            // already writes true.
            converted = Expression.NotEqual(value, Expression.Constant(0f));
        }
        else
        {
            return null;
        }
        // Casts to the class that declares the member, which may be a base of the requested type.
        // A target of an unrelated class throws when the writer is called.
        Expression instance = Expression.Convert(target, member.DeclaringType!);
        Expression access = member is FieldInfo field ? Expression.Field(instance, field) : Expression.Property(instance, (PropertyInfo)member);
        // A property without a setter cannot be assigned, so it counts as having no writer.
        if (member is PropertyInfo p && p.SetMethod is null)
        {
            return null;
        }
        return Expression.Lambda<Action<object, float>>(Expression.Assign(access, converted), target, value).Compile();
    }

    /// <summary>
    /// Searches from the type up to its bases, so the nearest declaration wins and private base
    /// members are found too. A readonly field is passed over and the search goes on; a property
    /// ends it even when it has no setter.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            FieldInfo? field = t.GetField(name, Members | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly)
            {
                return field;
            }
            PropertyInfo? property = t.GetProperty(name, Members | BindingFlags.DeclaredOnly);
            if (property is not null)
            {
                return property;
            }
        }
        return null;
    }

    /// <summary>Writers of "localPosition.x", "localEulerAngles.y", "localScale.z" and the like.</summary>
    public static Action<object, float>? TransformSetter(string field) => field switch
    {
        "localPosition.x" => (o, v) => Set(o, v, 0, Part.Position),
        "localPosition.y" => (o, v) => Set(o, v, 1, Part.Position),
        "localPosition.z" => (o, v) => Set(o, v, 2, Part.Position),
        "localEulerAngles.x" => (o, v) => Set(o, v, 0, Part.Euler),
        "localEulerAngles.y" => (o, v) => Set(o, v, 1, Part.Euler),
        "localEulerAngles.z" => (o, v) => Set(o, v, 2, Part.Euler),
        "localScale.x" => (o, v) => Set(o, v, 0, Part.Scale),
        "localScale.y" => (o, v) => Set(o, v, 1, Part.Scale),
        "localScale.z" => (o, v) => Set(o, v, 2, Part.Scale),
        _ => null,
    };

    private enum Part
    {
        Position,
        Euler,
        Scale,
    }

    /// <summary>
    /// Replaces one axis and keeps the other two. The vector is a struct, so it is read, changed as
    /// a copy and assigned back whole.
    /// </summary>
    private static void Set(object o, float v, int axis, Part part)
    {
        var t = (Transform)o;
        switch (part)
        {
            case Part.Position:
                t.LocalPosition = With(t.LocalPosition, axis, v);
                break;
            case Part.Euler:
                // Animated angles are kept exactly as written, so a curve past 360 keeps turning.
                t.LocalRotation = Rotation.Euler(With(t.AnimatedEuler, axis, v));
                // Since the other two axes are taken from these stored angles, separate curves for
                // x, y and z written one after another build up one rotation.
                t.AnimatedEuler = With(t.AnimatedEuler, axis, v);
                break;
            case Part.Scale:
                t.LocalScale = With(t.LocalScale, axis, v);
                break;
        }
    }

    /// <summary>
    /// Axis 0 is X, 1 is Y and any other number is Z.
    /// </summary>
    private static Vector3 With(Vector3 vector, int axis, float value) => axis switch
    {
        0 => vector with { X = value },
        1 => vector with { Y = value },
        _ => vector with { Z = value },
    };
}
