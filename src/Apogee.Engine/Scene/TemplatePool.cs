namespace Apogee.Engine;

/// <summary>
/// Copies of one template made again from copies already removed from the scene, instead of built
/// anew: for short-lived visual objects (effects) that come and go many times a second, which would
/// otherwise allocate a whole object tree each time. A copy taken from the pool is what a fresh
/// instantiation gives: a root object at the given position with no rotation, registered after
/// everything already in the scene (drawn over what came before at its depth, updated after it), its
/// components created again; it is removed, and returns to the pool, when it is destroyed.
/// </summary>
/// <remarks>
/// Only templates with no physics can be pooled: a body made again would take another place in the
/// physics world than a new one, and so change how the simulation plays. Components keep the field
/// values of their last life, which are the template's as long as nothing changes them from outside.
/// </remarks>
public sealed class TemplatePool(Template template)
{
    private readonly List<SceneObject> copies = [];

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
                scene.Reinstate(copy, position);
                return copy;
            }
        }

        var made = Template.Instantiate(position);
        if (Scene.HasPhysics(made))
        {
            made.Destroy();
            throw new InvalidOperationException($"The template {Template.Path} has physics and cannot be pooled: a body made again would change the simulation.");
        }

        copies.Add(made);
        return made;
    }
}
