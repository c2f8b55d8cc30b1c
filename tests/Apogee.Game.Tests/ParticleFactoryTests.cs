/*
 * Checks how long the particle factory's effect copies live, how they are reused and how they
 * behave across scene reloads. A test starts a headless host on the "services" scene, asks the
 * factory for an effect and steps frames by hand, so game time advances only through those frames
 * and a lifetime can be measured as a difference of Time.ScaledTime. The effect returned is the
 * emitter on the copy's root object, and its duration plus start lifetime is the lifespan the
 * tests measure against. EffectTree at the end gathers the emitters of a whole copy, since an
 * effect may spread over child objects.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public sealed class ParticleFactoryTests
{
    /// <summary>
    /// Feeds the theories below, one case per kind, so a new kind gets their timing checks only
    /// once it is listed here.
    /// </summary>
    public static TheoryData<int> Kinds => [ParticleFactory.SPARKS, ParticleFactory.SHIELD_PARTICLES, ParticleFactory.BOOST_PARTICLES, ParticleFactory.ROCKET_EXPLOSION, ParticleFactory.EMP_EXPLOSION];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_effect_starts_by_itself_and_is_removed_after_its_duration_plus_start_lifetime(int kind)
    {
        using var host = ServicesScene.Start(frameDuration: 0.01f);
        var pos = new Vec3(3f, 40f, -1f);

        var effect = ParticleFactory.getInstance().Create(kind, pos);
        var copy = effect.Object;
        // Taken before any frame runs, so the measured span covers the copy's whole life,
        // including its first frame.
        var spawned = Time.ScaledTime;
        var lifespan = effect.Duration + effect.StartLifetime;

        Assert.Equal(pos, copy.Position);
        Assert.Equal(Vec3.Zero, copy.Rotation);
        Assert.Null(copy.Parent);
        host.RunFrames(1);
        Assert.True(effect.IsEmitting || effect.AliveCount > 0);
        // The sum runs over the whole tree because the root emitter alone may still be empty after
        // one frame, which the check before it allows as long as it is emitting.
        Assert.True(copy.GetComponentsInTree().Sum(e => e.AliveCount) > 0, "nothing was emitted in the first frame");

        Assert.True(host.RunUntil(() => !copy.Exists, 1000));
        var removedAfter = Time.ScaledTime - spawned;
        // Removal can only show at a frame's end, so it may come up to one 0.01 s frame after the
        // lifespan. The extra 1e-4 absorbs rounding in the summed frame times.
        Assert.InRange(removedAfter, lifespan - 1e-4, lifespan + 0.01 + 1e-4);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_emitter_of_an_effect_plays_once_and_ends_within_the_copys_lifespan(int kind)
    {
        using var host = ServicesScene.Start();
        var root = ParticleFactory.getInstance().Create(kind, Vec3.Zero);
        var lifespan = root.Duration + root.StartLifetime;

        foreach (var e in root.Object.GetComponentsInTree())
        {
            Assert.True(e.PlayOnCreate && !e.Loop, $"{e.Object.Name} must start by itself and play once");
            // The whole copy is removed on the root emitter's schedule, so a child that outlasts
            // the root would vanish with particles still in flight.
            Assert.True(e.Duration + e.StartLifetime <= lifespan, $"{e.Object.Name} would be cut off when the copy is removed");
            // The comparison is strict: a burst due exactly at the end of the duration fails too.
            // An emitter without bursts passes, as there is nothing to check.
            Assert.All(e.Bursts, b => Assert.True(b.Time < e.Duration, $"a burst of {e.Object.Name} comes after it stops"));
            Assert.NotNull(e.Texture);
        }
    }

    [Fact]
    public void Two_requests_at_one_place_make_two_independent_copies()
    {
        using var host = ServicesScene.Start();
        var factory = ParticleFactory.getInstance();
        var a = factory.Create(ParticleFactory.SPARKS, new Vec3(1f, 2f, 0f));
        var b = factory.Create(ParticleFactory.SPARKS, new Vec3(1f, 2f, 0f));
        Assert.NotSame(a.Object, b.Object);

        a.Object.Destroy();
        host.RunFrames(1);
        Assert.False(a.Object.Exists);
        Assert.True(b.Object.Exists);
        Assert.True(b.AliveCount > 0);
    }

    [Fact]
    public void Effects_asked_for_again_and_again_come_from_removed_copies_so_the_scene_stays_the_same_size()
    {
        using var host = ServicesScene.Start(frameDuration: 0.02f);
        var factory = ParticleFactory.getInstance();
        var seen = new HashSet<SceneObject>();
        var sizes = new List<int>();
        for (var frame = 0; frame < 300; frame++)
        {
            // The position changes from frame to frame so that a reused copy left at its old place
            // is caught: one placed at x = 0 in frame 0 and handed out again in frame 23 must
            // stand at x = 2.
            var effect = factory.Create(ParticleFactory.SPARKS, new Vec3(frame % 7, 3f, 0f));
            Assert.Equal((new Vec3(frame % 7, 3f, 0f), Vec3.Zero), (effect.Object.Position, effect.Object.Rotation));
            // Checked before the frame runs: a reused copy must be emitting again and hold no
            // particles from its previous use.
            Assert.True(effect.IsEmitting && effect.AliveCount == 0, "a copy must start afresh");
            seen.Add(effect.Object);
            host.RunFrames(1);
            sizes.Add(host.App.Scene.Objects.Count);
        }

        // Sparks last 0.45 s: about 23 frames of copies at a time, whatever the number asked for.
        Assert.InRange(seen.Count, 20, 30);
        // By index 100 about 2 s have passed, well over one lifespan, so copies are removed as
        // fast as they are requested. Equal sizes there and at the end of the 6 s show that the
        // scene no longer grows.
        Assert.Equal(sizes[100], sizes[^1]);
    }

    [Fact]
    public void The_factory_survives_a_scene_reload_and_its_copies_go_with_their_scene()
    {
        using var host = ServicesScene.Start();
        var factory = ParticleFactory.getInstance();
        // Nothing removes this copy by hand, and only one frame runs after the reload, so the
        // check that it is gone tests the reload itself.
        var before = factory.Create(ParticleFactory.ROCKET_EXPLOSION, Vec3.Zero);

        Scenes.Load("services");
        host.RunFrames(1);

        Assert.False(before.Object.Exists);
        Assert.Same(factory, ParticleFactory.getInstance());
        var after = factory.Create(ParticleFactory.EMP_EXPLOSION, Vec3.Zero);
        host.RunFrames(1);
        Assert.True(after.Object.Exists && after.AliveCount > 0);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_copy_asked_for_right_after_a_scene_reload_is_removed_on_its_own_schedule(int kind)
    {
        using var host = ServicesScene.Start(frameDuration: 0.01f);
        var factory = ParticleFactory.getInstance();

        // The copies the factory prepares are in its pool from the end of this frame.
        host.RunFrames(1);
        var before = factory.Create(kind, Vec3.Zero);
        var lifespan = before.Duration + before.StartLifetime;
        // At 0.01 s a frame, lifespan * 50 frames is half the lifespan: 0.45 s gives 22 frames, or
        // 0.22 s. The copy is therefore still alive, with its removal pending, when the scene is
        // reloaded.
        host.RunFrames((int)(lifespan * 50));

        // The reload takes the copy away before its removal came due; the pool then hands the same object back.
        Scenes.Load("services");
        host.RunFrames(1);
        Assert.False(before.Object.Exists);
        var after = factory.Create(kind, Vec3.Zero);
        Assert.Same(before.Object, after.Object);
        var spawned = Time.ScaledTime;

        Assert.True(host.RunUntil(() => !after.Object.Exists, 1000));
        // The lower bound catches a removal left over from the first use, which would come due
        // about half a lifespan after the second spawn and take the reused copy away too early.
        Assert.InRange(Time.ScaledTime - spawned, lifespan - 1e-4, lifespan + 0.01 + 1e-4);
    }

    [Fact]
    public void An_unknown_kind_spawns_nothing()
    {
        using var host = ServicesScene.Start();
        var factory = ParticleFactory.getInstance();
        var objects = host.App.Scene.Objects.Count;

        // The object count is compared afterwards so that a failed request cannot leave a
        // half-made copy in the scene.
        Assert.Throws<KeyNotFoundException>(() => factory.Create(5, Vec3.Zero));
        Assert.Equal(objects, host.App.Scene.Objects.Count);
    }
}

internal static class EffectTree
{
    /// <summary>The emitter of an object and of all its descendants.</summary>
    public static IEnumerable<ParticleEmitter> GetComponentsInTree(this SceneObject o)
    {
        // An object contributes at most one emitter, and one without an emitter is skipped while
        // its children are still searched.
        if (o.GetComponent<ParticleEmitter>() is { } own)
        {
            yield return own;
        }

        // Recursion goes through the same method, so a parent's emitter comes before those of its
        // descendants. The sequence is lazy: the tree is walked anew, in its current state, at
        // each enumeration.
        foreach (var e in o.Children.SelectMany(GetComponentsInTree))
        {
            yield return e;
        }
    }
}
