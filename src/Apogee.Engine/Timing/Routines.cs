using System.Collections;

namespace Apogee.Engine;

/// <summary>What a routine waits for before it goes on. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    internal abstract bool IsDone(Clock clock);

    internal virtual void Begin(Clock clock)
    {
    }

    /// <summary>Seconds of scaled game time; a time scale of 0 holds the wait.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Until a background task has completed (successfully or not).</summary>
    public static Wait For(Task task) => new TaskWait(task);

    private sealed class SecondsWait(float seconds) : Wait
    {
        private double due;

        internal override void Begin(Clock clock) => due = clock.ScaledTime + seconds;

        internal override bool IsDone(Clock clock) => clock.ScaledTime + 1e-6 >= due;
    }

    private sealed class TaskWait(Task task) : Wait
    {
        internal override bool IsDone(Clock clock) => task.IsCompleted;
    }
}

/// <summary>A running routine; stopping it ends it without running further.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsRunning { get; internal set; } = true;

    internal Component Owner { get; }

    internal IEnumerator Body { get; }

    internal Wait? Waiting { get; set; }

    public void Stop() => IsRunning = false;
}

/// <summary>Resumes routines in the frame phase, in the order they were started.</summary>
internal sealed class RoutineScheduler(Application app)
{
    private readonly List<Routine> running = [];

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.Exists)
        {
            routine.IsRunning = false;
            return routine;
        }

        running.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Update()
    {
        for (int i = 0, n = running.Count; i < n; i++)
        {
            var r = running[i];
            // A destroyed owner's routines never run again, even before its removal at the end of the frame.
            if (!r.IsRunning || !r.Owner.Exists || r.Owner.Object.IsDestroying || !r.Owner.Object.ActiveInHierarchy)
            {
                continue;
            }

            if (r.Waiting is null || r.Waiting.IsDone(app.Clock))
            {
                Advance(r);
            }
        }

        running.RemoveAll(static r => !r.IsRunning || !r.Owner.Exists);
    }

    public void DropDead()
    {
        foreach (var r in running)
        {
            if (!r.Owner.Exists)
            {
                r.IsRunning = false;
            }
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            app.ReportError(r.Owner, "routine", e);
            more = false;
        }

        if (!more)
        {
            r.IsRunning = false;
            return;
        }

        r.Waiting = r.Body.Current switch
        {
            null => null,
            Wait w => w,
            Task t => Wait.For(t),
            _ => throw new InvalidOperationException($"A routine of {r.Owner.GetType().Name} yielded {r.Body.Current.GetType().Name}; yield null, a Wait or a Task."),
        };
        r.Waiting?.Begin(app.Clock);
    }
}
