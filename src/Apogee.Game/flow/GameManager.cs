/*
 * Started publishes the shared instance, then creates the rocket, background, hazard spawner and
 * particles that the other methods use. From then on Step copies the hull's position into playerX
 * and playerY on each physics step and raises maxPlayerY, from which getScore derives the score.
 * The end comes in two stages: TriggerGameOverAfterDelay credits the climb and schedules
 * DoGameOver, which shows the panel, submits the score and ends the run.
 */
using Apogee.Engine;
using Apogee.Engine.Replays;

namespace Apogee.Game;

/// <summary>
/// The controller of a run: builds the selected rocket, follows its altitude and score, moves the hazard
/// spawner with it, raises the spawn rate every 5 s, and ends the run with a delayed game over.
/// </summary>
public class GameManager : Component
{
    private const float DIFFICULTY_INCREASE_INTERVAL = 5.0f;
    private const float DIFFICULTY_INCREASE_PER_STEP = 0.22f;

    private static readonly AppStatic<GameManager> instance = new();

    public SceneObject? player;
    public SceneObject? background;
    public SceneObject? asteroidEmitter;
    public SceneObject? speedParticles;
    public AchievementManager achievementManager = null!;
    public float playerY;
    public float maxPlayerY;
    public float playerX;
    public Template? gameOverPanelResource;
    public float difficulteCooldown;
    public int selectedRocket;

    private AsteroidEmitter? emitter;
    private Rocket? hull;

    /// <summary>True once the game-over panel has been shown.</summary>
    public bool GameOverShown { get; private set; }

    /// <summary>A digest of the hull's position at every physics step of the run, bit for bit.</summary>
    public ulong HullTrack { get; private set; } = Fnv.Start;

    public static GameManager? GetInstance() => instance.Value;

    public float getPlayerX() => playerX;

    public float getPlayerY() => playerY;

    public SceneObject? getPlayer() => player;

    /// <summary>
    /// False before Started has built the rocket as well as after its object is destroyed, since
    /// the pattern fails on null too.
    /// </summary>
    public bool isPlayerAlive() => player is { Exists: true };

    /// <summary>
    /// Taken from the highest point reached, so falling never lowers it; a peak of 12.37 gives 123.
    /// </summary>
    public int getScore() => (int)MathF.Floor(maxPlayerY * 10f);

    /// <summary>
    /// The field hull is taken from player in Started, so the check on player also guards the use
    /// of hull.
    /// </summary>
    public Vec3 getPlayerMovementVector() => player is { Exists: true } ? hull!.movementVector : Vec3.Zero;

    public float getPlayerMovementSpeed() => player is { Exists: true } ? hull!.GetSpeed() : 0f;

    /// <summary>
    /// Call it once per run: each call adds the score to the total again and schedules another game
    /// over.
    /// </summary>
    public void TriggerGameOverAfterDelay(float waitTime)
    {
        achievementManager.AddProgress("totalize-ascension", getScore());
        Delay(waitTime, DoGameOver);
    }

    public void DoGameOver()
    {
        var canvas = SceneObject.FindWithTag("canvas")
            ?? throw new InvalidOperationException("The game scene has no object tagged \"canvas\" for the game-over panel.");
        var panel = gameOverPanelResource!.Instantiate();
        panel.SetParent(canvas, keepWorldPlacement: true);
        if (!HighscoreManager.SubmitScore(getScore()))
        {
            SceneObject.FindWithTag("newHighscoreIndicator")?.Destroy();
        }

        // Can be called for ordinary runs too, because it returns at once when no daily date is
        // set.
        DailyClimb.SubmitScore(getScore());

        GameOverShown = true;
        StartRoutine(StatisticsServer.PushStats(selectedRocket, getScore()));
        Runs.End();
    }

    public void RestartGame() => Scenes.Load("game");

    public void DifficultyManagement()
    {
        // The step that raises the rate resets the timer without adding its own time. With steps
        // of 0.02 s, about 250 fill the timer and the next one raises the rate.
        if (difficulteCooldown >= DIFFICULTY_INCREASE_INTERVAL)
        {
            emitter!.emissionRate += DIFFICULTY_INCREASE_PER_STEP;
            difficulteCooldown = 0f;
        }
        else
        {
            difficulteCooldown += Time.DeltaTime;
        }
    }

    protected override void Started()
    {
        instance.Value = this;
        achievementManager = AchievementManager.Getinstance();
        AudioManager.GetInstance()!.PlayTrack(AudioManager.GAME_TRACK_1);
        gameOverPanelResource = Resources.LoadTemplate("Prefabs/ui/gameoverPanel");
        player = RocketFactory.GetInstance().GetRocket();
        hull = player.GetComponent<Rocket>();
        selectedRocket = RocketFactory.GetRunRocketType();
        background = Resources.LoadTemplate("Prefabs/background").Instantiate();
        asteroidEmitter = Resources.LoadTemplate("Prefabs/asteroidEmitter").Instantiate();
        emitter = asteroidEmitter.GetComponent<AsteroidEmitter>()
            ?? throw new InvalidOperationException("Prefabs/asteroidEmitter has no AsteroidEmitter.");
        CameraManager.GetInstance()!.SetFollowedObject(player);
        ParticleFactory.getInstance();
        speedParticles = Resources.LoadTemplate("Prefabs/vfx/speedParticles").Instantiate();
        speedParticles.SetParent(Object, keepWorldPlacement: true);
    }

    protected override void Step()
    {
        // This local hull is the player's scene object and hides the Rocket field of the same
        // name.
        if (player is { Exists: true } hull)
        {
            var p = hull.Position;
            // X goes in before Y, and the digest depends on that order; Z is left out.
            HullTrack = Fnv.Add(Fnv.Add(HullTrack, p.X), p.Y);
            playerY = p.Y;
            if (p.Y > maxPlayerY)
            {
                maxPlayerY = p.Y;
                achievementManager.SetProgress("ten-thousand-meters", getScore());
            }

            playerX = p.X;
            if (asteroidEmitter is { Exists: true } spawner)
            {
                // Keeps the spawner 20 units above the hull and leaves its depth as it was.
                spawner.Position = new Vec3(p.X, p.Y + 20f, spawner.Position.Z);
            }
        }

        // Outside the player check, so the spawn rate goes on rising after the rocket is gone.
        DifficultyManagement();
    }
}
