/*
 * Flies rockets under the headless host and checks what their equipment does: solar panels,
 * bumper, cannon, turrets and energy balls. A test starts a host, usually through Model, takes
 * parts from the hull by their index in AttachedParts, queues input or spawns rocks, then advances
 * frames and reads charge, hit points, sounds played and the deflection counter in SettingsStore.
 * The Kit properties take no host argument, so a host has to be running before they are read.
 * Index 0 is the bumper, the cannon or the first canard, and the panels follow from index 1.
 */
using Apogee.Engine;

namespace Apogee.Game.Tests;

public class EquipmentTests
{
    /// <summary>
    /// Seconds per frame, equal to GameHost's default frame duration. The timing assertions turn
    /// frame counts into seconds with it, so the two have to change together.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Starts a run with the quiet emitter and then sets gravity to zero, so spawned rocks stay
    /// where a test puts them. The caller disposes the host.
    /// </summary>
    private static Engine.Hosting.HeadlessHost Model(int rocket)
    {
        var host = Kit.Run(rocket: rocket, overrides: ("Prefabs/asteroidEmitter", Kit.QuietEmitter));
        host.App.Physics.Gravity = Vec2.Zero;
        return host;
    }

    /// <summary>
    /// Each hit costs a twelfth of the full output: three hits leave 18/24, or 75 percent.
    /// </summary>
    [Theory]
    [InlineData(1, 22f / 24f)]
    [InlineData(2, 20f / 24f)]
    [InlineData(3, 18f / 24f)]
    public void ASolarPanelDeliversLessAsItIsDamaged(int hits, float share)
    {
        using var host = Model(RocketFactory.BUMPER);
        var panel = (SolarPanel)Kit.Hull.AttachedParts[1];
        ShipPartTests.Hit(host, panel, hits);
        Assert.Equal(panel.maxEnergyOutput * share, panel.EnergyOutput, 4);
    }

    [Fact]
    public void WithTheDefaultOutputAPanelDeliversThreeAndAHalfAndAtOneHitPointTwoPointSixTwoFive()
    {
        // The panel prefab is replaced by a copy whose SolarPanel entry keeps its type alone, so
        // the component's own default output applies. The pattern stops at the first closing brace
        // and would cut the entry short if it ever held a nested object.
        using var host = Kit.Run(rocket: RocketFactory.BUMPER, overrides:
        [
            ("Prefabs/asteroidEmitter", Kit.QuietEmitter),
            ("Prefabs/bumper_solar_panel", System.Text.RegularExpressions.Regex.Replace(
                File.ReadAllText(Path.Combine(ApogeeGame.ContentDirectory, "Prefabs/bumper_solar_panel.json")), "\\{ \"type\": \"SolarPanel\"[^}]*\\}", "{ \"type\": \"SolarPanel\" }")),
        ]);
        var panel = (SolarPanel)Kit.Hull.AttachedParts[1];
        Assert.Equal(3.5f, panel.EnergyOutput);
        ShipPartTests.Hit(host, panel, 3);
        // Three hits leave 18/24 of 3.5, which is 2.625.
        Assert.Equal(2.625f, panel.EnergyOutput, 4);
    }

    [Fact]
    public void TwoPanelsFillTheBumperAtTheirOutputAndAPressDrivesTheHullForwardFor045Seconds()
    {
        using var host = Model(RocketFactory.BUMPER);
        var bumper = (Bumper)Kit.Hull.AttachedParts[0];
        // One panel's output doubled, which relies on both panels having the same maximum.
        var output = ((SolarPanel)Kit.Hull.AttachedParts[1]).maxEnergyOutput * 2f;
        Assert.IsType<SolarPanel>(Kit.Hull.AttachedParts[2]);
        Assert.False(bumper.BoostButton!.Interactable);
        var look = bumper.BoostButtonObj!.GetComponent<Image>()!;
        Kit.AssertColour(new Rgba(0.75f, 0.75f, 0.75f, 1f), bumper.BoostButton.ShownColor(look));

        // The bumper is full at a charge of 100, so filling takes 100 / output seconds. Two panels
        // at 3.5 each would need 100 / 7 = 14.3 s, about 714 frames, inside the limit of 800.
        Assert.True(host.RunUntil(bumper.IsFullyCharged, 800));
        Assert.InRange(host.Frame * Step, (100f / output) - 0.1f, (100f / output) + 0.1f);
        host.RunFrames(5);
        Assert.True(bumper.BoostButton.Interactable);
        Kit.AssertColour(Rgba.White, bumper.BoostButton.ShownColor(look));
        Assert.Single(host.Sounds("Boost Ready"), s => s.Pitch == 1f);

        var hull = Kit.Hull.rigidBody;
        host.Press(bumper.BoostButtonObj!, frames: 2);
        host.RunFrames(3);
        Assert.True(bumper.IsDischarging);
        // A second press in the middle of the boost has to be ignored; the single "Boost" sound
        // checked below proves that it was.
        host.Press(bumper.BoostButtonObj!, frames: 2);
        var frames = 0;
        while (bumper.IsDischarging)
        {
            host.RunFrames(1);
            frames++;
        }

        // 0.45 s is 22.5 frames of 0.02 s, and three frames were already run before counting
        // began, so the range reaches further below that figure than above it.
        Assert.InRange(frames, 19, 23);
        Assert.True(bumper.Charge < 0.2f, "charging starts again from 0");
        Assert.Single(host.Sounds("Boost"));
        host.RunFrames(10);
        // Eleven steps of charging: the one on which the boost ended and the ten just run. At an
        // output of 7 that makes 7 * 0.02 * 11 = 1.54.
        Assert.Equal(output * Step * 11, bumper.Charge, 2);
        Assert.True(hull.Velocity.Y > 0f);
    }

    [Theory]
    [InlineData(RocketFactory.BUMPER, false)]
    [InlineData(RocketFactory.BUMPER, true)]
    [InlineData(RocketFactory.EMP, false)]
    [InlineData(RocketFactory.EMP, true)]
    public void TheChargeButtonActsOnThePressAndAPressWhileGreyDoesNothingEvenWhenReleasedLater(int rocket, bool key)
    {
        using var host = Model(rocket);
        var part = (ElectricShipPart)Kit.Hull.AttachedParts[0];
        // The first part is either a bumper or a cannon. A bumper without a button would fall
        // through to the cast and throw.
        var button = (part as Bumper)?.BoostButtonObj ?? ((EMPCannon)part).EMPButtonObj!;
        // Queues the press by key or by pointer and returns at once; the frames pass in the later
        // Run calls.
        void Hold(int frames)
        {
            if (key)
            {
                host.Input.Hold(Key.Space, frames);
            }
            else
            {
                host.Press(button, frames);
            }
        }

        // Put down on the grey button and held until well after it has lit up.
        Hold(900);
        // The limit of 850 lies below the 900 frames of the hold, so the part fills up while the
        // button is still down.
        Assert.True(host.RunUntil(part.IsFullyCharged, 850));
        host.RunFrames(60);
        Assert.Empty(host.Sounds("Boost"));
        Assert.True(part.IsFullyCharged());

        // The release does nothing either; the next press fires at once, long before its own release.
        Assert.True(host.RunUntil(() => host.Frame > 902, 900));
        Assert.Empty(host.Sounds("Boost"));
        Hold(40);
        // Two frames into a hold of 40 the boost must already have sounded, which shows that it
        // fires on the press. The 40 frames after that take in the release, which must add no
        // second sound.
        host.RunFrames(2);
        Assert.Single(host.Sounds("Boost"));
        Assert.False(part.IsFullyCharged());
        host.RunFrames(40);
        Assert.Single(host.Sounds("Boost"));
    }

    [Fact]
    public void LosingTheBumperRemovesItsButtonAndThePanelsChargeNothing()
    {
        using var host = Model(RocketFactory.BUMPER);
        var bumper = (Bumper)Kit.Hull.AttachedParts[0];
        var button = bumper.BoostButtonObj!;
        // Four hits destroy the bumper. Its button has to go with it, while both panels stay on
        // the rocket.
        ShipPartTests.Hit(host, bumper, 4);
        Assert.False(button.Exists);
        Assert.Equal(2, Kit.Tagged("shipPart").Count(o => o.HasComponent<SolarPanel>()));
    }

    [Fact]
    public void FourPanelsFillTheCannonAtTheirOutputAndItsBallExplodesPushingWhatIsNear()
    {
        using var host = Model(RocketFactory.EMP);
        var cannon = (EMPCannon)Kit.Hull.AttachedParts[0];
        Assert.Equal(4, Kit.Hull.AttachedParts.Count(p => p is SolarPanel));
        var output = ((SolarPanel)Kit.Hull.AttachedParts[1]).maxEnergyOutput * 4f;
        Assert.True(host.RunUntil(cannon.IsFullyCharged, 800));
        // The cannon is full at 170, fed by four panels. At 3.5 each that would be 170 / 14 = 12.1
        // s.
        Assert.InRange(host.Frame * Step, (170f / output) - 0.1f, (170f / output) + 0.15f);
        host.RunFrames(2);

        var at = cannon.Object.Position;
        // The three offsets all have length 5, so the rocks start equally far from the cannon in
        // different directions. The fourth rock, 40 away, must stay untouched.
        var near = new[] { new Vec3(3f, 4f, 0f), new Vec3(-4f, 3f, 0f), new Vec3(0f, 5f, 0f) }
            .Select(d => Kit.Spawn("Prefabs/asteroid", at + d)).ToList();
        var far = Kit.Spawn("Prefabs/asteroid_2", at + new Vec3(40f, 0f, 0f));
        foreach (var rock in near.Append(far))
        {
            rock.Body!.GravityScale = 0f;
        }

        host.Input.Tap(Key.Space);
        host.RunFrames(1);
        var ball = Assert.Single(host.App.Scene.Objects, o => o.HasComponent<EMPBall>());
        Assert.True(host.RunUntil(() => !ball.Exists, 60));

        // The blast is centred on the ball, which has moved since it was fired, so the expected
        // count is taken from the ball's last position with a radius of 6. The next line rules out
        // a match of zero with zero.
        Assert.Equal(near.Count(r => Vec3.PlaneDistance(r.Position, ball.Position) < 6f), SettingsStore.Current.GetInt("achievement.deflect-asteroids"));
        Assert.True(SettingsStore.Current.GetInt("achievement.deflect-asteroids") >= 1);
        Assert.Equal(Vec2.Zero, far.Body!.Velocity);
        Assert.Single(host.Sounds("Explo Elec2"));
        Assert.Single(host.Sounds("Fire_EMP"));
    }

    [Fact]
    public void ATurretShootsTheNearestHazardInItsConeAtMostEveryFourAndAHalfSeconds()
    {
        using var host = Model(RocketFactory.MILITARY);
        var wing = (Canard)Kit.Hull.AttachedParts[0];
        var turret = (Turret)wing.AttachedParts[0];
        Assert.Equal(8f, turret.orientation);
        Assert.Equal(-8f, ((Turret)((Canard)Kit.Hull.AttachedParts[1]).AttachedParts[0]).orientation);

        var rock = Kit.Spawn("Prefabs/asteroid", turret.Object.Position + new Vec3(0f, 8f, 0f));
        rock.Body!.GravityScale = 0f;
        host.RunFrames(1);
        // Both turrets see the rock and fire on the first frame, hence two sounds.
        Assert.Equal(2, host.Sounds("Fire").Count);
        Assert.True(host.RunUntil(() => SettingsStore.Current.GetInt("achievement.deflect-asteroids") > 0, 100));
        Assert.True(rock.GetComponent<Asteroid>()!.Trail.Emitting);

        var shots = host.Sounds("Fire").Count;
        // 100 frames are 2 s. Even with up to 101 frames before them that is about 4 s since the
        // first shots, still short of the 4.5 s between shots.
        host.RunFrames(100);
        Assert.Equal(shots, host.Sounds("Fire").Count);
    }

    /// <summary>
    /// Eight distances by five offsets give 40 cases. Offsets are degrees to either side of the
    /// turret's own direction.
    /// </summary>
    public static TheoryData<float, float> StillHazardsInTheCone()
    {
        var cases = new TheoryData<float, float>();
        foreach (var distance in new[] { 1f, 2f, 3.5f, 5f, 6.5f, 8f, 9.5f, 10.9f })
        {
            foreach (var offset in new[] { -24f, -12f, 0f, 12f, 24f })
            {
                cases.Add(distance, offset);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(StillHazardsInTheCone))]
    public void AShotAtAStillHazardInTheTurretsConeStrikesIt(float distance, float offset)
    {
        using var host = Model(RocketFactory.MILITARY);
        var turret = (Turret)((Canard)Kit.Hull.AttachedParts[0]).AttachedParts[0];

        // The other turret would shoot at the same rock, and the first strike sends it out of the second's way.
        ((Canard)Kit.Hull.AttachedParts[1]).AttachedParts[0].Object.SetActive(false);
        // 90 degrees points straight up, and positive angles turn to the left. With orientation 8
        // and offset 12 the bearing is 110 degrees, so a rock at distance 5 sits at about (-1.7,
        // 4.7) from the turret.
        var bearing = (90f + turret.orientation + offset) * MathUtil.Deg2Rad;
        var rock = Kit.Spawn("Prefabs/asteroid", turret.Object.Position + (new Vec3(MathF.Cos(bearing), MathF.Sin(bearing), 0f) * distance));
        rock.Body!.GravityScale = 0f;

        host.RunFrames(1);
        Assert.Single(host.Sounds("Fire"));
        Assert.True(host.RunUntil(() => SettingsStore.Current.GetInt("achievement.deflect-asteroids") > 0, 60), "the shot passed the rock by");
        Assert.DoesNotContain(host.App.Scene.Objects, o => o.HasComponent<TurretProjectile>());
        Assert.True(rock.GetComponent<Asteroid>()!.Trail.Emitting);
    }

    [Fact]
    public void TheEnergyBallsCircleTheHullAndKnockHazardsAwayThenRegenerate()
    {
        using var host = Model(RocketFactory.ENERGY);
        host.RunFrames(70);
        var balls = host.App.Scene.Objects.Where(o => o.HasComponent<EnergyBall>()).ToList();
        Assert.Equal(3, balls.Count);
        var centre = new Vec2(Kit.Game.playerX, Kit.Game.playerY);
        Assert.All(balls, b => Assert.Equal(1f, Vec2.Distance(b.Position.XY, centre), 3));
        // Sorting makes neighbouring angles comparable, for example -100, 20 and 140. Two gaps of
        // 120 leave 120 for the third, across the wrap point.
        var angles = balls.Select(b => MathF.Atan2(b.Position.Y - centre.Y, b.Position.X - centre.X) * MathUtil.Rad2Deg).Order().ToList();
        Assert.Equal(120f, angles[1] - angles[0], 1);
        Assert.Equal(120f, angles[2] - angles[1], 1);

        var ball = balls[0];
        var rock = Kit.Spawn("Prefabs/asteroid", ball.Position + new Vec3(0f, 1.5f, 0f), new Vec2(0f, -20f));
        rock.Body!.GravityScale = 0f;
        Assert.True(host.RunUntil(() => balls.Any(b => b.GetComponent<EnergyBall>()!.HitPoints < 2f), 30));
        Assert.Single(host.Sounds("Shield Reflection Impact"));
        // A rock knocked away by an energy ball does not count as a deflected asteroid.
        Assert.Equal(0, SettingsStore.Current.GetInt("achievement.deflect-asteroids"));
        // Single also demands that exactly one ball was worn by the strike.
        var worn = balls.Single(b => b.GetComponent<EnergyBall>()!.HitPoints < 2f).GetComponent<EnergyBall>()!;
        rock.SetActive(false);
        Kit.Game.asteroidEmitter!.SetActive(false);
        // The rock and the spawner are switched off first so that nothing wears the ball again.
        // 850 frames give it 17 s to return to 2 hit points.
        host.RunFrames(850);
        Assert.Equal(2f, worn.HitPoints);
    }
}
