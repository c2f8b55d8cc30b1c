/*
 * Holds the fixed list of pictures the generator can draw, each pairing a content path and a
 * canvas size with the painting method that fills it. Nothing is painted when the class loads: an
 * entry only stores a delegate, which runs when `ArtGenCommand` walks `All` and calls `Render` on
 * the specs it picked. Entries with bands take one of two routes: without `Overlay` the bands go
 * into the picture itself, with it the picture stays plain and a second file is written beside it.
 * Static fields are filled from top to bottom, so `All` has to stay below everything it lists.
 */
using Apogee.ArtGen.Core;
using Apogee.ArtGen.Hazards;
using Apogee.ArtGen.Icons;
using Apogee.ArtGen.Rocket;
using Apogee.ArtGen.Scenery;
using Apogee.ArtGen.Ui;

namespace Apogee.ArtGen;

/// <summary>
/// Every picture the game loads, with its path under the content folder and its size. What flies gets
/// legibility bands (see <see cref="Legible"/>), their widths in picture pixels chosen for about a
/// pixel and a quarter each at the size a 540×960 screen shows it during the climb.
/// </summary>
internal static class ArtCatalog
{
    /// <summary>
    /// `Overlay: true` keeps the bands out of this file; they are written to
    /// sprites/rocket/hull_fast_outline.png. The width follows from the display size: if 7.2
    /// picture pixels come out as about 1.25 on screen, the 128-pixel canvas is shown about 22
    /// pixels wide (128 × 1.25 / 7.2). A hull shown at another size needs another width.
    /// </summary>
    public static readonly ArtSpec HullFast = new("sprites/rocket/hull_fast.png", 128, 384, Hulls.Fast) { Bands = new Legible(7.2f, 7.2f, Overlay: true) };
    public static readonly ArtSpec HullMilitary = new("sprites/rocket/hull_military.png", 128, 384, Hulls.Military) { Bands = new Legible(7.2f, 7.2f, Overlay: true) };
    public static readonly ArtSpec HullBumper = new("sprites/rocket/hull_bumper.png", 128, 384, Hulls.Bumper) { Bands = new Legible(7.2f, 7.2f, Overlay: true) };
    public static readonly ArtSpec HullEnergy = new("sprites/rocket/hull_energy.png", 128, 384, Hulls.Energy) { Bands = new Legible(7.2f, 7.2f, Overlay: true) };
    public static readonly ArtSpec HullEmp = new("sprites/rocket/hull_emp.png", 128, 384, Hulls.Emp) { Bands = new Legible(7.2f, 7.2f, Overlay: true) };
    /// <summary>
    /// At 6.6 the same sum gives about 12 screen pixels for this 64-pixel canvas, so band widths
    /// are tied to the scale a part is shown at, not to its canvas size.
    /// </summary>
    public static readonly ArtSpec Booster = new("sprites/rocket/booster.png", 64, 256, Boosters.Booster) { Bands = new Legible(6.6f, 6.6f, Overlay: true) };
    public static readonly ArtSpec Canard = new("sprites/rocket/canard.png", 96, 128, Boosters.Canard) { Bands = new Legible(6.6f, 6.6f, Overlay: true) };
    public static readonly ArtSpec BomberWing = new("sprites/rocket/bomber_wing.png", 192, 96, Wings.BomberWing) { Bands = new Legible(6.6f, 6.6f, Overlay: true) };
    /// <summary>
    /// The widest equal pair in the list: 64 × 1.25 / 8.5 is only about 9 screen pixels, and
    /// thinner bands would fall below the intended pixel and a quarter.
    /// </summary>
    public static readonly ArtSpec TurretBase = new("sprites/rocket/turret_base.png", 64, 64, Equipment.TurretBase) { Bands = new Legible(8.5f, 8.5f, Overlay: true) };
    public static readonly ArtSpec TurretGun = new("sprites/rocket/turret_gun.png", 32, 96, Equipment.TurretGun) { Bands = new Legible(4.6f, 4.6f, Overlay: true, Split: true) };
    public static readonly ArtSpec Bumper = new("sprites/rocket/bumper.png", 192, 64, Equipment.Bumper) { Bands = new Legible(6.6f, 6.6f, Overlay: true) };
    /// <summary>
    /// Shown at a much larger scale than the hulls, about 62 screen pixels for 128, hence the thin
    /// 2.6 bands, which also have to fit a canvas only 16 pixels high.
    /// </summary>
    public static readonly ArtSpec ChargeBar = new("sprites/rocket/bumper_chargebar.png", 128, 16, Equipment.ChargeBar) { Bands = new Legible(2.6f, 2.6f, Overlay: true, Split: true) };
    public static readonly ArtSpec SolarPanel = new("sprites/rocket/solar_panel.png", 128, 96, Wings.SolarPanel) { Bands = new Legible(6.6f, 6.6f, Overlay: true) };
    /// <summary>
    /// The two widths differ here, so they can't be swapped or merged into one number as they could
    /// for the parts with equal pairs.
    /// </summary>
    public static readonly ArtSpec EmpCannon = new("sprites/rocket/emp_cannon.png", 64, 128, Equipment.EmpCannon) { Bands = new Legible(6.5f, 10f, Overlay: true) };
    /// <summary>
    /// Without `Overlay`, `Render` draws the bands straight into these pixels and `OverlayPath` is
    /// null, so this one file is the whole result.
    /// </summary>
    public static readonly ArtSpec EmpBall = new("sprites/rocket/emp_ball.png", 64, 64, Energies.EmpBall) { Bands = new Legible(4.3f, 7.7f) };
    public static readonly ArtSpec TurretProjectile = new("sprites/rocket/turret_projectile.png", 32, 32, Energies.TurretProjectile) { Bands = new Legible(3.4f, 3.4f) };
    /// <summary>
    /// Unlike the two shots above, this one gets its bands as a separate file,
    /// sprites/rocket/energy_ball_outline.png; dropping `Overlay` would stop that file being
    /// written and put the bands into the ball.
    /// </summary>
    public static readonly ArtSpec EnergyBall = new("sprites/rocket/energy_ball.png", 64, 64, Energies.EnergyBall) { Bands = new Legible(3.3f, 3.3f, Overlay: true) };
    /// <summary>
    /// The one entry that sets `Threshold` instead of leaving it at its default, so a change to
    /// that default does not reach the bubble.
    /// </summary>
    public static readonly ArtSpec ShieldBubble = new("sprites/rocket/shield_bubble.png", 256, 256, Energies.ShieldBubble) { Bands = new Legible(6f, 6f, Threshold: 0.1f) };
    /// <summary>
    /// With `Bands` left null, `Render` returns exactly what the painter drew and no second file is
    /// written; the same holds for the ground, sky, effect and interface pictures below.
    /// </summary>
    public static readonly ArtSpec Flame = new("sprites/rocket/flame.png", 64, 128, Energies.Flame);

    /// <summary>
    /// The three asteroids share one canvas size and one band width, which keeps their edges alike
    /// at equal scale: 256 × 1.25 / 6.8 is about 47 screen pixels. Change them together.
    /// </summary>
    public static readonly ArtSpec Asteroid1 = new("sprites/hazards/asteroid_1.png", 256, 256, SpaceRocks.Asteroid1) { Bands = new Legible(6.8f, 6.8f) };
    public static readonly ArtSpec Asteroid2 = new("sprites/hazards/asteroid_2.png", 256, 256, SpaceRocks.Asteroid2) { Bands = new Legible(6.8f, 6.8f) };
    public static readonly ArtSpec Asteroid3 = new("sprites/hazards/asteroid_3.png", 256, 256, SpaceRocks.Asteroid3) { Bands = new Legible(6.8f, 6.8f) };
    public static readonly ArtSpec Comet = new("sprites/hazards/comet.png", 256, 256, SpaceRocks.Comet) { Bands = new Legible(4.7f, 4.7f) };
    /// <summary>
    /// Half the asteroids' first width on the same 256-pixel canvas, because the picture is shown
    /// about twice as large: 256 × 1.25 / 3.4 is about 94 screen pixels.
    /// </summary>
    public static readonly ArtSpec Satellite = new("sprites/hazards/satellite.png", 256, 256, Junk.Satellite) { Bands = new Legible(3.4f, 3.8f) };
    public static readonly ArtSpec Sputnik = new("sprites/hazards/sputnik.png", 256, 256, Junk.Sputnik) { Bands = new Legible(3.4f, 3.8f) };
    public static readonly ArtSpec SpaceStation = new("sprites/hazards/spacestation.png", 256, 256, Junk.SpaceStation) { Bands = new Legible(3.4f, 3.8f) };
    public static readonly ArtSpec ShieldPickup = new("sprites/pickups/shield_pickup.png", 128, 128, Pickups.Shield) { Bands = new Legible(6.8f, 6.8f) };
    public static readonly ArtSpec BoostPickup = new("sprites/pickups/boost_pickup.png", 128, 128, Pickups.Boost) { Bands = new Legible(6.8f, 6.8f) };
    /// <summary>
    /// Width and height come from `Ground`, which also paints the tile, so the canvas and the
    /// drawing change size together; a number typed here could cut the drawing off or leave a
    /// transparent margin.
    /// </summary>
    public static readonly ArtSpec GroundTile = new("sprites/ground/ground.png", Ground.Width, Ground.Height, Ground.Paint);
    public static readonly ArtSpec LaunchPad = new("sprites/ground/launch_pad.png", Ground.PadWidth, Ground.PadHeight, Ground.PaintPad);
    public static readonly ArtSpec Bedrock = new("sprites/ground/bedrock.png", Ground.BedrockSize, Ground.BedrockSize, Ground.PaintBedrock);
    public static readonly ArtSpec Clouds = new("sprites/sky/clouds.png", Sky.CloudsSize, Sky.CloudsSize, Sky.Clouds);
    public static readonly ArtSpec Astral = new("sprites/sky/astral.png", 512, 512, Sky.Astral);
    /// <summary>
    /// Its path is also the start of the next one but one's stem, so `--only sprites/sky/stars`
    /// renders both stars.png and stars_title.png; add ".png" to get this one alone.
    /// </summary>
    public static readonly ArtSpec Stars = new("sprites/sky/stars.png", 512, 512, Sky.Stars);
    public static readonly ArtSpec StarsTitle = new("sprites/sky/stars_title.png", 512, 512, Sky.StarsTitle);
    public static readonly ArtSpec Space = new("sprites/sky/space.png", 512, 512, Sky.Space);
    public static readonly ArtSpec Spark = new("sprites/fx/spark.png", 32, 32, Effects.Spark);
    public static readonly ArtSpec Glow = new("sprites/fx/glow.png", 64, 64, Effects.Glow);
    public static readonly ArtSpec Smoke = new("sprites/fx/smoke.png", 64, 64, Effects.Smoke);
    public static readonly ArtSpec Streak = new("sprites/fx/streak.png", 16, 128, Effects.Streak);
    public static readonly ArtSpec SpeedStreak = new("sprites/fx/speed_streak.png", 128, 16, Effects.SpeedStreak);
    public static readonly ArtSpec Ring = new("sprites/fx/ring.png", 128, 128, Effects.Ring);
    public static readonly ArtSpec Shard = new("sprites/fx/shard.png", 32, 32, Effects.Shard);
    public static readonly ArtSpec Bolt = new("sprites/fx/bolt.png", 64, 64, Effects.Bolt);
    public static readonly ArtSpec ButtonLeft = new("ui/button_left.png", 256, 256, Buttons.Left);
    public static readonly ArtSpec ButtonRight = new("ui/button_right.png", 256, 256, Buttons.Right);
    public static readonly ArtSpec ButtonBoost = new("ui/button_boost.png", 256, 256, Buttons.Boost);
    public static readonly ArtSpec ButtonEmp = new("ui/button_emp.png", 256, 256, Buttons.Emp);
    public static readonly ArtSpec ButtonPause = new("ui/button_pause.png", 128, 128, Buttons.Pause);
    public static readonly ArtSpec ButtonWide = new("ui/button_wide.png", 512, 160, Buttons.Wide);
    public static readonly ArtSpec SoundMusic = new("ui/sound_music.png", 128, 128, Buttons.Music);
    public static readonly ArtSpec SoundEffects = new("ui/sound_effects.png", 128, 128, Buttons.Effects);
    public static readonly ArtSpec SoundOff = new("ui/sound_off.png", 128, 128, Buttons.SoundOff);
    public static readonly ArtSpec ArrowNext = new("ui/arrow_next.png", 128, 128, Buttons.Next);
    public static readonly ArtSpec ArrowPrev = new("ui/arrow_prev.png", 128, 128, Buttons.Prev);
    public static readonly ArtSpec Keycap = new("ui/keycap.png", 128, 96, Buttons.Keycap);
    public static readonly ArtSpec Panel = new("ui/panel.png", 512, 512, Panels.Panel);
    public static readonly ArtSpec NewRecord = new("ui/badge_new_record.png", 256, 128, Panels.NewRecordBadge);
    /// <summary>
    /// Has the same 512 by 48 canvas as the fill below; resize both or the two pictures no longer
    /// match.
    /// </summary>
    public static readonly ArtSpec ProgressBg = new("ui/progress_bg.png", 512, 48, Panels.ProgressTrack);
    public static readonly ArtSpec ProgressFill = new("ui/progress_fill.png", 512, 48, Panels.ProgressFill);
    public static readonly ArtSpec LoaderFill = new("ui/loader_fill.png", 256, 256, Panels.LoaderFill);
    public static readonly ArtSpec HintPill = new("ui/hint_pill.png", 256, 96, Panels.HintPill);
    public static readonly ArtSpec TouchHint = new("ui/touch_hint.png", 128, 128, Panels.TouchHint);
    public static readonly ArtSpec LogoArt = new("ui/logo.png", 1024, 320, Logo.Paint);
    public static readonly ArtSpec Trophy = new("ui/trophy.png", 128, 128, Standings.Trophy);
    public static readonly ArtSpec Row = new("ui/row.png", 512, 64, Standings.Row);
    public static readonly ArtSpec Verified = new("ui/verified.png", 64, 64, Standings.Verified);

    /// <summary>
    /// Each row becomes two pictures in `All`: "fast" gives rocket-icons/fast-rocket-icon.png and
    /// rocket-icons/fast-rocket-locked-icon.png. `Model` is a function so that the model is fetched
    /// when an icon is drawn, not while this class initialises. `Badge` is a hex colour also parsed
    /// only then, so a mistyped one shows up as an exception during rendering.
    /// </summary>
    private static readonly (string Name, Func<Assembly> Model, string Badge)[] Selector =
    [
        ("fast", () => Models.Fast, "e8413c"),
        ("military", () => Models.Military, "6f8a3a"),
        ("bumper", () => Models.Bumper, "f2a91f"),
        ("energy", () => Models.Energy, "1fa8d8"),
        ("emp", () => Models.Emp, "6a4cf0"),
    ];

    /// <summary>
    /// Only what is listed here gets rendered: a field added above but left out of this list
    /// compiles and produces no file. The order is the order of rendering, of the console lines and
    /// of the pictures handed to the contact sheet. It must stay the last initialiser: a spec
    /// declared below it would enter the list as null, and `Selector` declared below it would make
    /// `Select` throw and the whole class fail to load.
    /// </summary>
    public static IReadOnlyList<ArtSpec> All { get; } =
    [
        HullFast, HullMilitary, HullBumper, HullEnergy, HullEmp,
        Booster, Canard, BomberWing, TurretBase, TurretGun, Bumper, ChargeBar, SolarPanel, EmpCannon,
        EmpBall, TurretProjectile, EnergyBall, ShieldBubble, Flame,
        Asteroid1, Asteroid2, Asteroid3, Comet, Satellite, Sputnik, SpaceStation,
        ShieldPickup, BoostPickup, GroundTile, LaunchPad, Bedrock,
        Clouds, Astral, Stars, StarsTitle, Space,
        Spark, Glow, Smoke, Streak, SpeedStreak, Ring, Shard, Bolt,
        ButtonLeft, ButtonRight, ButtonBoost, ButtonEmp, ButtonPause, ButtonWide, SoundMusic, SoundEffects, SoundOff, ArrowNext, ArrowPrev, Keycap,
        Panel, NewRecord, ProgressBg, ProgressFill, LoaderFill, HintPill, TouchHint, LogoArt, Trophy, Row, Verified,
        .. Selector.Select(m => new ArtSpec($"rocket-icons/{m.Name}-rocket-icon.png", 256, 256, c => RocketIcons.Unlocked(m.Model(), Col.Hex(m.Badge))(c))),
        .. Selector.Select(m => new ArtSpec($"rocket-icons/{m.Name}-rocket-locked-icon.png", 256, 256, c => RocketIcons.Locked(m.Model(), Col.Hex(m.Badge))(c))),
        new("achievements/ten-thousand-meters.png", 128, 128, Medals.TenThousandMeters),
        new("achievements/totalize-ascension.png", 128, 128, Medals.TotalizeAscension),
        new("achievements/grab-boosts.png", 128, 128, Medals.GrabBoosts),
        new("achievements/deflect-asteroids.png", 128, 128, Medals.DeflectAsteroids),
        new("icon.png", 256, 256, Medals.AppIcon),
    ];
}
