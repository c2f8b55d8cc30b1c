using System.Globalization;
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>The altitude text of the run: counts up with the score and beats each step it rises.</summary>
public class GameScore : Component
{
    public int currentScore;
    public Text text = null!;
    public Animator animator = null!;

    protected override void Created()
    {
        text = Object.GetComponent<Text>() ?? throw new InvalidOperationException("The score display needs a text.");
        animator = Object.GetComponent<Animator>() ?? throw new InvalidOperationException("The score display needs an animator.");
        currentScore = 0;
    }

    protected override void Step()
    {
        var score = GameManager.GetInstance()!.getScore();
        var beat = false;
        if (currentScore < score)
        {
            currentScore = score;
            // Formatted in place: the score rises on almost every step of a climb.
            Span<char> line = stackalloc char[40];
            currentScore.TryFormat(line, out var digits, "n0", CultureInfo.CurrentCulture);
            " m".CopyTo(line[digits..]);
            text.SetCharacters(line[..(digits + 2)]);
            beat = true;
        }

        animator.SetBool("beat", beat);
    }
}

/// <summary>The game-over panel's score line, with its rank from the statistics service.</summary>
public class GameoverScore : Component
{
    protected override void Started()
    {
        var game = GameManager.GetInstance()!;
        var text = Object.GetComponent<Text>() ?? throw new InvalidOperationException("The score line needs a text.");
        text.Content = game.getScore().ToString("n0", CultureInfo.CurrentCulture) + " meters";
        StartRoutine(StatisticsServer.CompareScore(game.getScore(), text));
    }
}

/// <summary>The game-over panel's best-score line, with its rank from the statistics service.</summary>
public class GameoverHighscore : Component
{
    protected override void Started()
    {
        var text = Object.GetComponent<Text>() ?? throw new InvalidOperationException("The best-score line needs a text.");
        text.Content = HighscoreManager.GetHighscore().ToString("n0", CultureInfo.CurrentCulture) + " meters";
        StartRoutine(StatisticsServer.CompareScore(HighscoreManager.GetHighscore(), text));
    }
}

/// <summary>The game-over panel's button: restarts the game.</summary>
public class RestartButton : Component
{
    protected override void Created()
    {
        var game = GameManager.GetInstance()!;
        var button = Object.GetComponent<Button>() ?? throw new InvalidOperationException("The restart button needs a button.");
        button.OnClick.AddListener(game.RestartGame);
    }
}

/// <summary>
/// The game-over panel's other button: watches the run that just ended, in the replay viewer. It is
/// there whatever the host, so that the panel a replay shows is the panel the run showed; a host that
/// cannot show replays does nothing when it is pressed.
/// </summary>
public class WatchButton : Component
{
    protected override void Created()
    {
        var button = Object.GetComponent<Button>() ?? throw new InvalidOperationException("The watch button needs a button.");
        button.OnClick.AddListener(Watch);
    }

    private static void Watch()
    {
        if (Runs.CanWatch)
        {
            Runs.WatchLast();
        }
        else if (!Runs.IsReplay)
        {
            Platform.Log("replay: this run cannot be watched here (it runs without a window, or was not recorded)");
        }
    }
}
