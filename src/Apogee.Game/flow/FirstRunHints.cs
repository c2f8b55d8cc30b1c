using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// Short hints at the moment they matter, for a player new to the game: how to lean, what the rocket
/// does when let go, and what the middle button does once it lights up (the bumper's and the EMP
/// cannon's). One line at a time, faded in and out; each goes once the player has done what it says.
/// A hint is shown in one run only: the settings store notes it as soon as it shows (with the player's
/// progress), so a later run shows none of those it has shown.
///
/// The hints are for the eye only: they read the rocket and the input but change nothing the run
/// simulates (their objects stay active, only the line's colour and words change), so a run plays back
/// the same whatever they showed; a replay shows none and notes nothing.
/// </summary>
public class FirstRunHints : Component
{
    public const string LEAN_KEY = "hint.lean";
    public const string LET_GO_KEY = "hint.let-go";
    public const string SPECIAL_KEY = "hint.special";

    private const float FADE_SECONDS = 0.3f;

    public Text? line;
    public Image? backing;
    public string leanText = "Hold ← or → (or a side button) to lean";
    public string letGoText = "Let go, and the rocket rights itself";
    public string sprintText = "Lit up! Space or the middle button: sprint";
    public string fireText = "Lit up! Space or the middle button: fire";

    /// <summary>Seconds into the run before the first hint, once the camera has settled.</summary>
    public float firstHintAfter = 0.8f;

    /// <summary>Seconds of leaning that count as having leaned.</summary>
    public float leanSeconds = 0.5f;

    /// <summary>The least a hint stays up once shown, so it can be read.</summary>
    public float readSeconds = 2.5f;

    /// <summary>A tilt under this many degrees counts as upright again.</summary>
    public float uprightDegrees = 4f;

    private Hint pending = Hint.None;
    private Hint showing = Hint.None;
    private float runSeconds;
    private float leaned;
    private float shownFor;
    private float alpha;
    private bool wasReady;
    private bool specialDue;
    private Rgba lineColour;
    private Rgba backingColour;

    private enum Hint
    {
        None,
        Lean,
        LetGo,
        Special,
    }

    protected override void Started()
    {
        lineColour = line?.Color ?? Rgba.White;
        backingColour = backing?.Color ?? Rgba.White;
        Fade(0f);
        if (Runs.IsReplay)
        {
            return;
        }

        pending = Unseen(LEAN_KEY) ? Hint.Lean : Unseen(LET_GO_KEY) ? Hint.LetGo : Hint.None;
    }

    protected override void Frame()
    {
        if (Runs.IsReplay || GameManager.GetInstance()?.getPlayer() is not { Exists: true } hull || hull.GetComponent<Rocket>() is not { } rocket)
        {
            Hide();
            return;
        }

        var dt = Time.DeltaTime;
        runSeconds += dt;
        var steering = rocket.leftButtonPressed || rocket.rightButtonPressed || MathF.Abs(Input.GetAxis("Horizontal")) > float.Epsilon;
        if (steering)
        {
            leaned += dt;
        }

        var (button, special) = SpecialButton(rocket);
        var ready = button is { Interactable: true };
        var wanted = Wanted(rocket, ready, steering);
        wasReady = ready;
        if (wanted != showing)
        {
            // A new line waits until the old one has faded out.
            if (alpha > 0f)
            {
                Fade(MathF.Max(0f, alpha - (dt / FADE_SECONDS)));
                return;
            }

            Show(wanted, special);
        }

        shownFor += dt;
        Fade(showing == Hint.None ? 0f : MathF.Min(1f, alpha + (dt / FADE_SECONDS)));
    }

    /// <summary>The hint this moment calls for; a finished hint gives way to the next one in its order.</summary>
    private Hint Wanted(Rocket rocket, bool ready, bool steering)
    {
        // The middle button's hint: from the moment it first lights up until it is used (or gone with its part).
        if (showing == Hint.Special)
        {
            return ready ? Hint.Special : Hint.None;
        }

        // Due from the moment it first lights up, while the line it takes over fades out.
        specialDue = ready && (specialDue || (!wasReady && Unseen(SPECIAL_KEY)));
        if (specialDue)
        {
            return Hint.Special;
        }

        if (pending == Hint.Lean)
        {
            if (leaned < leanSeconds)
            {
                return runSeconds >= firstHintAfter ? Hint.Lean : Hint.None;
            }

            // Leaned, shown the hint or not: it has nothing left to teach.
            SettingsStore.Current.SetInt(LEAN_KEY, 1);
            pending = Unseen(LET_GO_KEY) ? Hint.LetGo : Hint.None;
        }

        if (pending != Hint.LetGo)
        {
            return Hint.None;
        }

        var upright = MathF.Abs(Tilt(rocket)) < uprightDegrees;
        if (showing == Hint.LetGo && shownFor >= readSeconds && !steering && upright)
        {
            pending = Hint.None;
            return Hint.None;
        }

        // It matters once the player has let go of a lean.
        return showing == Hint.LetGo || (!steering && leaned > 0f && !upright) ? Hint.LetGo : Hint.None;
    }

    private void Show(Hint hint, string special)
    {
        showing = hint;
        shownFor = 0f;
        specialDue &= hint != Hint.Special;
        if (hint == Hint.None || line is null)
        {
            return;
        }

        line.Content = hint switch
        {
            Hint.Lean => leanText,
            Hint.LetGo => letGoText,
            _ => special,
        };
        SettingsStore.Current.SetInt(hint switch { Hint.Lean => LEAN_KEY, Hint.LetGo => LET_GO_KEY, _ => SPECIAL_KEY }, 1);
    }

    private void Hide()
    {
        showing = Hint.None;
        Fade(0f);
    }

    private void Fade(float to)
    {
        alpha = to;
        if (line is not null)
        {
            line.Color = lineColour with { A = lineColour.A * to };
            line.OutlineColor = line.OutlineColor with { A = 0.85f * to };
        }

        if (backing is not null)
        {
            backing.Color = backingColour with { A = backingColour.A * to };
        }
    }

    private static bool Unseen(string key) => SettingsStore.Current.GetInt(key) == 0;

    private static float Tilt(Rocket rocket)
    {
        var r = rocket.rigidBody.Rotation % 360f;
        return r > 180f ? r - 360f : r < -180f ? r + 360f : r;
    }

    /// <summary>The middle button of a model that has one (the bumper's, the EMP cannon's) while it is there, and its hint.</summary>
    private (Button? Button, string Hint) SpecialButton(Rocket rocket)
    {
        // Indexed: the parts are seen through an interface, whose enumerator is an allocation a frame.
        var parts = rocket.AttachedParts;
        for (var i = 0; i < parts.Count; i++)
        {
            switch (parts[i])
            {
                case Bumper { BoostButtonObj.Exists: true } bumper:
                    return (bumper.BoostButton, sprintText);
                case EMPCannon { EMPButtonObj.Exists: true } cannon:
                    return (cannon.EMPButton, fireText);
            }
        }

        return (null, "");
    }
}
