namespace Apogee.Engine;

/// <summary>
/// A stored object tree loaded from a data file by resource path. Instantiating it builds the objects,
/// sets their field values and runs every creation hook before returning.
/// </summary>
public sealed class Template
{
    internal Template(string path, string file, ObjectDescription root)
    {
        Path = path;
        File = file;
        Root = root;
    }

    public string Path { get; }

    public string File { get; }

    internal ObjectDescription Root { get; }

    /// <summary>The name its root object gets.</summary>
    public string RootName => Root.Name;

    /// <summary>The position stored in the template for its root object.</summary>
    public Vec3 StoredPosition => Root.Position ?? Vec3.Zero;

    /// <summary>Whether the template's root object is active when instantiated.</summary>
    public bool StoredActive => Root.Active ?? true;

    /// <summary>Whether the template's root object carries a component of the given class.</summary>
    public bool RootHas<T>()
        where T : Component
    {
        foreach (var c in Root.Components)
        {
            if (typeof(T).IsAssignableFrom(c.Type.Type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A new root object at the template's stored placement.</summary>
    public SceneObject Instantiate() => Application.Current.Scene.Instantiate(this, null, null, null, false);

    /// <summary>A new root object at a world position with no rotation.</summary>
    public SceneObject Instantiate(Vec3 position) =>
        Application.Current.Scene.Instantiate(this, position, Vec3.Zero, null, false);

    /// <summary>A new object under <paramref name="parent"/>; keeps the template's local placement unless told to keep its world one.</summary>
    public SceneObject InstantiateUnder(SceneObject parent, bool keepWorldPlacement = false) =>
        Application.Current.Scene.Instantiate(this, null, null, parent, keepWorldPlacement);

    public override string ToString() => Path;
}
