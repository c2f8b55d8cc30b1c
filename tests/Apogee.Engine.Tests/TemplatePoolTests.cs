using Apogee.Engine;

namespace Apogee.Engine.Tests;

public sealed class TemplatePoolTests
{
    [Fact]
    public void A_removed_copy_comes_back_placed_started_and_ordered_as_a_new_one()
    {
        using var host = TestGame.Create();
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/vfx/Burst"));
        var first = pool.Instantiate(new Vec3(1f, 2f, 3f));
        first.Rotation = new Vec3(0f, 180f, 40f);
        host.RunFrames(3);
        Assert.True(first.GetComponent<ParticleEmitter>()!.AliveCount > 0);

        first.Destroy();
        host.RunFrames(1);
        Assert.False(first.Exists);
        var later = Resources.LoadTemplate("Prefabs/Probe").Instantiate();

        var again = pool.Instantiate(new Vec3(-4f, 5f, 6f));

        Assert.Same(first, again);
        Assert.Equal(1, pool.Count);
        Assert.True(again.Exists && again.ActiveInHierarchy);
        Assert.Equal((new Vec3(-4f, 5f, 6f), Vec3.Zero), (again.Position, again.Rotation));
        Assert.Null(again.Parent);
        var objects = host.App.Scene.Objects.ToList();
        Assert.True(objects.IndexOf(again) > objects.IndexOf(later), "a copy brought back must come after what was made before it");
        Assert.Same(again.Children[0], objects[^1]);
        foreach (var emitter in new[] { again.GetComponent<ParticleEmitter>()!, again.Children[0].GetComponent<ParticleEmitter>()! })
        {
            Assert.True(emitter.IsEmitting);
            Assert.Equal(0, emitter.AliveCount);
        }

        host.RunFrames(1);
        Assert.Equal(2, host.Hooks("burst").Count(h => h.StartsWith("created:", StringComparison.Ordinal)));
        Assert.Equal(2, host.Hooks("burst").Count(h => h.StartsWith("started:", StringComparison.Ordinal)));
        Assert.True(again.GetComponent<ParticleEmitter>()!.AliveCount > 0);
    }

    [Fact]
    public void Copies_in_the_scene_or_still_being_destroyed_are_not_taken_and_a_scene_load_frees_them_all()
    {
        using var host = TestGame.Create();
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/vfx/Burst"));
        var a = pool.Instantiate(Vec3.Zero);
        var b = pool.Instantiate(Vec3.Zero);
        a.Destroy();
        var c = pool.Instantiate(Vec3.Zero);
        Assert.Equal(3, new HashSet<SceneObject> { a, b, c }.Count);

        Scenes.Load("other");
        host.RunFrames(1);
        Assert.All(new[] { a, b, c }, o => Assert.False(o.Exists));

        var reused = new HashSet<SceneObject> { pool.Instantiate(Vec3.Zero), pool.Instantiate(Vec3.Zero), pool.Instantiate(Vec3.Zero) };
        Assert.True(reused.SetEquals([a, b, c]));
        Assert.All(reused, o => Assert.True(o.Exists && host.App.Scene.Objects.Contains(o)));
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void A_copy_brought_back_keeps_only_the_removal_asked_for_in_its_new_life()
    {
        using var host = TestGame.Create(frameDuration: 0.02f);
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/vfx/Burst"));
        var copy = pool.Instantiate(Vec3.Zero);
        copy.Destroy(0.5f);
        host.RunFrames(5);
        copy.Destroy();
        host.RunFrames(1);

        Assert.Same(copy, pool.Instantiate(Vec3.Zero));
        copy.Destroy(1f);
        host.RunFrames(45);
        Assert.True(copy.Exists, "the removal its last life asked for came due and took the new one");
        host.RunFrames(5);
        Assert.False(copy.Exists);
    }

    [Fact]
    public void A_template_with_physics_is_refused_and_leaves_nothing_behind()
    {
        using var host = TestGame.Create();
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/Rock"));

        var error = Assert.Throws<InvalidOperationException>(() => pool.Instantiate(Vec3.Zero));
        Assert.Contains("physics", error.Message, StringComparison.Ordinal);
        host.RunFrames(1);
        Assert.DoesNotContain(host.App.Scene.Objects, o => o.Name == "Rock");
        Assert.Equal(0, pool.Count);
    }
}
