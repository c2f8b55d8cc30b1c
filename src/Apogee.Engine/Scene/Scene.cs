using System.Collections;

namespace Apogee.Engine;

/// <summary>
/// The live set of objects: the loaded scene plus the objects kept across loads. Keeps creation order,
/// the tag index, pending starts, routines and the end-of-frame removals.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Component> components = [];

    // The components each per-step and per-frame walk visits, in registration order as in the full list:
    // a scene holds thousands of components, and most have no step, no frame and nothing to animate.
    private readonly List<Component> stepping = [];
    private readonly List<Component> framing = [];
    private readonly List<Component> animated = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<SceneObject> destroyQueue = [];
    // Each with the life of the object it was asked for (its creation order then): a pooled copy brought back
    // is a new life, and must not inherit the removal its last life had scheduled.
    private readonly List<(SceneObject Target, long Life, double Due)> delayedDestroys = [];
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly List<PendingFields> pendingFields = [];

    // Bodies, colliders and joints of removed pooled copies, still in the physics world until the next load.
    private readonly List<IPhysicsAttached> retired = [];
    private readonly List<Component> restoring = [];
    private int nextOrder;
    private long nextObjectOrder;
    private bool componentsRemoved;

    internal Scene(Application app)
    {
        App = app;
        Routines = new RoutineScheduler(app);
        // Units per second times seconds per step: a jump speed of 100 with a step of 0.02 s would
        // give 2 units. It is computed once, so later changes to either do not reach it.
        LongestStepMove = app.Project.JumpSpeed * app.Clock.FixedStep;
    }

    /// <summary>The name of the scene file loaded last ("game").</summary>
    public string Name { get; internal set; } = "";

    public IReadOnlyList<SceneObject> Objects => objects;

    internal Application App { get; }

    internal RoutineScheduler Routines { get; }

    internal IReadOnlyList<Component> AllComponents => components;

    /// <summary>The animators, particle emitters and trails, which advance every frame.</summary>
    internal IReadOnlyList<Component> Animated => animated;

    /// <summary>
    /// The longest move, in world units, that one step may make and still be drawn as motion; anything
    /// longer is a jump to another place (see <see cref="ProjectSettings.JumpSpeed"/>).
    /// </summary>
    internal float LongestStepMove { get; }

    public SceneObject? FindWithTag(string tag)
    {
        if (byTag.TryGetValue(tag, out var list))
        {
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy)
                {
                    return o;
                }
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (byTag.TryGetValue(tag, out var list))
        {
            // Room for every object with the tag, active or not, in one step rather than a growth at each new high.
            results.EnsureCapacity(list.Count);
            foreach (var o in list)
            {
                if (o.ActiveInHierarchy)
                {
                    results.Add(o);
                }
            }
        }
    }

    /// <summary>
    /// A plain name matches an active object at any depth, the earliest registered first. With a
    /// slash, the part before it must name a root and the rest goes to FindChild: "Level/Door/Knob"
    /// asks a root called Level for "Door/Knob". If that finds nothing active, a later root of the
    /// same name is tried.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/', StringComparison.Ordinal);
        foreach (var o in objects)
        {
            if (!o.ActiveInHierarchy)
            {
                continue;
            }

            if (slash < 0)
            {
                if (o.Name == nameOrPath)
                {
                    return o;
                }
            }
            else if (o.Parent is null && o.Name == nameOrPath[..slash])
            {
                var found = o.FindChild(nameOrPath[(slash + 1)..]);
                if (found is { ActiveInHierarchy: true })
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Makes an object (and its children) survive scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject target)
    {
        // Marking starts at the root because MarkDestroyed goes down through the children without
        // looking at KeptAcrossLoads: a kept child below an unkept root would be destroyed with
        // it. Children attached after this call are not marked by it.
        var root = target;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        Mark(root);

        static void Mark(SceneObject o)
        {
            o.KeptAcrossLoads = true;
            foreach (var c in o.Children)
            {
                Mark(c);
            }
        }
    }

    /// <summary>
    /// The tree is built, filled in and placed before Register runs, so Created hooks see the final
    /// fields, pose and parent, and a failed build registers nothing. The rotation counts only when
    /// a position is given; a position alone means no rotation.
    /// </summary>
    internal SceneObject Instantiate(Template template, Vec3? position, Vec3? rotation, SceneObject? parent, bool keepWorld)
    {
        // A build that threw may have left entries behind, since ApplyFields clears the queue only
        // when it succeeds.
        pendingFields.Clear();
        var root = BuildTemplateInstance(template);
        ApplyFields();
        if (position is not null)
        {
            var (flipX, flipY, angle) = Pose.FromEuler(rotation ?? Vec3.Zero);
            root.SetLocalDuringBuild(root.LocalPose with { Position = position.Value, Angle = angle, FlipX = flipX, FlipY = flipY });
        }

        if (parent is not null)
        {
            root.SetParent(parent, keepWorld);
        }

        Register(root);
        return root;
    }

    /// <summary>
    /// Brings a removed object tree back as a new root at a position with no rotation and the given scale
    /// and active flag, exactly as <see cref="Instantiate"/> would register it: last in the scene, its bodies in the world
    /// where it now is and still, its components created again.
    /// </summary>
    internal void Reinstate(SceneObject root, Vec3 position, Vec3 scale, bool active)
    {
        root.DetachFromParent();
        root.SetLocalDuringBuild(new Pose(position, 0f, false, false, scale));
        root.SetActiveDuringBuild(active);
        root.RefreshActive();
        restoring.Clear();
        ReinstateTree(root);
        RestorePhysics();
        RunCreatedInTree(root);
    }

    /// <summary>
    /// The context holds the same roots list that is filled here, so the list is complete when
    /// ApplyFields creates the values. Roots are registered one by one: Created hooks of an early
    /// root run before later roots are listed, so Find does not see those yet.
    /// </summary>
    internal void LoadScene(SceneDescription scene)
    {
        Name = scene.Name;
        pendingFields.Clear();
        var roots = new List<SceneObject>();
        var context = new InstanceContext(scene.File, roots, false, App.Resources);
        foreach (var d in scene.Roots)
        {
            roots.Add(BuildObject(d, context, scene.File));
        }

        ApplyFields();
        foreach (var r in roots)
        {
            Register(r);
        }
    }

    /// <summary>Destroys every object that is not kept across loads, at once (used between scenes).</summary>
    internal void ClearForLoad()
    {
        foreach (var o in objects)
        {
            if (!o.KeptAcrossLoads && !o.IsDestroying)
            {
                MarkDestroyed(o);
            }
        }

        delayedDestroys.RemoveAll(static delayed => delayed.Target.IsDestroying);
        ProcessDestroyQueue();

        // What a run does must not depend on the runs before it: the next scene starts with an empty world.
        foreach (var physics in retired)
        {
            physics.Detach();
        }

        retired.Clear();
    }

    internal void Destroy(SceneObject target)
    {
        if (target.IsDestroying || !target.Exists)
        {
            return;
        }

        MarkDestroyed(target);
    }

    internal void DestroyLater(SceneObject target, float seconds) =>
        delayedDestroys.Add((target, target.CreationOrder, App.Clock.ScaledTime + seconds));

    internal void RegisterComponent(Component c)
    {
        c.order = nextOrder++;
        components.Add(c);
        pendingStarts.Add(c);
        if ((c.hooks & ComponentHooks.Step) != 0)
        {
            stepping.Add(c);
        }

        if ((c.hooks & ComponentHooks.Frame) != 0)
        {
            framing.Add(c);
        }

        if (c is Animator or ParticleEmitter or TrailRenderer)
        {
            animated.Add(c);
        }
    }

    /// <summary>A component added to a live object: registered, put into the physics world, created.</summary>
    internal void AddLiveComponent(Component c)
    {
        RegisterComponent(c);
        if (c is IPhysicsAttached physics)
        {
            physics.Attach(App.Physics);
        }

        // Mass comes after Attach: a new body finishes its own build, while a new collider adds a
        // shape to an existing body, whose mass must then be applied again.
        if (c is Body body)
        {
            body.FinishBuild();
        }
        else if (c is Collider { AttachedBody: { } owner })
        {
            owner.ApplyMass();
        }

        RunCreated(c);
    }

    internal void RunCreated(Component c)
    {
        if (c.created)
        {
            return;
        }

        // Set before the call, so a hook that leads back here does not run twice for the same
        // component.
        c.created = true;
        App.Guard(c, "Created", static x => x.CallCreated());
    }

    /// <summary>
    /// The object's Tag must end up as newTag, because removal looks for the object only in the
    /// list of its current Tag. An empty old tag has no list to leave.
    /// </summary>
    internal void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var list))
        {
            list.Remove(o);
        }

        AddTag(o, newTag);
    }

    /// <summary>Starts every component that is due, including those created by other starts.</summary>
    internal void RunPendingStarts()
    {
        // Count is read on every turn, so components appended by a Started hook are handled in
        // this same call. RemoveAt(i--) keeps the next one from being skipped: after removing
        // index 2, i becomes 1 and the loop goes on at 2. Components on inactive objects stay
        // queued for a later call.
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.removed)
            {
                pendingStarts.RemoveAt(i--);
                continue;
            }

            if (!c.Object.ActiveInHierarchy || !c.created)
            {
                continue;
            }

            pendingStarts.RemoveAt(i--);
            c.started = true;
            App.Guard(c, "Started", static x => x.CallStarted());
        }
    }

    /// <summary>Every object in play keeps the pose it begins this step with, to be drawn between the steps.</summary>
    internal void KeepStepStart(long mark)
    {
        for (int i = 0, n = objects.Count; i < n; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy)
            {
                o.KeepStepStart(mark);
            }
        }
    }

    internal void RunSteps()
    {
        for (int i = 0, n = stepping.Count; i < n; i++)
        {
            var c = stepping[i];
            if (!c.started || c.removed || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            // Guarded here rather than through Application.Guard: this runs for every component on every step.
            try
            {
                c.CallStep();
            }
            catch (Exception e)
            {
                App.ReportError(c, "Step", e);
            }
        }
    }

    internal void RunFrames()
    {
        for (int i = 0, n = framing.Count; i < n; i++)
        {
            var c = framing[i];
            if (c.started && !c.removed && c.Object.ActiveInHierarchy)
            {
                App.Guard(c, "Frame", static x => x.CallFrame());
            }
        }
    }

    internal void DispatchContact(SceneObject own, in Contact contact)
    {
        // An object destroyed earlier in the frame gets no more contacts, although it stays in the
        // lists until the queue is worked off.
        if (own.IsDestroying || !own.ActiveInHierarchy)
        {
            return;
        }

        var hook = contact.IsTrigger ? ComponentHooks.TriggerContact : ComponentHooks.SolidContact;

        // Handlers may add components to their own object (a joint), so walk the list as it was.
        var components = own.Components;
        for (int i = 0, n = components.Count; i < n; i++)
        {
            var c = components[i];
            if ((c.hooks & hook) == 0 || c.removed)
            {
                continue;
            }

            try
            {
                if (contact.IsTrigger)
                {
                    c.CallTriggerContact(contact);
                }
                else
                {
                    c.CallSolidContact(contact);
                }
            }
            catch (Exception e)
            {
                App.ReportError(c, contact.IsTrigger ? "TriggerContact" : "SolidContact", e);
            }

        }
    }

    /// <summary>Due delayed destructions, then the end-of-frame removal of everything destroyed this frame.</summary>
    internal void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = App.Clock.ScaledTime;
            for (var i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, life, due) = delayedDestroys[i];
                if (!target.Exists || target.CreationOrder != life)
                {
                    delayedDestroys.RemoveAt(i--);
                }
                else if (due <= now + 1e-6)
                {
                    delayedDestroys.RemoveAt(i--);
                    Destroy(target);
                }
            }
        }

        ProcessDestroyQueue();
    }

    /// <summary>
    /// Queues a parent before its children, and each object once: a child destroyed earlier is
    /// skipped, as its own subtree was queued with it.
    /// </summary>
    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroying = true;
        destroyQueue.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroying)
            {
                MarkDestroyed(children[i]);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Removal hooks may destroy more objects: keep going until the queue is empty.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            var components = destroyQueue[i].Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if ((c.hooks & ComponentHooks.Removed) != 0 && c.created && !c.removed)
                {
                    App.Guard(c, "Removed", static x => x.CallRemoved());
                }
            }
        }

        if (destroyQueue.Count == 0)
        {
            return;
        }

        foreach (var o in destroyQueue)
        {
            var components = o.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                c.removed = true;
                if (c is IPhysicsAttached physics)
                {
                    if (o.Pooled && physics.Retire())
                    {
                        retired.Add(physics);
                    }
                    else
                    {
                        physics.Detach();
                    }
                }
            }

            if (byTag.TryGetValue(o.Tag, out var list))
            {
                list.Remove(o);
            }

            if (o.Parent is { IsDestroying: false })
            {
                o.DetachFromParent();
            }

            o.Exists = false;
            o.Registered = false;
            componentsRemoved = true;
        }

        destroyQueue.Clear();
        objects.RemoveAll(static o => !o.Exists);
        if (componentsRemoved)
        {
            components.RemoveAll(static c => c.removed);
            stepping.RemoveAll(static c => c.removed);
            framing.RemoveAll(static c => c.removed);
            animated.RemoveAll(static c => c.removed);
            componentsRemoved = false;
        }

        Routines.DropDead();
    }

    private SceneObject BuildTemplateInstance(Template template)
    {
        var roots = new List<SceneObject>(1);
        var context = new InstanceContext(template.File, roots, true, App.Resources);
        var root = BuildObject(template.Root, context, template.File);
        roots.Add(root);
        return root;
    }

    /// <summary>
    /// A description with a template path starts from an instance of that template; otherwise
    /// components and children are made from the description itself. Tag, active state and pose are
    /// then laid over the result, where null leaves what is there. Field values are only queued
    /// here, and nothing is registered yet.
    /// </summary>
    private SceneObject BuildObject(ObjectDescription d, InstanceContext context, string file)
    {
        SceneObject o;
        if (d.TemplatePath is not null)
        {
            Template nested;
            try
            {
                nested = App.Resources.LoadTemplate(d.TemplatePath);
            }
            catch (ContentException e) when (e.Line == 0)
            {
                throw new ContentException(file, d.Line, e.Message);
            }

            o = BuildTemplateInstance(nested);
            // The name "Object" counts as not given: with it the template's root keeps its own
            // name, while "Door" would replace it.
            o.Name = d.Name == "Object" ? o.Name : d.Name;
            foreach (var change in d.Overrides)
            {
                Component? target = null;
                foreach (var c in o.Components)
                {
                    // The type must match exactly and the first match wins: an override for a base
                    // type does not find a derived component, and a second component of the same
                    // type cannot be reached.
                    if (c.GetType() == change.Type.Type)
                    {
                        target = c;
                        break;
                    }
                }

                if (target is null)
                {
                    throw new ContentException(file, change.Line, $"{d.TemplatePath} has no {change.Type.Type.Name} on its root to override");
                }

                // Queued after the template's own values, so these win.
                pendingFields.Add(new PendingFields(target, change, context));
            }
        }
        else
        {
            o = new SceneObject(this, d.Name);
            foreach (var cd in d.Components)
            {
                var c = cd.Type.Create();
                o.Attach(c);
                pendingFields.Add(new PendingFields(c, cd, context));
            }

            foreach (var childDescription in d.Children)
            {
                o.AddChildDuringBuild(BuildObject(childDescription, context, file));
            }
        }

        if (d.Tag is not null)
        {
            o.Tag = d.Tag;
        }

        if (d.Active is not null)
        {
            o.SetActiveDuringBuild(d.Active.Value);
        }

        // Parts left out keep their value: a template root of scale 2 placed with only a position
        // stays at scale 2.
        var pose = o.LocalPose;
        if (d.Position is not null)
        {
            pose = pose with { Position = d.Position.Value };
        }

        if (d.Rotation is not null)
        {
            var (flipX, flipY, angle) = Pose.FromEuler(d.Rotation.Value);
            pose = pose with { Angle = angle, FlipX = flipX, FlipY = flipY };
        }

        if (d.Scale is not null)
        {
            pose = pose with { Scale = d.Scale.Value };
        }

        o.SetLocalDuringBuild(pose);
        return o;
    }

    private void ApplyFields()
    {
        foreach (var (component, description, context) in pendingFields)
        {
            foreach (var (member, value) in description.Fields)
            {
                try
                {
                    member.Set(component, value.Create(context));
                }
                catch (ContentException)
                {
                    throw;
                }
                catch (Exception e)
                {
                    // Reflection wraps an error thrown by the called member, so the inner message
                    // is the one that tells what went wrong.
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw new ContentException(context.File, value.Line, $"field '{member.Name}' of {description.Type.Type.Name}: {inner.Message}");
                }
            }
        }

        pendingFields.Clear();
    }

    /// <summary>
    /// The list of created components is complete before the first hook runs. Components that a
    /// Created hook adds to a live object are not in it; they go through AddLiveComponent instead.
    /// </summary>
    private void Register(SceneObject root)
    {
        root.RefreshActive();
        var created = new List<Component>();
        RegisterTree(root, created);

        // Bodies first, so that colliders and joints find them; masses once every shape is in place.
        foreach (var c in created)
        {
            if (c is Body body)
            {
                ((IPhysicsAttached)body).Attach(App.Physics);
            }
        }

        foreach (var c in created)
        {
            if (c is IPhysicsAttached physics and not Body)
            {
                physics.Attach(App.Physics);
            }
        }

        foreach (var c in created)
        {
            if (c is Body body)
            {
                body.FinishBuild();
            }
        }

        foreach (var c in created)
        {
            RunCreated(c);
        }
    }

    private void RegisterTree(SceneObject o, List<Component> created)
    {
        o.Placed();
        o.Registered = true;
        o.Exists = true;
        o.CreationOrder = nextObjectOrder++;
        objects.Add(o);
        AddTag(o, o.Tag);
        foreach (var c in o.Components)
        {
            RegisterComponent(c);
            created.Add(c);
        }

        foreach (var child in o.Children)
        {
            RegisterTree(child, created);
        }
    }

    private void ReinstateTree(SceneObject o)
    {
        o.Placed();
        o.IsDestroying = false;
        o.Registered = true;
        o.Exists = true;
        o.CreationOrder = nextObjectOrder++;
        objects.Add(o);
        AddTag(o, o.Tag);
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            c.created = false;
            c.started = false;
            c.removed = false;
            RegisterComponent(c);
            if (c is IPhysicsAttached)
            {
                restoring.Add(c);
            }
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ReinstateTree(children[i]);
        }
    }

    // As a new copy's: bodies first (back in place and still, or into the world afresh after a load), then
    // the shapes fitted to the copy's scale, the joints, and the masses once every shape is in place.
    private void RestorePhysics()
    {
        foreach (var c in restoring)
        {
            if (c is Body body)
            {
                if (retired.Remove(body))
                {
                    body.Restore();
                }
                else
                {
                    ((IPhysicsAttached)body).Attach(App.Physics);
                }
            }
        }

        foreach (var c in restoring)
        {
            if (c is Collider collider)
            {
                if (retired.Remove(collider))
                {
                    collider.Rebuild();
                }
                else
                {
                    ((IPhysicsAttached)collider).Attach(App.Physics);
                }
            }
            else if (c is IPhysicsAttached physics and not Body)
            {
                retired.Remove(physics);
                physics.Attach(App.Physics);
            }
        }

        foreach (var c in restoring)
        {
            if (c is Body body)
            {
                body.FinishBuild();
            }
        }

        restoring.Clear();
    }

    private void RunCreatedInTree(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            RunCreated(components[i]);
        }

        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RunCreatedInTree(children[i]);
        }
    }

    private void AddTag(SceneObject o, string tag)
    {
        if (tag.Length == 0)
        {
            return;
        }

        if (!byTag.TryGetValue(tag, out var list))
        {
            list = [];
            byTag[tag] = list;
        }

        // Keep creation order so that lookups list objects as they were made.
        var at = list.Count;
        // A new object has the highest number and goes straight to the end; the walk back matters
        // for Retag. With numbers 3 and 8 in the list, an object numbered 5 passes 8 and lands
        // between them.
        while (at > 0 && list[at - 1].CreationOrder > o.CreationOrder)
        {
            at--;
        }

        list.Insert(at, o);
    }

    /// <summary>
    /// The context is kept per entry, because one build can mix values from a scene file with those
    /// of nested templates.
    /// </summary>
    private readonly record struct PendingFields(Component Component, ComponentDescription Description, InstanceContext Context);
}

/// <summary>Components that own something in the physics world (bodies, colliders, joints).</summary>
internal interface IPhysicsAttached
{
    void Attach(PhysicsWorld world);

    /// <summary>
    /// Called in the order of the removal queue and of each object's components, so a body may be
    /// detached before its colliders.
    /// </summary>
    void Detach();

    /// <summary>Leaves the world for a while, to be brought back by its pool; false when there is nothing to keep (then it is detached).</summary>
    bool Retire() => false;
}
