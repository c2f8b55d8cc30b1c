/*
 * Finds out by reflection which Component hooks a type overrides and remembers the answer per type
 * as a set of flags. For computes a type's flags when it is first asked about that type, and Scene
 * tests the flags before it calls those hooks. Created and Started have no flag, so Scene calls
 * them without such a test.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Apogee.Engine;

/// <summary>Which engine hooks a component type overrides, so the frame loop skips the others.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Step = 1,
    Frame = 2,
    SolidContact = 4,
    TriggerContact = 8,
    Removed = 16,
}

internal static class ComponentHookTable
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "Step"))
        {
            hooks |= ComponentHooks.Step;
        }

        if (Overrides(type, "Frame"))
        {
            hooks |= ComponentHooks.Frame;
        }

        if (Overrides(type, "SolidContact"))
        {
            hooks |= ComponentHooks.SolidContact;
        }

        if (Overrides(type, "TriggerContact"))
        {
            hooks |= ComponentHooks.TriggerContact;
        }

        if (Overrides(type, "Removed"))
        {
            hooks |= ComponentHooks.Removed;
        }

        return hooks;
    }

    /// <summary>
    /// GetMethod gives the most derived method of that name. Its base definition must be
    /// Component's, which rules out an unrelated method with the same name, and it must be declared
    /// below Component, which rules out the empty default.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
