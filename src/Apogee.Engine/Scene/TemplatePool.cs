namespace Apogee.Engine;

/// <summary>
/// Copies of one template made again from copies already removed from the scene, instead of built
/// anew: for objects that come and go many times in a run (effects, pickups, shots), which would
/// otherwise allocate a whole object tree each time. A copy taken from the pool is what a fresh
/// instantiation gives: a root object at the given position with no rotation and the template's scale,
/// registered after everything already in the scene (drawn over what came before at its depth, updated
/// after it), its components created again, its bodies still and in the world again; it is removed, and
/// returns to the pool, when it is destroyed.
/// </summary>
/// <remarks>
/// A removed copy's bodies stay in the physics world, switched off (as an inactive object's are), so
/// that bringing it back allocates nothing; they take the place in the world's order that the copy was
/// first given. A scene load takes them out of the world, and a copy brought back after it is put in
/// again as a new one is. Components keep the field values of their last life, which are the
/// template's as long as nothing changes them from outside; a body keeps its mass and drag.
/// </remarks>
public sealed class TemplatePool(Template template)
{
    private readonly List<SceneObject> copies = [];
    private readonly List<Vec3> scales = [];

    public Template Template { get; } = template;

    /// <summary>Copies made so far, in the scene or waiting in the pool.</summary>
    public int Count => copies.Count;

    /// <summary>A root object at a world position with no rotation: a removed copy brought back, or a new one.</summary>
    public SceneObject Instantiate(Vec3 position)
    {
        var scene = Application.Current.Scene;
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (!copy.Registered && !copy.Exists && ReferenceEquals(copy.Scene, scene))
            {
                scene.Reinstate(copy, position, scales[i], Template.StoredActive);
                return copy;
            }
        }

        var made = Template.Instantiate(position);
        MarkPooled(made);
        copies.Add(made);
        scales.Add(made.LocalScale);
        return made;
    }

    /// <summary>
    /// Makes copies until the pool holds <paramref name="count"/>, inactive and removed at the end of this
    /// frame: the objects a scene will spawn, built while it loads rather than in play. Their components
    /// are created, and created again when a copy is taken; nothing starts, steps or touches before then.
    /// </summary>
    public void Prepare(int count)
    {
        while (copies.Count < count)
        {
            var made = Instantiate(Template.StoredPosition);
            made.SetActive(false);
            made.Destroy();
        }
    }

    private static void MarkPooled(SceneObject o)
    {
        o.Pooled = true;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkPooled(children[i]);
        }
    }
}
