/*
 * Ties the names used in content files to component classes and to the members those files may
 * set. RegisterAssembly scans an assembly by reflection and wraps each usable class in a
 * ComponentType, which asks MemberBinding.For for the settable members. Parsing code then gets a
 * class through Find and checks field names against its Members. The name table is static and
 * shared by the whole process, so registering and finding take the same lock.
 */
using System.Reflection;

namespace Apogee.Engine;

/// <summary>A field or settable property that content data may give a value.</summary>
internal sealed class MemberBinding
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor used; Set and Get rely on it
    /// when they use the property without a null check.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public MemberBinding(FieldInfo field)
    {
        this.field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public MemberBinding(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// For a struct, the target must be the boxed value the caller keeps, because reflection
    /// changes the box and not the variable it came from.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field is not null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }

    public object? Get(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>The public instance fields and settable properties of a type, base classes included.</summary>
    public static Dictionary<string, MemberBinding> For(Type type)
    {
        var members = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
        // Walks from the class itself towards its bases, and TryAdd keeps the first entry, so a
        // member that hides a base member of the same name wins. Stopping at Component keeps that
        // class's own members out of reach of content.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly)
                {
                    members.TryAdd(f.Name, new MemberBinding(f));
                }
            }

            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Indexers are left out because Set passes no index arguments.
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                {
                    members.TryAdd(p.Name, new MemberBinding(p));
                }
            }
        }

        return members;
    }
}

/// <summary>A component class that content may name.</summary>
internal sealed class ComponentType
{
    private readonly ConstructorInfo constructor;

    public ComponentType(Type type)
    {
        Type = type;
        constructor = type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component {type.Name} needs a parameterless constructor.");
        Members = MemberBinding.For(type);
    }

    public Type Type { get; }

    public Dictionary<string, MemberBinding> Members { get; }

    public Component Create() => (Component)constructor.Invoke(null);
}

/// <summary>Component classes by name, for content files. The engine's own are always there.</summary>
public static class ComponentRegistry
{
    /// <summary>
    /// Static field initialisers run before the static constructor's body, which already needs both
    /// the table and the lock.
    /// </summary>
    private static readonly Dictionary<string, ComponentType> Types = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    static ComponentRegistry() => RegisterAssembly(typeof(ComponentRegistry).Assembly);

    /// <summary>Registers every concrete component class of an assembly under its class name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (!type.IsSubclassOf(typeof(Component)) || type.IsAbstract || type.IsGenericTypeDefinition)
                {
                    continue;
                }

                if (Types.TryGetValue(type.Name, out var known))
                {
                    // Meeting the same class again is harmless, so an assembly can be registered
                    // twice. A different class with the same short name is an error, since content
                    // gives no namespace to tell them apart.
                    if (known.Type != type)
                    {
                        throw new InvalidOperationException($"Two component classes are named {type.Name}: {known.Type.FullName} and {type.FullName}.");
                    }

                    continue;
                }

                // Tested here so that such a class is passed over; the ComponentType constructor
                // would throw for it and end the scan.
                if (type.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is null)
                {
                    continue;
                }

                Types[type.Name] = new ComponentType(type);
            }
        }
    }

    internal static ComponentType? Find(string name)
    {
        lock (Gate)
        {
            return Types.GetValueOrDefault(name);
        }
    }
}
