/*
 * Checks that TemplatePool hands out a removed copy again in a state that cannot be told from a
 * fresh one: placement, scale, particles, physics body and pending removals. The pattern is to
 * take a copy, change it, destroy it, run a frame so that the removal takes effect, and take a
 * copy again. A scene load also returns copies to the pool. The test host steps the frames, and
 * its named hooks record what the objects in the scene went through.
 */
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
        // Changed by hand so that a rotation carried over into the next life would show.
        first.Rotation = new Vec3(0f, 180f, 40f);
        host.RunFrames(3);
        Assert.True(first.GetComponent<ParticleEmitter>()!.AliveCount > 0);

        first.Destroy();
        host.RunFrames(1);
        Assert.False(first.Exists);
        // Made while the copy is out of the scene, so that the order check can tell a copy put
        // back in its old place from one added at the end.
        var later = Resources.LoadTemplate("Prefabs/Probe").Instantiate();

        var again = pool.Instantiate(new Vec3(-4f, 5f, 6f));

        Assert.Same(first, again);
        Assert.Equal(1, pool.Count);
        Assert.True(again.Exists && again.ActiveInHierarchy);
        Assert.Equal((new Vec3(-4f, 5f, 6f), Vec3.Zero), (again.Position, again.Rotation));
        Assert.Null(again.Parent);
        var objects = host.App.Scene.Objects.ToList();
        Assert.True(objects.IndexOf(again) > objects.IndexOf(later), "a copy brought back must come after what was made before it");
        // The child has to move along with its parent: it comes last, after the parent.
        Assert.Same(again.Children[0], objects[^1]);
        foreach (var emitter in new[] { again.GetComponent<ParticleEmitter>()!, again.Children[0].GetComponent<ParticleEmitter>()! })
        {
            Assert.True(emitter.IsEmitting);
            Assert.Equal(0, emitter.AliveCount);
        }

        // A start is carried out by the frame, not by Instantiate, so one more frame is needed
        // before the hooks and particles are checked.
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
        // No frame has run since the Destroy, so the first copy is still on its way out and the
        // pool must make a third.
        var c = pool.Instantiate(Vec3.Zero);
        Assert.Equal(3, new HashSet<SceneObject> { a, b, c }.Count);

        Scenes.Load("other");
        host.RunFrames(1);
        Assert.All(new[] { a, b, c }, o => Assert.False(o.Exists));

        // The order in which copies come back is left open, so they are compared as a set; a count
        // of 3 then shows that no new one was made.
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
        // At 0.02 seconds a frame this is due after 25 frames. The copy is destroyed and taken
        // again after 6, which leaves 19 frames for a stale timer to run out in the new life.
        copy.Destroy(0.5f);
        host.RunFrames(5);
        copy.Destroy();
        host.RunFrames(1);

        Assert.Same(copy, pool.Instantiate(Vec3.Zero));
        copy.Destroy(1f);
        // 45 frames are 0.9 seconds: past the old timer, short of the new one. The next 5 complete
        // the full second.
        host.RunFrames(45);
        Assert.True(copy.Exists, "the removal its last life asked for came due and took the new one");
        host.RunFrames(5);
        Assert.False(copy.Exists);
    }

    [Fact]
    public void A_copy_with_a_body_comes_back_in_the_world_still_where_it_is_put_and_touches_anew()
    {
        using var host = TestGame.Create();
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/Rock"));
        var rock = pool.Instantiate(Vec3.Zero);
        rock.LocalScale = new Vec3(2f, 2f, 2f);
        rock.Body!.Velocity = new Vec2(3f, 4f);
        host.RunFrames(2);
        rock.Destroy();
        host.RunFrames(1);
        // Counted after the removal. A removed copy's body stays in the world, switched off, so
        // the area added below must account for the whole difference.
        var bodies = host.App.Physics.World.BodyList.Count;
        Assert.False(rock.Body.Aether!.Enabled);

        Resources.LoadTemplate("Prefabs/Area").Instantiate(new Vec3(6f, 0f, 0f));
        var again = pool.Instantiate(new Vec3(6f, 0.5f, 0f));

        Assert.Same(rock, again);
        Assert.Equal(bodies + 1, host.App.Physics.World.BodyList.Count);
        Assert.Equal((new Vec2(6f, 0.5f), Vec2.Zero, 0f), (again.Body!.Position, again.Body.Velocity, again.Body.AngularVelocity));
        Assert.Equal(Vec3.One, again.LocalScale);
        // The shape has to follow the scale back to one; resetting LocalScale alone would leave a
        // collision circle sized for the last life.
        Assert.Equal(0.5f, ((nkast.Aether.Physics2D.Collision.Shapes.CircleShape)again.Body.Aether!.FixtureList[0].Shape).Radius, 4);
        host.RunFrames(1);
        // Exactly one touch on each side shows that the contact is new and is reported once.
        Assert.Single(host.Hooks("area"), h => h == "trigger:Rock");
        Assert.Single(host.Hooks("rock"), h => h == "trigger:Area");
    }

    [Fact]
    public void A_scene_load_takes_the_bodies_of_removed_copies_out_of_the_world_and_a_copy_taken_after_it_gets_a_new_one()
    {
        using var host = TestGame.Create();
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/Rock"));
        // Prepare makes copies ahead of use. They count as the pool's and have bodies in the
        // world, but they are not in play until taken.
        pool.Prepare(2);
        host.RunFrames(1);
        Assert.Equal(2, pool.Count);
        Assert.Equal(2, host.App.Physics.World.BodyList.Count(b => b.Tag is Body { Object.Name: "Rock" }));

        Scenes.Load("other");
        host.RunFrames(1);
        Assert.DoesNotContain(host.App.Physics.World.BodyList, b => b.Tag is Body { Object.Name: "Rock" });

        var rock = pool.Instantiate(new Vec3(1f, 2f, 0f));
        Assert.True(rock.Body!.IsSimulated);
        Assert.Equal(new Vec2(1f, 2f), rock.Body.Position);
        rock.Body.Velocity = new Vec2(0f, -5f);
        host.RunFrames(5);
        // The drop must exceed 0.4 units, which takes 0.08 seconds at 5 units a second. A body
        // left outside the new world would stay at 2.
        Assert.True(rock.Body.Position.Y < 1.6f, "a copy brought back after a load must move in the new world");
    }

    [Fact]
    public void A_prepared_copy_neither_steps_nor_touches_before_it_is_taken()
    {
        using var host = TestGame.Create();
        // Stands where the rock is taken later. The touch at the end proves that the spot does
        // overlap, so the silence before it comes from the copy being held back.
        Resources.LoadTemplate("Prefabs/Area").Instantiate(Vec3.Zero);
        var pool = new TemplatePool(Resources.LoadTemplate("Prefabs/Rock"));
        pool.Prepare(1);
        host.RunFrames(3);

        Assert.DoesNotContain(host.Hooks("area"), h => h.StartsWith("trigger", StringComparison.Ordinal));
        Assert.DoesNotContain(host.Hooks("rock"), h => h.StartsWith("trigger", StringComparison.Ordinal) || h.StartsWith("started", StringComparison.Ordinal));
        var rock = pool.Instantiate(Vec3.Zero);
        Assert.True(rock.ActiveInHierarchy);
        host.RunFrames(1);
        Assert.Single(host.Hooks("area"), h => h == "trigger:Rock");
    }
}
