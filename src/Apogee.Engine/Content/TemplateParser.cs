/*
 * Turns the JSON of templates and scenes into description trees without creating any scene object.
 * ParseTemplate and ParseScene read the file and pass each object to ReadObject, which calls
 * itself for children and hands component fields to ReadFields. That method finds the class in
 * ComponentRegistry and leaves each value to ValueReader. The first mistake ends the parse with a
 * ContentException that carries the display path and a line. No state is kept between calls.
 */
namespace Apogee.Engine;

/// <summary>Reads template and scene files into descriptions, checking every name and value on the way.</summary>
internal static class TemplateParser
{
    /// <summary>
    /// Matched with exact letter case. A key outside this set is an error, so a misspelt key is
    /// reported and not silently ignored.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "overrides"];

    /// <summary>
    /// The bytes come from file, while display is the shortened path used in messages and stored in
    /// the template.
    /// </summary>
    public static Template ParseTemplate(string path, string file, string display, ResourceCache resources)
    {
        var root = JsonNode.Parse(File.ReadAllBytes(file), display);
        ValueReader.Expect(root, JsonKind.Object, "a template", display);
        return new Template(path, display, ReadObject(root, display, resources));
    }

    public static SceneDescription ParseScene(string name, string file, string display, ResourceCache resources)
    {
        var root = JsonNode.Parse(File.ReadAllBytes(file), display);
        ValueReader.Expect(root, JsonKind.Object, "a scene", display);
        var objects = root.Get("objects") ?? throw new ContentException(display, root.Line, "a scene needs an \"objects\" array");
        foreach (var (key, value) in root.Members)
        {
            if (key is not ("objects" or "run"))
            {
                throw new ContentException(display, value.Line, $"unknown scene key '{key}' (expected objects, run)");
            }
        }

        ValueReader.Expect(objects, JsonKind.Array, "objects", display);
        var roots = new List<ObjectDescription>();
        foreach (var item in objects.Items)
        {
            ValueReader.Expect(item, JsonKind.Object, "an object", display);
            roots.Add(ReadObject(item, display, resources));
        }

        // A scene without "run" is not a run; if the key is there it must be a boolean, and null
        // is refused.
        var run = root.Get("run") is { } r && ReadBool(r, "run", display);
        return new SceneDescription(name, display, roots, run);
    }

    private static ObjectDescription ReadObject(JsonNode node, string file, ResourceCache resources)
    {
        foreach (var (key, value) in node.Members)
        {
            if (!ObjectKeys.Contains(key))
            {
                throw new ContentException(file, value.Line, $"unknown object key '{key}' (expected one of {string.Join(", ", ObjectKeys)})");
            }
        }

        var name = Text(node, "name", file);
        // Apart from the name, keys that are absent stay null here, which keeps "not given"
        // distinct from false or a zero vector. For an instance of a template, that shows which
        // settings the instance itself supplies.
        var description = new ObjectDescription
        {
            Name = name ?? "Object",
            Tag = Text(node, "tag", file),
            Active = node.Get("active") is { } a ? ReadBool(a, "active", file) : null,
            Position = node.Get("position") is { } p ? ReadVec3(p, "position", file, 0f) : null,
            Rotation = node.Get("rotation") is { } r ? ReadRotation(r, file) : null,
            Scale = node.Get("scale") is { } s ? ReadScale(s, file) : null,
            TemplatePath = Text(node, "template", file),
            Line = node.Line,
        };

        // Even an empty "components" or "children" array is refused beside "template", since the
        // test is for the key and not for its contents.
        if (description.TemplatePath is not null && (node.Get("components") is not null || node.Get("children") is not null))
        {
            throw new ContentException(file, node.Line, "an object made from a template takes its components and children from it");
        }

        if (node.Get("overrides") is { } overrides)
        {
            if (description.TemplatePath is null)
            {
                throw new ContentException(file, overrides.Line, "\"overrides\" belongs to an object made from a template");
            }

            ValueReader.Expect(overrides, JsonKind.Object, "overrides", file);
            // Overrides are keyed by class name, as in {"Mover": {"speed": 3}}, where a component
            // list uses a "type" entry. As the JSON reader refuses repeated names, a class name
            // appears at most once here.
            foreach (var (typeName, fields) in overrides.Members)
            {
                ValueReader.Expect(fields, JsonKind.Object, $"the overrides of {typeName}", file);
                description.Overrides.Add(ReadFields(fields, typeName, fields.Line, file, resources));
            }
        }

        if (node.Get("components") is { } components)
        {
            ValueReader.Expect(components, JsonKind.Array, "components", file);
            foreach (var c in components.Items)
            {
                // Components keep their file order, and the same class may be listed more than
                // once.
                description.Components.Add(ReadComponent(c, description.Name, file, resources));
            }
        }

        if (node.Get("children") is { } children)
        {
            ValueReader.Expect(children, JsonKind.Array, "children", file);
            foreach (var child in children.Items)
            {
                ValueReader.Expect(child, JsonKind.Object, "a child object", file);
                description.Children.Add(ReadObject(child, file, resources));
            }
        }

        return description;
    }

    /// <summary>
    /// The object's name serves the error message alone, so that a component without a type can be
    /// found by its owner.
    /// </summary>
    private static ComponentDescription ReadComponent(JsonNode node, string objectName, string file, ResourceCache resources)
    {
        ValueReader.Expect(node, JsonKind.Object, "a component", file);
        var typeNode = node.Get("type") ?? throw new ContentException(file, node.Line, $"a component of '{objectName}' has no \"type\"");
        ValueReader.Expect(typeNode, JsonKind.String, "type", file);
        return ReadFields(node, typeNode.String, typeNode.Line, file, resources);
    }

    /// <summary>The field values of one component class, every name and value checked against the class.</summary>
    private static ComponentDescription ReadFields(JsonNode node, string typeName, int typeLine, string file, ResourceCache resources)
    {
        // The class must be registered before the file is parsed, so an assembly with its own
        // components has to go through RegisterAssembly first.
        var type = ComponentRegistry.Find(typeName)
            ?? throw new ContentException(file, typeLine, $"unknown component '{typeName}'");
        var fields = new List<(MemberBinding, ValueRecipe)>();
        foreach (var (key, value) in node.Members)
        {
            // In a component, "type" names the class and has been read by the caller, so it is not
            // looked up as a field.
            if (key == "type")
            {
                continue;
            }

            if (!type.Members.TryGetValue(key, out var member))
            {
                throw new ContentException(file, value.Line, $"unknown field '{key}' on {typeName}");
            }

            // Values are converted now and not at instantiation, so a wrong value is reported when
            // the file loads, with its line.
            fields.Add((member, ValueReader.Read(value, member.Type, $"field '{key}' of {typeName}", file, resources)));
        }

        return new ComponentDescription(type, fields, node.Line);
    }

    /// <summary>
    /// Null means the key is absent. A key that is present must hold a string, so JSON null is an
    /// error here.
    /// </summary>
    private static string? Text(JsonNode node, string key, string file)
    {
        var value = node.Get(key);
        if (value is null)
        {
            return null;
        }

        ValueReader.Expect(value, JsonKind.String, key, file);
        return value.String;
    }

    private static bool ReadBool(JsonNode node, string what, string file)
    {
        ValueReader.Expect(node, JsonKind.Bool, what, file);
        return node.Bool;
    }

    /// <summary>
    /// Two numbers leave z to the caller's default: a position of [3, 4] becomes (3, 4, 0), while a
    /// scale of [2, 2] becomes (2, 2, 1).
    /// </summary>
    private static Vec3 ReadVec3(JsonNode node, string what, string file, float defaultZ)
    {
        var n = ValueReader.Numbers(node, 2, 3, what, file);
        return new Vec3(n[0], n[1], n.Length > 2 ? n[2] : defaultZ);
    }

    private static Vec3 ReadRotation(JsonNode node, string file)
    {
        // A single number sets the third angle alone, so 45 means the same as [0, 0, 45].
        var euler = node.Kind == JsonKind.Number ? new Vec3(0f, 0f, (float)node.Number) : ReadVec3(node, "rotation", file, 0f);
        try
        {
            // The result is dropped; the call is made to find out whether the angles are accepted.
            // A refusal becomes an error at this line of the file, and the angles are kept as
            // written.
            Pose.FromEuler(euler);
        }
        catch (ArgumentException e)
        {
            throw new ContentException(file, node.Line, e.Message);
        }

        return euler;
    }

    private static Vec3 ReadScale(JsonNode node, string file)
    {
        // One number scales all three axes alike. In the two-number form z defaults to 1, because
        // 0 would flatten the object.
        if (node.Kind == JsonKind.Number)
        {
            var s = (float)node.Number;
            return new Vec3(s, s, s);
        }

        return ReadVec3(node, "scale", file, 1f);
    }
}
