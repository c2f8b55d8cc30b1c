using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The pause menu: the back key pauses, and pressed again while paused or after the rocket is gone it
/// quits; the menu's buttons resume, restart or quit.
/// </summary>
public class PauseScript : Component
{
    public bool pause;
    private SceneObject? pauseMenu;

    public void EnablePause() => pause = true;

    public void DisablePause() => pause = false;

    public void onRestart() => GameManager.GetInstance()!.RestartGame();

    public void onQuit() => Platform.Log("T'as quitté lol");

    protected override void Started()
    {
        pause = false;
        pauseMenu = SceneObject.Find("PauseMenu")
            ?? throw new InvalidOperationException("The game scene needs an active object named \"PauseMenu\".");
    }

    protected override void Frame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            if (pause || !GameManager.GetInstance()!.isPlayerAlive())
            {
                Platform.Quit();
            }
            else
            {
                pause = true;
                pauseMenu!.SetActive(true);
                Time.TimeScale = 0f;
                return;
            }
        }

        if (pause)
        {
            pauseMenu!.SetActive(true);
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = 1f;
            pauseMenu!.SetActive(false);
        }
    }
}

/// <summary>
/// The title screen: plays the menu theme and starts the game on the first touch after frame 45. A touch
/// on one of the screen's buttons (the model selector's arrows) or a key that a button answers to is
/// that button's, not a start; any other key counts as a touch, and the back key quits.
/// </summary>
public class TitleScreenManager : Component
{
    public const float TIME_BEFORE_ACTIVE = 45.0f;

    protected override void Started()
    {
        AudioManager.GetInstance()!.PlayTrack(AudioManager.MENU_THEME);

        // Back on the title screen, runs are ordinary again: no daily climb, no ghost asked for.
        DailyClimb.Leave();
        GhostRace.TitleShown();
    }

    protected override void Frame()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Platform.Quit();
            return;
        }

        if (Input.FreeTouchCount >= 1 && Time.FrameCount > TIME_BEFORE_ACTIVE)
        {
            Scenes.Load("scenes/game");
        }
    }
}

/// <summary>Shows the application's version on its label.</summary>
public class VersionText : Component
{
    protected override void Started() =>
        (Object.GetComponent<Text>() ?? throw new InvalidOperationException("The version label needs a text.")).Content = Platform.Version;
}

/// <summary>Leaves the run for the title screen (the pause menu's quit button), in running time.</summary>
public class QuitToTitle : Component
{
    public void Go()
    {
        // The pause menu's controller would hold the time scale at 0 into the title screen otherwise.
        Object.GetComponent<PauseScript>()?.DisablePause();
        Time.TimeScale = 1f;
        Scenes.Load("scenes/title");
    }
}
