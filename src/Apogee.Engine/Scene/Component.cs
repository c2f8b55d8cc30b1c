using System.Collections;

namespace Apogee.Engine;

/// <summary>
/// Base of everything attached to a scene object. The engine calls the hooks at fixed moments of the
/// frame; a component overrides only those it needs.
/// </summary>
public abstract class Component
{
    internal int order;
    internal bool created;
    internal bool started;
    internal bool removed;
    internal ComponentHooks hooks;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    /// <summary>False once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool Exists => !removed && Object is { Exists: true };

    /// <summary>Runs inside the instantiation that creates the object, after every field is set.</summary>
    protected virtual void Created()
    {
    }

    /// <summary>Runs once, before the component's first physics step or frame.</summary>
    protected virtual void Started()
    {
    }

    /// <summary>Runs on every fixed physics step, before the world advances.</summary>
    protected virtual void Step()
    {
    }

    /// <summary>Runs once per frame, after the physics steps of that frame.</summary>
    protected virtual void Frame()
    {
    }

    /// <summary>A solid contact between this object and another one began during the last step.</summary>
    protected virtual void SolidContact(in Contact contact)
    {
    }

    /// <summary>A contact involving a trigger area began during the last step.</summary>
    protected virtual void TriggerContact(in Contact contact)
    {
    }

    /// <summary>Runs when the object is removed at the end of the frame it was destroyed in.</summary>
    protected virtual void Removed()
    {
    }

    internal void CallCreated() => Created();

    internal void CallStarted() => Started();

    internal void CallStep() => Step();

    internal void CallFrame() => Frame();

    internal void CallSolidContact(in Contact contact) => SolidContact(contact);

    internal void CallTriggerContact(in Contact contact) => TriggerContact(contact);

    internal void CallRemoved() => Removed();

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first wait and then resumes
    /// in the frame phase; it ends, without running further, when the object is destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Object.Scene.Routines.Start(this, routine);

    /// <summary>Runs an action after a number of seconds of scaled game time; owned like a routine.</summary>
    public Routine Delay(float seconds, Action action) => StartRoutine(DelayedAction(seconds, action));

    private static IEnumerator DelayedAction(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
