/*
 * Runs a hazard and pickup spawner from its per-step timers. Created loads the templates, fills
 * the junk pool and makes the asteroid and comet reserves; Step then samples the player's
 * movement, throws a hazard when the wait is over and runs the two pickup timers. A throw takes an
 * inactive object from a pool, places it relative to the player and the top of the view, and
 * pushes its body. Nothing here hands objects back: a pool member counts as free once something
 * else, such as Asteroid.Step far below the player, has made it inactive. Junk and comets are
 * counted in throws, not seconds, so their pace follows emissionRate.
 */
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// Fills the sky ahead of the climbing rocket: regular asteroids from a pool at a rising rate, vicious
/// ones aimed ahead of a rocket that drifts sideways, space junk and comets above fixed altitudes, and
/// shield and boost pickups on two timers. Everything appears just above the top of the view.
/// </summary>
public class AsteroidEmitter : Component
{
    /// <summary>
    /// Seconds of play with a living player; both pickup timers stand still while there is none.
    /// </summary>
    private const float TIME_BETWEEN_SHIELDS = 37f;
    private const float TIME_BETWEEN_BOOSTS = 14f;
    private const float POWERUP_SPREAD = 6f;
    public const float BIG_ASTEROID_SIZE = 7f;
    /// <summary>
    /// Tested only above the threshold height, where about 1 asteroid in 22 comes out big.
    /// </summary>
    public const float BIG_ASTEROID_CHANCE = 0.045f;
    public const float BIG_ASTEROID_THRESHOLD_HEIGHT = 900f;
    public const float ASTEROID_MIN_SIZE = 0.7f;
    public const float ASTEROID_MAX_SIZE = 2.8f;
    private const float ASTEROID_SPREAD = 32f;
    private const float ASTEROID_SPAWN_HEIGHT = 35f;
    private const float SPACEJUNK_THRESHOLD_HEIGHT = 1110f;
    private const float COMET_THRESHOLD_HEIGHT = 1350f;
    public const float SPACEJUNK_SIZE = 2f;
    /// <summary>
    /// Counted in throws made above the height threshold: the counter must exceed 24, so junk is
    /// due on every 25th such throw, and likewise a comet on every 36th.
    /// </summary>
    private const int SPACEJUNK_APPARITION_RATE = 24;
    private const int COMET_APPARITION_RATE = 35;
    private const float SPACESTATION_CHANCE = 0.28f;
    /// <summary>
    /// Most movement samples kept; PlayerHasHorizontalTrajectory needs 15 of them before it gives a
    /// verdict.
    /// </summary>
    private const int playerDirectionVectorSize = 30;
    private const float TIME_BEFORE_FIRST_ASTEROID = 2.5f;

    /// <summary>
    /// Scratch list for GetSpaceJunkFromPool, kept as a field so that its storage is reused from
    /// throw to throw.
    /// </summary>
    private readonly List<SceneObject> freeJunk = [];
    private GameManager gameManager = null!;
    /// <summary>
    /// Throws per second: a throw needs more than 1 / emissionRate seconds of waiting, so 2 gives
    /// just over half a second. At 0 the wait is infinite and no hazard comes.
    /// </summary>
    public float emissionRate = 2f;
    private float lastEmission;
    private float lastShield;
    private float lastBoost;
    private int lastSatellite;
    private int lastComet;
    private List<SceneObject> asteroidPool = [];
    private List<SceneObject> cometPool = [];
    private List<SceneObject> spacejunkPool = [];
    private List<Vec3> playerDirection = [];
    public int spacejunkPoolSize = 15;

    /// <summary>Asteroids of each kind made inactive when the emitter is created, so that play seldom has to make one.</summary>
    public int asteroidPoolSize;

    /// <summary>Comets made inactive when the emitter is created.</summary>
    public int cometPoolSize;

    // Made ahead but not yet in a pool: a pool grows on demand as it always has, taking its new member from here
    // rather than making it, so the game draws the same numbers and throws the same fresh objects.
    private List<SceneObject>[] asteroidReserve = [];
    private List<SceneObject> cometReserve = [];
    private Template[] asteroidPrefabs = [];
    private Template cometPrefab = null!;
    private Template[] brokenSatellitePrefabs = [];
    private Template brokenSpacestationPrefab = null!;
    private Template shieldPowerupPrefab = null!;
    private Template boostPowerupPrefab = null!;
    private TemplatePool shieldPowerups = null!;
    private TemplatePool boostPowerups = null!;
    private float currentTime;

    /// <summary>Hazards thrown so far (asteroids, junk and comets).</summary>
    public int HazardsThrown { get; private set; }

    public int PickupsSpawned { get; private set; }

    public int CometsThrown { get; private set; }

    /// <summary>
    /// Counts junk really thrown; a turn that finds the whole junk pool in play adds nothing.
    /// </summary>
    public int JunkThrown { get; private set; }

    /// <summary>
    /// These are counted in HazardsThrown as well.
    /// </summary>
    public int ViciousThrown { get; private set; }

    /// <summary>
    /// Holds the asteroids thrown at least once, in play or free; those still in the reserve are
    /// not in it.
    /// </summary>
    public IReadOnlyList<SceneObject> AsteroidPool => asteroidPool;

    public IReadOnlyList<SceneObject> SpaceJunkPool => spacejunkPool;

    public IReadOnlyList<SceneObject> CometPool => cometPool;

    public int DirectionSamples => playerDirection.Count;

    protected override void Created()
    {
        gameManager = GameManager.GetInstance()!;
        asteroidPrefabs =
        [
            Resources.LoadTemplate("Prefabs/asteroid"),
            Resources.LoadTemplate("Prefabs/asteroid_2"),
            Resources.LoadTemplate("Prefabs/asteroid_3"),
        ];
        cometPrefab = Resources.LoadTemplate("Prefabs/comet");
        brokenSatellitePrefabs = [Resources.LoadTemplate("Prefabs/brokenSatellite"), Resources.LoadTemplate("Prefabs/brokenSputnik")];
        brokenSpacestationPrefab = Resources.LoadTemplate("Prefabs/brokenSpacestation");
        shieldPowerupPrefab = Resources.LoadTemplate("Prefabs/shieldPowerup");
        boostPowerupPrefab = Resources.LoadTemplate("Prefabs/boostPowerup");
        shieldPowerups = new TemplatePool(shieldPowerupPrefab);
        boostPowerups = new TemplatePool(boostPowerupPrefab);
        shieldPowerups.Prepare(1);
        boostPowerups.Prepare(1);
        asteroidPool = [];
        // Has to follow the loading of the junk templates, which it instantiates at once.
        InitializeSpaceJunkPool();
        cometPool = [];
        // One reserve per template in the same order, because GetAsteroidFromPool uses a single
        // index for both arrays.
        asteroidReserve = [.. asteroidPrefabs.Select(t => Reserve(t, asteroidPoolSize))];
        cometReserve = Reserve(cometPrefab, cometPoolSize);
        // One place more than the limit, since Step adds the new sample before it drops the
        // oldest.
        playerDirection = new List<Vec3>(playerDirectionVectorSize + 1);
        lastEmission = 0f;
        // Starts the shield timer part-way, so the first shield comes after about 20 s (37 - 17)
        // and later ones about 37 s apart.
        lastShield = 17f;
        lastBoost = 0f;
        lastSatellite = 0;
        lastComet = 0;
        currentTime = 0f;
    }

    protected override void Step()
    {
        var dt = Time.DeltaTime;
        currentTime += dt;
        var playerPresent = gameManager.isPlayerAlive();
        var movement = gameManager.getPlayerMovementVector();
        // Samples only on frames whose number divides by 12, so the 30 samples reach back over
        // about 360 frames rather than the last few.
        if (playerPresent && Time.FrameCount % 12 == 0)
        {
            playerDirection.Add(movement);
            if (playerDirection.Count > playerDirectionVectorSize)
            {
                playerDirection.RemoveAt(0);
            }
        }

        // While the player falls, the wait still builds up in the else branch, so a hazard can
        // come on the first step that no longer moves down. The same happens during the opening
        // 2.5 s.
        if (currentTime > TIME_BEFORE_FIRST_ASTEROID && lastEmission > 1f / emissionRate && movement.Y >= 0f)
        {
            lastEmission = 0f;
            if (playerPresent && PlayerHasHorizontalTrajectory())
            {
                SpawnViciousAsteroid();
            }
            else
            {
                SpawnAsteroid();
            }

            if (gameManager.playerY > SPACEJUNK_THRESHOLD_HEIGHT)
            {
                lastSatellite += 1;
                if (lastSatellite > SPACEJUNK_APPARITION_RATE)
                {
                    SpawnSpaceJunk();
                    // Reset even when no junk was free, so a missed turn waits for another 25
                    // throws instead of trying again on the next.
                    lastSatellite = 0;
                }
            }

            if (gameManager.playerY > COMET_THRESHOLD_HEIGHT)
            {
                lastComet += 1;
                if (lastComet > COMET_APPARITION_RATE)
                {
                    SpawnComet();
                    lastComet = 0;
                }
            }
        }
        else
        {
            lastEmission += dt;
        }

        // Hazards above go on without a living player; only the pickups and their timers stop
        // here.
        if (!playerPresent)
        {
            return;
        }

        if (lastShield > TIME_BETWEEN_SHIELDS)
        {
            lastShield = 0f;
            SpawnPowerup(shieldPowerups);
        }
        else
        {
            lastShield += dt;
        }

        if (lastBoost > TIME_BETWEEN_BOOSTS)
        {
            lastBoost = 0f;
            SpawnPowerup(boostPowerups);
        }
        else
        {
            lastBoost += dt;
        }
    }

    private void InitializeSpaceJunkPool()
    {
        spacejunkPool = [];
        freeJunk.Capacity = Math.Max(freeJunk.Capacity, spacejunkPoolSize);
        for (var i = 0; i < spacejunkPoolSize; i++)
        {
            // Each piece is a station with a chance of 28%, otherwise one of the two satellites at
            // even odds, about 36% each. The mix drawn here lasts, since this pool never grows.
            var template = Rng.Value < SPACESTATION_CHANCE ? brokenSpacestationPrefab : brokenSatellitePrefabs[Rng.Range(0, 2)];
            var junk = template.Instantiate();
            junk.SetActive(false);
            spacejunkPool.Add(junk);
        }
    }

    private static List<SceneObject> Reserve(Template template, int size)
    {
        var made = new List<SceneObject>(size);
        for (var i = 0; i < size; i++)
        {
            var o = template.Instantiate();
            o.SetActive(false);
            made.Add(o);
        }

        return made;
    }

    private SceneObject GetAsteroidFromPool()
    {
        if (TakeFromPool(asteroidPool) is { } free)
        {
            return free;
        }

        // The upper bound is exclusive, giving 0, 1 or 2; it must match the number of asteroid
        // templates.
        var kind = Rng.Range(0, 3);
        return Grow(asteroidPool, asteroidPrefabs[kind], asteroidReserve[kind]);
    }

    private SceneObject GetCometFromPool() => TakeFromPool(cometPool) ?? Grow(cometPool, cometPrefab, cometReserve);

    // The template is chosen (and its number drawn) only when the pool has nothing free, as it grows.
    private static SceneObject? TakeFromPool(List<SceneObject> pool)
    {
        foreach (var o in pool)
        {
            if (!o.ActiveInHierarchy)
            {
                // Activated before it is returned, so that a second request in the same step
                // cannot pick the same object.
                o.SetActive(true);
                return o;
            }
        }

        return null;
    }

    /// <summary>
    /// Adds one active object to the pool, from the end of the reserve while it lasts and newly
    /// made after that. The object stays in the pool for good, so the pool grows only to the
    /// largest number in play at once.
    /// </summary>
    private static SceneObject Grow(List<SceneObject> pool, Template template, List<SceneObject> reserve)
    {
        SceneObject made;
        if (reserve.Count > 0)
        {
            made = reserve[^1];
            reserve.RemoveAt(reserve.Count - 1);
            made.SetActive(true);
        }
        else
        {
            made = template.Instantiate();
        }

        pool.Add(made);
        return made;
    }

    private SceneObject? GetSpaceJunkFromPool()
    {
        freeJunk.Clear();
        foreach (var o in spacejunkPool)
        {
            if (!o.ActiveInHierarchy)
            {
                freeJunk.Add(o);
            }
        }

        if (freeJunk.Count == 0)
        {
            return null;
        }

        // Picks at random among the free pieces, where TakeFromPool would favour the first ones in
        // the list and show the same junk again and again.
        var chosen = freeJunk[Rng.Range(0, freeJunk.Count)];
        chosen.SetActive(true);
        return chosen;
    }

    private bool PlayerHasHorizontalTrajectory()
    {
        if (playerDirection.Count < 15)
        {
            return false;
        }

        var x = 0f;
        var y = 0f;
        foreach (var v in playerDirection)
        {
            x += v.X;
            y += MathF.Abs(v.Y);
        }

        // Sideways drift is summed with its sign, so weaving left and right cancels out, while
        // vertical movement counts in either direction. With 15 samples of (0.3, 0.1) the sums are
        // 4.5 and 1.5, and 4.5 > 3 makes it true; with five of them at -0.3 the first sum is 1.5
        // and it is false.
        return MathF.Abs(x) > 2f * y;
    }

    /// <summary>The world point N screen pixels above the top edge of the view, at the camera's near plane.</summary>
    private static Vec3 SpawnLine(float pixels)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("The hazard emitter needs a main camera.");
        return camera.ScreenToWorld(new Vec3(0f, Screen.Height + pixels, camera.NearClip));
    }

    private void SpawnAsteroid()
    {
        var a = GetAsteroidFromPool();
        // Only the line's Y and Z are used; X is drawn around the player instead of the camera.
        var line = SpawnLine(ASTEROID_SPAWN_HEIGHT);
        var x = Rng.Range(gameManager.playerX - ASTEROID_SPREAD, gameManager.playerX + ASTEROID_SPREAD);
        a.Position = new Vec3(x, line.Y, line.Z);
        var body = a.Body!;
        body.AddTorque(Rng.Range(-40f, 40f));
        var fx = Rng.Range(-400, 400);
        var fy = Rng.Range(-100f, 300f);
        body.AddForce(new Vec2(fx, fy));
        var size = Rng.Range(ASTEROID_MIN_SIZE, ASTEROID_MAX_SIZE);
        // The height is tested first, so below 900 no number is drawn for the chance.
        if (gameManager.playerY > BIG_ASTEROID_THRESHOLD_HEIGHT && Rng.Value < BIG_ASTEROID_CHANCE)
        {
            body.AddTorque(Rng.Range(-400f, 400f));
            size = BIG_ASTEROID_SIZE;
        }

        // Mass follows the square of the size, from 0.49 at 0.7 to 49 for a big one. Setting both
        // on every throw also clears what a reused asteroid kept from its last one.
        body.Mass = size * size;
        a.LocalScale = new Vec3(size, size, size);
        HazardsThrown++;
    }

    private void SpawnViciousAsteroid()
    {
        var a = GetAsteroidFromPool();
        var s = gameManager.getPlayerMovementSpeed();
        var m = gameManager.getPlayerMovementVector();
        var k = Rng.Range(3.5f, 9f);
        // Mixes two units: 26.25 screen pixels above the view, then 20 world units more.
        var p = SpawnLine(ASTEROID_SPAWN_HEIGHT * 0.75f) + new Vec3(0f, 20f, 0f);
        // Estimates how far the rocket will drift, with the random k varying how far ahead the
        // throw looks. With speed 2, a movement X of 0.5 and k of 4 the lead is 4, so X falls
        // between 28 left and 36 right of the player.
        var lead = new Vec2(s * m.X * k, s * m.Y * k);
        var x = Rng.Range(lead.X + gameManager.playerX - ASTEROID_SPREAD, lead.X + gameManager.playerX + ASTEROID_SPREAD);
        a.Position = new Vec3(x, p.Y, p.Z);
        var aim = new Vec3(lead.X, lead.Y, 0f) - a.Position;
        if (gameManager.getPlayer() is { Exists: true } player)
        {
            // Completes the aim as player plus lead minus asteroid, the direction from the
            // asteroid to the expected place of the rocket.
            aim += player.Position;
        }

        var r = Rng.Range(1.82f, ASTEROID_MAX_SIZE);
        var body = a.Body!;
        body.Mass = r * r;
        a.LocalScale = new Vec3(r, r, r);
        aim = aim.Normalized;
        body.AddTorque(Rng.Range(-30f, 30f));
        // Scaled by mass so that large and small asteroids get the same change of speed.
        body.AddForce(new Vec2(aim.X, aim.Y) * 150f * body.Mass);
        HazardsThrown++;
        ViciousThrown++;
    }

    private void SpawnSpaceJunk()
    {
        var j = GetSpaceJunkFromPool();
        if (j is null)
        {
            return;
        }

        var line = SpawnLine(ASTEROID_SPAWN_HEIGHT);
        var x = Rng.Range(gameManager.playerX - ASTEROID_SPREAD, gameManager.playerX + ASTEROID_SPREAD);
        j.Position = new Vec3(x, line.Y, line.Z);
        var body = j.Body!;
        body.AddTorque(Rng.Range(-30f, 30f));
        var fx = Rng.Range(-400, 400);
        var fy = Rng.Range(-100f, 300f);
        body.AddForce(new Vec2(fx, fy));
        body.Mass = 1f;
        j.LocalScale = new Vec3(SPACEJUNK_SIZE, SPACEJUNK_SIZE, SPACEJUNK_SIZE);
        HazardsThrown++;
        JunkThrown++;
    }

    private void SpawnComet()
    {
        var c = GetCometFromPool();
        var p = SpawnLine(ASTEROID_SPAWN_HEIGHT) + new Vec3(0f, 20f, 0f);
        // Starts 32 units to the left or right of the player at even odds, so a comet crosses the
        // view at a slant.
        var side = Rng.Value > 0.5f ? -ASTEROID_SPREAD : ASTEROID_SPREAD;
        c.Position = new Vec3(gameManager.playerX + side, p.Y, p.Z);
        // With the player's position added below, the target is a point 33 units above the rocket.
        var aim = new Vec3(0f, 33f, 0f) - c.Position;
        if (gameManager.getPlayer() is { Exists: true } player)
        {
            aim += player.Position;
        }

        aim = aim.Normalized;
        var body = c.Body!;
        body.AddTorque(Rng.Range(-30f, 30f));
        body.AddForce(new Vec2(aim.X, aim.Y) * 600f);
        HazardsThrown++;
        CometsThrown++;
    }

    // Pickups come and go all run long: a collected or passed one is made again from the pool, as new.
    private void SpawnPowerup(TemplatePool powerUp)
    {
        // The stored position is only a starting value; the pickup is moved to its place above the
        // view a few lines down, within 6 units of the player sideways against 32 for asteroids.
        var pickup = powerUp.Instantiate(powerUp.Template.StoredPosition);
        var line = SpawnLine(30f);
        var x = Rng.Range(gameManager.playerX - POWERUP_SPREAD, gameManager.playerX + POWERUP_SPREAD);
        pickup.Position = new Vec3(x, line.Y, line.Z);
        PickupsSpawned++;
    }
}
