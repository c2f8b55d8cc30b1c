/*
 * Converts a JSON value into a ValueRecipe according to the declared type of the member that will
 * receive it. Read tests the type case by case and calls itself for nullable values, list elements
 * and the members of nested objects, lengthening the description used in messages at each level.
 * Plain values, pictures, clips and fonts become finished constants, while templates, object
 * references and events keep their text in recipes of their own. Expect and Numbers do the shape
 * checks and also serve TemplateParser.
 */
using System.Globalization;

namespace Apogee.Engine;

/// <summary>Turns the JSON of a field into a recipe for its declared type, or a clear error.</summary>
internal static class ValueReader
{
    /// <summary>
    /// The order of the cases matters: the test for value types near the end accepts any struct, so
    /// types with a notation of their own, such as Vec3 or a colour, must be caught before it.
    /// </summary>
    public static ValueRecipe Read(JsonNode node, Type type, string what, string file, ResourceCache resources)
    {
        // This sees nullable value types such as int?. A nullable reference such as string? is the
        // plain type at run time, and the cases for those types deal with null themselves.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            return node.Kind == JsonKind.Null ? new ConstantRecipe(null, node.Line) : Read(node, underlying, what, file, resources);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            Expect(node, JsonKind.Number, what, file);
            // The cast to object keeps the two branches apart. Without it both would widen to
            // double, and reflection refuses to store a boxed double in a float field.
            return new ConstantRecipe(type == typeof(float) ? (object)(float)node.Number : node.Number, node.Line);
        }

        if (type == typeof(int) || type == typeof(long))
        {
            Expect(node, JsonKind.Number, what, file);
            // 3.0 passes and 2.5 does not. The int range applies to long members too, so
            // 3000000000 is refused for both.
            if (node.Number != Math.Floor(node.Number) || node.Number > int.MaxValue || node.Number < int.MinValue)
            {
                throw new ContentException(file, node.Line, $"{what} must be a whole number, not {node.Number.ToString(CultureInfo.InvariantCulture)}");
            }

            // Boxed as the exact type, for the same reason as float and double above.
            return new ConstantRecipe(type == typeof(int) ? (object)(int)node.Number : (long)node.Number, node.Line);
        }

        if (type == typeof(bool))
        {
            Expect(node, JsonKind.Bool, what, file);
            return new ConstantRecipe(node.Bool, node.Line);
        }

        if (type == typeof(string))
        {
            if (node.Kind == JsonKind.Null)
            {
                return new ConstantRecipe(null, node.Line);
            }

            Expect(node, JsonKind.String, what, file);
            return new ConstantRecipe(node.String, node.Line);
        }

        if (type.IsEnum)
        {
            Expect(node, JsonKind.String, what, file);
            if (!Enum.TryParse(type, node.String, ignoreCase: true, out var value))
            {
                throw new ContentException(file, node.Line, $"{what} must be one of {string.Join(", ", Enum.GetNames(type))}, not '{node.String}'");
            }

            return new ConstantRecipe(value, node.Line);
        }

        if (type == typeof(Vec2))
        {
            var n = Numbers(node, 2, 2, what, file);
            return new ConstantRecipe(new Vec2(n[0], n[1]), node.Line);
        }

        if (type == typeof(Vec3))
        {
            var n = Numbers(node, 2, 3, what, file);
            return new ConstantRecipe(new Vec3(n[0], n[1], n.Length > 2 ? n[2] : 0f), node.Line);
        }

        if (type == typeof(Rgba))
        {
            return new ConstantRecipe(ReadColour(node, what, file), node.Line);
        }

        if (type == typeof(Picture) || type == typeof(AudioClip) || type == typeof(FontAsset))
        {
            if (node.Kind == JsonKind.Null)
            {
                return new ConstantRecipe(null, node.Line);
            }

            Expect(node, JsonKind.String, what, file);
            // An error without a line, such as a missing file reported by the index, is raised
            // again with the file and line of this field. One that has a line already points at
            // its place and passes through unchanged.
            try
            {
                object asset = type == typeof(Picture) ? resources.LoadPicture(node.String)
                    : type == typeof(AudioClip) ? resources.LoadClip(node.String)
                    : resources.LoadFont(node.String);
                return new ConstantRecipe(asset, node.Line);
            }
            catch (ContentException e) when (e.Line == 0)
            {
                throw new ContentException(file, node.Line, $"{what}: {e.Message}");
            }
        }

        if (type == typeof(Template))
        {
            if (node.Kind == JsonKind.Null)
            {
                return new ConstantRecipe(null, node.Line);
            }

            Expect(node, JsonKind.String, what, file);
            // The path alone is kept and the template is not loaded here, so templates can name
            // each other, or themselves, without the parse going round in circles.
            return new TemplateRecipe(node.String, node.Line);
        }

        if (type == typeof(SceneObject) || type.IsSubclassOf(typeof(Component)))
        {
            if (node.Kind == JsonKind.Null)
            {
                return new ConstantRecipe(null, node.Line);
            }

            Expect(node, JsonKind.String, what, file);
            // Only the leading # is checked. The objects do not exist during the parse, so whether
            // the path leads anywhere cannot be known yet.
            if (!node.String.StartsWith('#'))
            {
                throw new ContentException(file, node.Line, $"{what} must be a reference such as \"#Canvas/Title\", not '{node.String}'");
            }

            return type == typeof(SceneObject)
                ? new ObjectRefRecipe(node.String, node.Line)
                : new ComponentRefRecipe(node.String, type, node.Line);
        }

        if (type == typeof(UiEvent))
        {
            return ReadEvent(node, what, file);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            Expect(node, JsonKind.Array, what, file);
            // Elements are read by the same rules as single fields, so lists of lists or of
            // structs work, and the index in the description shows which element is wrong.
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<ValueRecipe>();
            for (var i = 0; i < node.Items.Count; i++)
            {
                items.Add(Read(node.Items[i], element, $"{what}[{i}]", file, resources));
            }

            return new ListRecipe(type, element, items, node.Line);
        }

        // A struct without a declared parameterless constructor shows none to reflection, hence
        // the separate test for value types.
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        {
            Expect(node, JsonKind.Object, what, file);
            // Keys follow the same rule as component fields: public, settable and in exact letter
            // case. Members the file leaves out do not enter the recipe.
            var members = MemberBinding.For(type);
            var values = new List<(MemberBinding, ValueRecipe)>();
            foreach (var (name, value) in node.Members)
            {
                if (!members.TryGetValue(name, out var member))
                {
                    throw new ContentException(file, value.Line, $"unknown field '{name}' in {what} ({type.Name})");
                }

                values.Add((member, Read(value, member.Type, $"{what}.{name}", file, resources)));
            }

            return new ObjectRecipe(type, values, node.Line);
        }

        throw new ContentException(file, node.Line, $"{what} has a type ({type.Name}) that content cannot set");
    }

    /// <summary>
    /// Both limits are inclusive, and the length of the result tells the caller whether the
    /// optional last number was given.
    /// </summary>
    public static float[] Numbers(JsonNode node, int min, int max, string what, string file)
    {
        if (node.Kind != JsonKind.Array || node.Items.Count < min || node.Items.Count > max)
        {
            throw new ContentException(file, node.Line, $"{what} must be an array of {min}{(max > min ? $" to {max}" : "")} numbers, not {Describe(node)}");
        }

        var result = new float[node.Items.Count];
        for (var i = 0; i < result.Length; i++)
        {
            Expect(node.Items[i], JsonKind.Number, $"{what}[{i}]", file);
            result[i] = (float)node.Items[i].Number;
        }

        return result;
    }

    public static Rgba ReadColour(JsonNode node, string what, string file)
    {
        // The lengths include the #, so 7 means six digits and 9 means eight, with alpha last.
        // "#ff8800" parses to 0xFF8800, and the shift below makes it 0xFF8800FF: red 1, green
        // 136/255 or about 0.53, blue 0, alpha 1.
        if (node.Kind == JsonKind.String && node.String.StartsWith('#') && (node.String.Length == 7 || node.String.Length == 9)
            && uint.TryParse(node.String.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            if (node.String.Length == 7)
            {
                hex = (hex << 8) | 0xFF;
            }

            return new Rgba(((hex >> 24) & 0xFF) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
        }

        // Any other string, such as "#fff", stops here with a message that shows both notations;
        // Numbers would ask for an array alone.
        if (node.Kind == JsonKind.String)
        {
            throw new ContentException(file, node.Line, $"{what} must be a colour such as \"#ff8800\" or [1, 0.5, 0, 1], not '{node.String}'");
        }

        // Array components are used as given, with no scaling by 255, and a missing fourth number
        // means an alpha of 1.
        var n = Numbers(node, 3, 4, what, file);
        return new Rgba(n[0], n[1], n[2], n.Length > 3 ? n[3] : 1f);
    }

    /// <summary>
    /// JSON null is a kind of its own and fails this check, so a caller that allows null has to
    /// test for it first.
    /// </summary>
    public static void Expect(JsonNode node, JsonKind kind, string what, string file)
    {
        if (node.Kind != kind)
        {
            throw new ContentException(file, node.Line, $"{what} must be {JsonNode.KindName(kind)}, not {Describe(node)}");
        }
    }

    private static string Describe(JsonNode node) => node.Kind == JsonKind.String ? $"the string \"{node.String}\"" : JsonNode.KindName(node.Kind);

    private static EventRecipe ReadEvent(JsonNode node, string what, string file)
    {
        Expect(node, JsonKind.Array, what, file);
        var bindings = new List<(string, string, string, int)>();
        foreach (var item in node.Items)
        {
            Expect(item, JsonKind.String, what, file);
            var text = item.String;
            // Splits at the last colon and then at the first dot after it, so dots in the object
            // path do no harm: "#A.b:Door.Open" gives "#A.b", "Door" and "Open". The names
            // themselves are not looked up here.
            var colon = text.LastIndexOf(':');
            // With no colon the search is skipped, since IndexOf throws on a negative start.
            var dot = colon < 0 ? -1 : text.IndexOf('.', colon);
            if (!text.StartsWith('#') || colon < 0 || dot < 0)
            {
                throw new ContentException(file, item.Line, $"{what} entries look like \"#Path/To/Object:Component.Method\", not '{text}'");
            }

            // Each entry keeps its own line, as a list of events may run over several.
            bindings.Add((text[..colon], text[(colon + 1)..dot], text[(dot + 1)..], item.Line));
        }

        return new EventRecipe(bindings, node.Line);
    }
}
