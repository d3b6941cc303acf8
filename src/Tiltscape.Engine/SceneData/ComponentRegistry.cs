/*
 * Finds the classes that scene data may name and answers questions about them by reflection. The
 * constructor scans the assemblies once and fills the name table, which is only read afterwards.
 * DataMembers, FloatSetter and PhasesOf work on demand: they look in a concurrent cache, compute
 * on a miss and store with GetOrAdd, so threads that race on the same type end up with the same
 * stored result. DataMember hides whether a scene-data member is a field or a property.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tiltscape.Engine;

/// <summary>A scene-data member of a component, state behaviour or data asset.</summary>
public sealed class DataMember
{
    /// <summary>
    /// The member must be a field or a property; the cast fails on anything else.
    /// </summary>
    internal DataMember(string name, MemberInfo member)
    {
        Name = name;
        Member = member;
        Type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
    }

    public string Name { get; }

    public MemberInfo Member { get; }

    public Type Type { get; }

    /// <summary>
    /// Writes by reflection, so the value must already fit Type; no text or number conversion
    /// happens here.
    /// </summary>
    public void SetValue(object target, object? value)
    {
        if (Member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value);
        }
    }

    public object? GetValue(object target) => Member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)Member).GetValue(target);
}

/// <summary>
/// Every class the scene data can name: components, state behaviours and data assets, by their
/// class name, with their scene-data members. Built once per host from the assemblies given.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// DeclaredOnly because DataMembers climbs the base classes itself. Reflection on a derived
    /// class does not return the private fields of its bases, so one query without the climb would
    /// miss them.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    // One registry may serve several worlds on several threads (tests, the bench), so the caches are concurrent.
    private readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, DataMember>> members = new();
    /// <summary>
    /// A null is stored as well, so a field without a writer is searched for only once.
    /// </summary>
    private readonly ConcurrentDictionary<(Type, string), Action<object, float>?> setters = new();
    private readonly ConcurrentDictionary<Type, Phases> phases = new();

    public ComponentRegistry(params Assembly[] assemblies)
    {
        var all = new List<Assembly> { typeof(Component).Assembly };
        // The engine's own assembly is already first in the list, so it is dropped here to avoid
        // scanning it twice.
        all.AddRange(assemblies.Where(a => a != typeof(Component).Assembly));
        foreach (Assembly assembly in all)
        {
            foreach (Type type in assembly.GetTypes())
            {
                // Abstract classes and open generics cannot be instantiated. Nested classes are
                // left out too, so a component declared inside another class cannot be found by
                // name.
                if (type.IsAbstract || type.IsGenericTypeDefinition || type.IsNested)
                {
                    continue;
                }
                if (typeof(Component).IsAssignableFrom(type) || typeof(StateBehaviour).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type))
                {
                    // Names are simple class names without namespace, so two different classes
                    // with one name would be ambiguous. Meeting the same type again, as when an
                    // assembly is passed twice, is allowed.
                    if (types.TryGetValue(type.Name, out Type? existing) && existing != type)
                    {
                        throw new InvalidOperationException($"two classes are named {type.Name}: {existing.FullName} and {type.FullName}");
                    }
                    types[type.Name] = type;
                }
            }
        }
    }

    public IEnumerable<Type> ComponentTypes => types.Values.Where(t => typeof(Component).IsAssignableFrom(t));

    public IEnumerable<Type> StateBehaviourTypes => types.Values.Where(t => typeof(StateBehaviour).IsAssignableFrom(t));

    public IEnumerable<Type> DataAssetTypes => types.Values.Where(t => typeof(DataAsset).IsAssignableFrom(t));

    public Type? Find(string name) => types.GetValueOrDefault(name);

    /// <summary>The scene-data members of a type, by their scene-data name, base classes included.</summary>
    public IReadOnlyDictionary<string, DataMember> DataMembers(Type type)
    {
        if (members.TryGetValue(type, out IReadOnlyDictionary<string, DataMember>? known))
        {
            return known;
        }
        var result = new Dictionary<string, DataMember>(StringComparer.Ordinal);
        // Climbs from the type itself towards object, so the most derived member is met first.
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MemberInfo m in t.GetFields(Members).Cast<MemberInfo>().Concat(t.GetProperties(Members)))
            {
                SceneDataAttribute? attr = m.GetCustomAttribute<SceneDataAttribute>();
                if (attr is null)
                {
                    continue;
                }
                string name = attr.Name ?? m.Name;
                // TryAdd keeps the first entry: when a derived class and its base both use the
                // name "speed", the derived member wins.
                result.TryAdd(name, new DataMember(name, m));
            }
        }
        return members.GetOrAdd(type, result);
    }

    /// <summary>A compiled writer of a number field (any field, scene data or not), or null.</summary>
    public Action<object, float>? FloatSetter(Type type, string field)
    {
        if (!setters.TryGetValue((type, field), out Action<object, float>? setter))
        {
            setter = FieldAccess.CreateFloatSetter(type, field);
            setter = setters.GetOrAdd((type, field), setter);
        }
        return setter;
    }

    /// <summary>
    /// Tells which of the four callbacks a component type overrides. A type that overrides OnFrame
    /// and OnOverlay gets 1 | 8 = 9.
    /// </summary>
    internal Phases PhasesOf(Type type)
    {
        if (!phases.TryGetValue(type, out Phases p))
        {
            p = Phases.None;
            if (Overrides(type, nameof(Component.OnFrame)))
            {
                p |= Phases.Frame;
            }
            if (Overrides(type, nameof(Component.OnLateFrame)))
            {
                p |= Phases.LateFrame;
            }
            if (Overrides(type, nameof(Component.OnPhysicsStep)))
            {
                p |= Phases.Physics;
            }
            if (Overrides(type, nameof(Component.OnOverlay)))
            {
                p |= Phases.Overlay;
            }
            p = phases.GetOrAdd(type, p);
        }
        return p;
    }

    private static bool Overrides(Type type, string method)
    {
        // The lookup returns the most derived version of the method. If its declaring class is not
        // Component, the type or one of its bases in between has overridden it.
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>
/// The values are powers of two so that they combine with | and can be tested one by one.
/// </summary>
[Flags]
internal enum Phases
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    Physics = 4,
    Overlay = 8,
}
