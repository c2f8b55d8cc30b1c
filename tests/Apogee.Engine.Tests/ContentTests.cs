/*
 * Checks how JSON content becomes live objects: templates, scenes, per-instance overrides, and the
 * errors that broken files raise. A test first creates a host, because the static Resources lookup
 * searches the content roots that host was given, then loads a template or starts a scene and
 * inspects the objects made. Creation hooks are read back from the host by the probe's Label.
 * Tests that need special files write them to a temporary folder and list it ahead of the regular
 * test content.
 */
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class ContentTests
{
    [Fact]
    public void ATemplateWithChildrenComponentsAndFieldValuesInstantiates()
    {
        using var host = TestGame.Create(scene: null);
        var ship = Resources.LoadTemplate("Prefabs/Ship").Instantiate();

        Assert.Equal("ship", ship.Tag);
        Assert.Equal(new Vec3(1f, 2f, 0.5f), ship.Position);
        var probe = ship.GetComponent<Probe>()!;
        Assert.Equal(("hull", 3, 1.5f), (probe.Label, probe.Count, probe.Speed));
        // The green channel is a byte fraction, 128 / 255 or about 0.502, so an expected 0.5 would
        // not match.
        Assert.Equal(new Rgba(1f, 128 / 255f, 0f, 1f), probe.Tint);
        // Target is a reference to an object inside the same instance, so it has to resolve to
        // this ship's own child and not to a path or a shared object.
        Assert.Equal(ship.FindChild("Wing/Tip"), probe.Target);
        Assert.Equal("Prefabs/Probe", probe.Nested!.Path);
        Assert.Equal(2.5f, ship.Body!.Mass);
        Assert.Equal(3f, ship.Body.AngularDrag);

        var wing = ship.FindChild("Wing")!;
        Assert.Equal(new Vec3(0.75f, 0f, 0f), wing.LocalPosition);
        Assert.Equal(new Vec3(0f, 180f, 15f), wing.LocalRotation);
        Assert.Equal(new Rgba(0.5f, 0.5f, 1f, 1f), wing.GetComponent<SpriteRenderer>()!.Color);
        // FindChild still returns a child that is switched off, which lets the inactive flag be
        // checked here.
        Assert.False(ship.FindChild("Wing/Tip")!.ActiveSelf);
        // The whole list is compared, so a second creation call or any other hook would fail. No
        // frame has been run, which means creation happens inside Instantiate.
        Assert.Equal(["created:0"], host.Hooks("hull"));
    }

    [Fact]
    public void EachInstantiationGetsItsOwnObjectsAndValues()
    {
        using var host = TestGame.Create(scene: null);
        var template = Resources.LoadTemplate("Prefabs/Ship");
        var a = template.Instantiate();
        var b = template.Instantiate(new Vec3(5f, 5f, 0f));

        // Two instances of one template must not share references: each Target has to lead to the
        // wing tip of its own ship.
        Assert.NotSame(a.GetComponent<Probe>()!.Target, b.GetComponent<Probe>()!.Target);
        Assert.Equal(b.FindChild("Wing/Tip"), b.GetComponent<Probe>()!.Target);
        // A position passed to Instantiate replaces the template's own root position, which is (1,
        // 2, 0.5) when none is passed.
        Assert.Equal(new Vec3(5f, 5f, 0f), b.Position);
    }

    [Theory]
    [InlineData("prefabs/vfx/spark")]
    [InlineData("Prefabs/vfx/Spark")]
    [InlineData("PREFABS/VFX/SPARK")]
    public void ResourcePathsAreMatchedRegardlessOfLetterCase(string path)
    {
        using var host = TestGame.Create(scene: null);
        var template = Resources.LoadTemplate(path);
        Assert.True(template.RootHas<ParticleEmitter>());
        // Spellings that differ only in case must give the same template object, not merely an
        // equal one.
        Assert.Same(template, Resources.LoadTemplate("Prefabs/vfx/spark"));
    }

    [Theory]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"Nonesuch\" }\n] }", "Prefabs/Bad.json:2", "unknown component 'Nonesuch'")]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"Probe\",\n    \"Lable\": \"x\" }\n] }", "Prefabs/Bad.json:3", "unknown field 'Lable' on Probe")]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"Probe\", \"Count\": \"three\" }\n] }", "Prefabs/Bad.json:2", "field 'Count' of Probe must be a number, not the string \"three\"")]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"Probe\", \"Count\": 2.5 }\n] }", "Prefabs/Bad.json:2", "field 'Count' of Probe must be a whole number")]
    [InlineData("{ \"name\": \"X\",\n \"positon\": [1, 2] }", "Prefabs/Bad.json:2", "unknown object key 'positon'")]
    [InlineData("{ \"name\": \"X\",\n \"components\": [ { \"type\": \"Probe\" } }", "Prefabs/Bad.json:2", "invalid JSON")]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"SpriteRenderer\", \"Sprite\": \"pics/none\" }\n] }", "Prefabs/Bad.json:2", "No picture at resource path 'pics/none'")]
    [InlineData("{ \"name\": \"X\", \"components\": [\n  { \"type\": \"Probe\", \"Target\": \"#Nope\" }\n] }", "Prefabs/Bad.json:2", "no object at '#Nope'")]
    public void BrokenContentIsOneClearErrorNamingTheFileTheLineAndTheName(string json, string where, string what)
    {
        using var folder = new TempFolder("content");
        var root = folder.Path;
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        File.WriteAllText(Path.Combine(root, "Prefabs", "Bad.json"), json);
        // The temporary root comes first so Bad.json is found there, while the regular content
        // still supplies the rest. The host is declared after the folder and is therefore disposed
        // before it.
        using var host = TestGame.Create(scene: null, roots: [root, TestGame.Content]);

        // Loading and instantiating share one lambda, so the error may come from either step.
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Prefabs/Bad").Instantiate());

        Assert.StartsWith(where + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
        // A failed instantiation must leave no half-built object in the scene.
        Assert.Empty(host.App.Scene.Objects);
    }

    [Fact]
    public void ASceneMayGiveATemplateInstanceItsOwnFieldValues()
    {
        using var host = TestGame.Create(scene: "overrides");
        var changed = SceneObject.Find("Changed")!.GetComponent<Probe>()!;
        var plain = SceneObject.Find("Plain")!.GetComponent<Probe>()!;
        Assert.Equal(("changed", 9), (changed.Label, changed.Count));
        // The second object still reads "probe" and 0, so values given to one instance don't leak
        // into another.
        Assert.Equal(("probe", 0), (plain.Label, plain.Count));
        // The creation hook is found under the overridden label, and it ran just once.
        Assert.Equal(["created:0"], host.Hooks("changed"));
    }

    [Theory]
    [InlineData("{ \"objects\": [ { \"template\": \"Prefabs/Probe\",\n \"overrides\": { \"Body\": { \"Mass\": 2 } } } ] }", "scenes/bad.json:2", "Prefabs/Probe has no Body on its root to override")]
    [InlineData("{ \"objects\": [ { \"template\": \"Prefabs/Probe\",\n \"overrides\": { \"Probe\": { \"Lable\": \"x\" } } } ] }", "scenes/bad.json:2", "unknown field 'Lable' on Probe")]
    [InlineData("{ \"objects\": [ { \"name\": \"X\",\n \"overrides\": { \"Probe\": { } } } ] }", "scenes/bad.json:2", "belongs to an object made from a template")]
    public void ABadOverrideIsOneClearError(string json, string where, string what)
    {
        using var folder = new TempFolder("content");
        var root = folder.Path;
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "bad.json"), json);
        using var host = TestGame.Create(scene: null, roots: [root, TestGame.Content]);

        // A scene's content is read on Start, so that call has to raise the error, not the
        // creation of the host.
        var e = Assert.Throws<ContentException>(() => host.Start("bad"));

        Assert.StartsWith(where + ":", e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingTemplateNamesThePath()
    {
        using var host = TestGame.Create(scene: null);
        var e = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Prefabs/nowhere"));
        Assert.Contains("No template or scene at resource path 'Prefabs/nowhere'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnExtraContentFolderIsSearchedFirst()
    {
        using var folder = new TempFolder("content");
        var root = folder.Path;
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        // The file is written in lower case but requested as "Prefabs/Probe", so the earlier root
        // must win even when the letter case differs.
        File.WriteAllText(Path.Combine(root, "prefabs", "probe.json"), "{ \"name\": \"Override\", \"components\": [ { \"type\": \"Probe\", \"Label\": \"mod\" } ] }");
        using var host = TestGame.Create(scene: null, roots: [root, TestGame.Content]);

        var o = Resources.LoadTemplate("Prefabs/Probe").Instantiate();

        Assert.Equal("Override", o.Name);
        Assert.Equal(["created:0"], host.Hooks("mod"));
    }
}
