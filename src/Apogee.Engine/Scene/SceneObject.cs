namespace Apogee.Engine;

/// <summary>
/// An object of the running scene: a name, a tag, an active flag, a place in the object tree, a 2D
/// placement with depth, and components. A destroyed object stays usable until the end of the frame;
/// from then on <see cref="Exists"/> is false.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private string tag = "";
    private Pose local = Pose.Identity;

    // The local pose as the last step began, and the clock's mark of that step (0: none to draw from).
    private Pose atStepStart;
    private long stepStartMark;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value)
            {
                return;
            }

            if (Registered)
            {
                Scene.Retag(this, tag, value);
            }

            tag = value;
        }
    }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and through every parent: only such objects run and draw.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>True until the end of the frame in which the object was destroyed.</summary>
    public bool Exists { get; internal set; } = true;

    /// <summary>Destroy has been asked for; the object goes at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>The physics body attached to this object, if any.</summary>
    public Body? Body { get; internal set; }

    internal bool Registered { get; set; }

    /// <summary>Part of a copy kept by a <see cref="TemplatePool"/>: removed, its bodies stay in the world switched off.</summary>
    internal bool Pooled { get; set; }

    internal long CreationOrder { get; set; }

    /// <summary>World position; for an object with a body this is the body's position.</summary>
    public Vec3 Position
    {
        get
        {
            // A root body is placed by the physics alone: nothing to compose (read on every step of every hazard).
            if (Parent is null && Body is { IsSimulated: true } body)
            {
                var p = body.Position;
                return new Vec3(p.X, p.Y, local.Position.Z);
            }

            return WorldPose.Position;
        }

        set
        {
            var world = WorldPose with { Position = value };
            SetWorldPose(world);
        }
    }

    public Vec3 LocalPosition
    {
        get => LocalPose.Position;
        set => SetLocalPose(LocalPose with { Position = value });
    }

    /// <summary>World rotation as Euler angles in degrees (x and y are 0 or 180: mirroring).</summary>
    public Vec3 Rotation
    {
        get => WorldPose.Euler;
        set
        {
            var (flipX, flipY, angle) = Pose.FromEuler(value);
            SetWorldPose(WorldPose with { Angle = angle, FlipX = flipX, FlipY = flipY });
        }
    }

    public Vec3 LocalRotation
    {
        get => LocalPose.Euler;
        set
        {
            var (flipX, flipY, angle) = Pose.FromEuler(value);
            SetLocalPose(LocalPose with { Angle = angle, FlipX = flipX, FlipY = flipY });
        }
    }

    public Vec3 LocalScale
    {
        get => local.Scale;
        set
        {
            if (local.Scale == value)
            {
                return;
            }

            local = local with { Scale = value };
            PlacedOutsideStep();
            ScaleChanged();
        }
    }

    /// <summary>The scale in world terms, the product of the scales up the tree.</summary>
    public Vec3 Scale => WorldPose.Scale;

    /// <summary>The full world placement.</summary>
    public Pose WorldPose
    {
        get
        {
            if (Body is { IsSimulated: true } body)
            {
                if (Parent is null)
                {
                    return RootBodyPose(body);
                }

                var p = body.Position;
                var parentPose = Parent.WorldPose;
                var z = parentPose.Apply(local.Position).Z;
                return new Pose(new Vec3(p.X, p.Y, z), body.Rotation, local.FlipX ^ parentPose.FlipX, local.FlipY ^ parentPose.FlipY, parentPose.Scale.Scaled(local.Scale));
            }

            return Parent is null ? local : Parent.WorldPose.Compose(local);
        }
    }

    /// <summary>
    /// The world pose to draw this frame: part way, by the clock's <see cref="Clock.Alpha"/>, from the pose
    /// the object began the last physics step with to the one it has now, so that what moves in steps
    /// moves evenly at any frame rate. An object that jumped rather than moved is drawn where it is.
    /// </summary>
    public Pose InterpolatedWorldPose
    {
        get
        {
            var clock = Scene.App.Clock;
            return Interpolated(clock, clock.Alpha);
        }
    }

    public Pose LocalPose
    {
        get
        {
            if (Body is { IsSimulated: true })
            {
                var parentPose = Parent?.WorldPose ?? Pose.Identity;
                return parentPose.Relative(WorldPose);
            }

            return local;
        }
    }

    public void SetWorldPose(in Pose world)
    {
        var parentPose = Parent?.WorldPose ?? Pose.Identity;
        SetLocalPose(parentPose.Relative(world) with { Scale = local.Scale });
    }

    public void SetLocalPose(in Pose pose)
    {
        var flipChanged = pose.FlipX != local.FlipX || pose.FlipY != local.FlipY;
        var scaleChanged = pose.Scale != local.Scale;
        local = pose;
        if (Body is { IsSimulated: true } body)
        {
            var world = (Parent?.WorldPose ?? Pose.Identity).Compose(local);
            body.Teleport(world.Position.XY, world.Angle);
        }

        if (!Registered)
        {
            return;
        }

        PlacedOutsideStep();
        if (flipChanged || scaleChanged)
        {
            ScaleChanged();
        }

        MovedChildBodies();
    }

    /// <summary>Turns the object about its own axes by Euler angles in degrees (x and y by half turns).</summary>
    public void Rotate(Vec3 euler)
    {
        var (flipX, flipY, angle) = Pose.FromEuler(euler);
        var pose = LocalPose;
        var mirrored = pose.FlipX ^ flipX ^ pose.FlipY ^ flipY;
        SetLocalPose(pose with
        {
            FlipX = pose.FlipX ^ flipX,
            FlipY = pose.FlipY ^ flipY,
            Angle = pose.Angle + (mirrored ? -angle : angle),
        });
    }

    /// <summary>Moves this object under another one (or to the root), keeping its world placement or its local one.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent!.Name}'.");
            }
        }

        var world = WorldPose;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPlacement)
        {
            var parentPose = parent?.WorldPose ?? Pose.Identity;
            local = parentPose.Relative(world);
        }

        // Its local pose now means a place in another frame: nothing to draw it moving from.
        Placed();
        RefreshActive();
        if (Registered)
        {
            ScaleChanged();
        }
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        RefreshActive();
    }

    /// <summary>Destroys the object and its children at the end of the current frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    /// <summary>Destroys the object after a number of seconds of scaled game time.</summary>
    public void Destroy(float delaySeconds) => Scene.DestroyLater(this, delaySeconds);

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.removed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>The first component of a kind on this object or, depth first, on its descendants.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public bool HasComponent<T>()
        where T : class => GetComponent<T>() is not null;

    /// <summary>Adds a component at run time; its creation hook runs before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        if (Registered)
        {
            Scene.AddLiveComponent(component);
        }

        return component;
    }

    /// <summary>A descendant by a slash-separated path of names ("Panel/Title").</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first active object carrying a tag, in creation order.</summary>
    public static SceneObject? FindWithTag(string tag) => Application.Current.Scene.FindWithTag(tag);

    /// <summary>Fills <paramref name="results"/> with every active object carrying a tag, in creation order.</summary>
    public static void FindAllWithTag(string tag, List<SceneObject> results) =>
        Application.Current.Scene.FindAllWithTag(tag, results);

    /// <summary>An active object by name, or by a path from a root object ("Canvas/PauseMenu").</summary>
    public static SceneObject? Find(string nameOrPath) => Application.Current.Scene.Find(nameOrPath);

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        component.Object = this;
        component.hooks = ComponentHookTable.For(component.GetType());
        components.Add(component);
        if (component is Body body)
        {
            Body = body;
        }
    }

    internal void AddChildDuringBuild(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
    }

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    internal void SetLocalDuringBuild(in Pose pose) => local = pose;

    /// <summary>Where the object's own placement puts it, whatever its body says (for a body about to be put there).</summary>
    internal Pose PlacedWorldPose => (Parent?.WorldPose ?? Pose.Identity).Compose(local);

    internal void SetActiveDuringBuild(bool active) => ActiveSelf = active;

    /// <summary>Keeps the pose the object begins a physics step with.</summary>
    internal void KeepStepStart(long mark)
    {
        atStepStart = OwnPose();
        stepStartMark = mark;
    }

    /// <summary>The object is drawn where it is until the next step: it came into play or was put somewhere.</summary>
    internal void Placed() => stepStartMark = 0;

    internal void RefreshActive()
    {
        var now = ActiveSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            if (now)
            {
                Placed();
            }

            if (Registered)
            {
                Body?.ActiveChanged();
                foreach (var c in components)
                {
                    if (c is IActivationAware aware)
                    {
                        aware.ActiveChanged(now);
                    }
                }
            }
        }

        foreach (var child in children)
        {
            child.RefreshActive();
        }
    }

    private static Pose RootBodyPose(Body body)
    {
        var p = body.Position;
        var o = body.Object;
        return new Pose(new Vec3(p.X, p.Y, o.local.Position.Z), body.Rotation, o.local.FlipX, o.local.FlipY, o.local.Scale);
    }

    // The local pose as it stands: a root body's comes straight from the physics, without composing.
    private Pose OwnPose() =>
        Body is { IsSimulated: true } body ? Parent is null ? RootBodyPose(body) : LocalPose : local;

    // Game code that places an object from a frame hook, a routine or the user interface puts it there
    // between steps, as it wants it seen: from then on it is drawn where it is, not moving.
    private void PlacedOutsideStep()
    {
        if (Registered && !Scene.App.Clock.InStep)
        {
            Placed();
        }
    }

    /// <summary>
    /// Between two steps an object is drawn on the way from the pose it began the last step with to the
    /// one it has now. That way is what it did only when it moved there in the step: pushed by the physics
    /// or nudged along by step code. It is not when the object had no pose to start from (made, taken
    /// from a pool or brought into play since, or put under another parent), when code outside the steps
    /// placed it, when it turned into its mirror image, or when it went further in that one step than
    /// anything moves (<see cref="ProjectSettings.JumpSpeed"/>): a hazard thrown back above the view is
    /// not to be seen sweeping across it. Then it is drawn where it is. Depth is never blended: it orders
    /// the drawing, it is not a motion.
    /// </summary>
    private Pose Interpolated(Clock clock, float alpha)
    {
        var now = OwnPose();
        if (Parent is null)
        {
            return MovedInStep(clock, now, 1f) ? Pose.Lerp(atStepStart, now, alpha) : now;
        }

        var parent = Parent.Interpolated(clock, alpha);
        var scale = MathF.Max(MathF.Abs(parent.Scale.X), MathF.Abs(parent.Scale.Y));
        return parent.Compose(MovedInStep(clock, now, scale) ? Pose.Lerp(atStepStart, now, alpha) : now);
    }

    private bool MovedInStep(Clock clock, in Pose now, float parentScale)
    {
        if (!clock.IsLastStep(stepStartMark) || now.FlipX != atStepStart.FlipX || now.FlipY != atStepStart.FlipY)
        {
            return false;
        }

        var moved = (now.Position.XY - atStepStart.Position.XY).Magnitude * parentScale;
        return moved <= Scene.LongestStepMove;
    }

    private void ScaleChanged()
    {
        if (!Registered)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is Collider collider)
            {
                collider.Rebuild();
            }
        }

        foreach (var child in children)
        {
            child.ScaleChanged();
        }
    }

    private void MovedChildBodies()
    {
        foreach (var child in children)
        {
            if (child.Body is { IsSimulated: true } body)
            {
                var world = WorldPose.Compose(child.local);
                body.Teleport(world.Position.XY, world.Angle);
            }

            child.MovedChildBodies();
        }
    }
}

/// <summary>Components that react when their object becomes active or inactive.</summary>
internal interface IActivationAware
{
    void ActiveChanged(bool active);
}
