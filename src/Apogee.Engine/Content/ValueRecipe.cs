/*
 * Turns the recipes for field values into live values, once per instantiation. Create is called
 * with an InstanceContext, and list and object recipes pass that same context down to the recipes
 * nested in them, so a whole tree of values resolves against one set of roots. Recipes keep no
 * state from one call to the next. Reference and event recipes search the context's objects, so
 * those objects and their components must exist before Create runs. A reference that can't be
 * resolved ends in a ContentException with the file and line.
 */
using System.Collections;
using System.Reflection;

namespace Apogee.Engine;

/// <summary>Resolves the "#path" references of one instantiation: the template's tree or a scene's roots.</summary>
internal sealed class InstanceContext(string file, IReadOnlyList<SceneObject> roots, bool rootIsTemplate, ResourceCache resources)
{
    public string File { get; } = file;

    public ResourceCache Resources { get; } = resources;

    /// <summary>
    /// In a template the path starts below the root, so "#" alone gives the root and "#Body/Wing"
    /// looks for "Body/Wing" under it. In a scene the first segment names a root: "#Canvas/Panel"
    /// picks the root "Canvas", then looks for "Panel" under it.
    /// </summary>
    public SceneObject ResolveObject(string path, int line)
    {
        var trimmed = path.TrimStart('#').Trim('/');
        SceneObject? found;
        if (rootIsTemplate)
        {
            found = trimmed.Length == 0 ? roots[0] : roots[0].FindChild(trimmed);
        }
        else
        {
            var slash = trimmed.IndexOf('/', StringComparison.Ordinal);
            var first = slash < 0 ? trimmed : trimmed[..slash];
            found = null;
            foreach (var r in roots)
            {
                if (r.Name == first)
                {
                    found = slash < 0 ? r : r.FindChild(trimmed[(slash + 1)..]);
                    // The first root with the name decides: if the rest of the path isn't found
                    // there, later roots of the same name are not tried.
                    break;
                }
            }
        }

        return found ?? throw new ContentException(File, line, $"no object at '{path}'");
    }
}

/// <summary>How to make a field's value for one instantiation; read and checked once when the file loads.</summary>
internal abstract class ValueRecipe
{
    protected ValueRecipe(int line) => Line = line;

    public int Line { get; }

    public abstract object? Create(InstanceContext context);
}

internal sealed class ConstantRecipe(object? value, int line) : ValueRecipe(line)
{
    public object? Value { get; } = value;

    /// <summary>
    /// Hands out the same instance on each call, so a reference-type value is shared by everything
    /// made from this recipe.
    /// </summary>
    public override object? Create(InstanceContext context) => Value;
}

internal sealed class TemplateRecipe(string path, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context)
    {
        try
        {
            return context.Resources.LoadTemplate(path);
        }
        catch (ContentException e) when (e.Line == 0)
        {
            throw new ContentException(context.File, Line, e.Message);
        }
    }
}

internal sealed class ObjectRefRecipe(string path, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context) => context.ResolveObject(path, Line);
}

internal sealed class ComponentRefRecipe(string path, Type type, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context)
    {
        var target = context.ResolveObject(path, Line);
        foreach (var c in target.Components)
        {
            // Accepts derived types too; the first match in component order wins.
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        throw new ContentException(context.File, Line, $"the object at '{path}' has no {type.Name}");
    }
}

internal sealed class EventRecipe(List<(string Path, string Component, string Method, int Line)> bindings, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context)
    {
        var e = new UiEvent();
        foreach (var (path, componentName, methodName, bindingLine) in bindings)
        {
            var target = context.ResolveObject(path, bindingLine);
            Component? component = null;
            foreach (var c in target.Components)
            {
                // Compares the exact runtime type name, so unlike a component reference, a base
                // class name doesn't match.
                if (c.GetType().Name == componentName)
                {
                    component = c;
                    break;
                }
            }

            if (component is null)
            {
                throw new ContentException(context.File, bindingLine, $"the object at '{path}' has no {componentName}");
            }

            // The empty type list picks the overload without parameters. It must return void, or
            // binding it to Action throws.
            var method = component.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new ContentException(context.File, bindingLine, $"{componentName} has no public method {methodName}()");
            e.AddListener((Action)Delegate.CreateDelegate(typeof(Action), component, method));
        }

        return e;
    }
}

internal sealed class ListRecipe(Type type, Type elementType, List<ValueRecipe> items, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context)
    {
        // An array has a fixed length and refuses IList.Add, so it is sized first and filled by
        // index.
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i].Create(context), i);
            }

            return array;
        }

        // Needs a type with a parameterless constructor that implements the non-generic IList, as
        // List<T> does.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
        {
            list.Add(item.Create(context));
        }

        return list;
    }
}

internal sealed class ObjectRecipe(Type type, List<(MemberBinding Member, ValueRecipe Value)> members, int line) : ValueRecipe(line)
{
    public override object? Create(InstanceContext context)
    {
        // Held as object, so a struct is boxed once and each Set receives that same box. Members
        // without a recipe keep what the constructor gave them.
        var target = Activator.CreateInstance(type)!;
        foreach (var (member, value) in members)
        {
            member.Set(target, value.Create(context));
        }

        return target;
    }
}
