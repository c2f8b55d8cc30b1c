namespace Apogee.Engine;

/// <summary>One component of an object description, with its field values ready to apply.</summary>
internal sealed class ComponentDescription(ComponentType type, List<(MemberBinding Member, ValueRecipe Value)> fields, int line)
{
    public ComponentType Type { get; } = type;

    public List<(MemberBinding Member, ValueRecipe Value)> Fields { get; } = fields;

    public int Line { get; } = line;
}

/// <summary>One object of a template or scene file, with its children.</summary>
internal sealed class ObjectDescription
{
    public string Name { get; init; } = "Object";

    public string? Tag { get; init; }

    public bool? Active { get; init; }

    public Vec3? Position { get; init; }

    public Vec3? Rotation { get; init; }

    public Vec3? Scale { get; init; }

    /// <summary>Set when the object is an instance of another template, placed and renamed here.</summary>
    public string? TemplatePath { get; init; }

    /// <summary>For a template instance: field values given here in place of the template's, by component.</summary>
    public List<ComponentDescription> Overrides { get; } = [];

    public List<ComponentDescription> Components { get; } = [];

    public List<ObjectDescription> Children { get; } = [];

    public int Line { get; init; }
}

/// <summary>A scene file: its root objects, instantiated together when the scene loads.</summary>
internal sealed class SceneDescription(string name, string file, List<ObjectDescription> roots, bool isRun)
{
    public string Name { get; } = name;

    /// <summary>A run of the game is played in this scene: it is recorded from the scene's first frame.</summary>
    public bool IsRun { get; } = isRun;

    public string File { get; } = file;

    public List<ObjectDescription> Roots { get; } = roots;
}
