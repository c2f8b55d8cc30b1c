using System.Globalization;
using Apogee.Desktop.Drawing;
using Apogee.Engine;
using Apogee.Game;

namespace Apogee.Bench;

/// <summary>
/// How evenly the picture moves. The bot flies the game headless at a display's frame rate, and at each
/// frame's drawing three moves on the screen are worked out the renderer's way (its view of the main
/// camera): the world under the camera (the camera's motion), the star layer's scroll and the hazard
/// nearest the middle of the screen; and, at the same scale, the rocket's own flight up through the
/// world, which the camera follows. Each is read twice: from the world as the frame's steps left it,
/// which is what the window showed before drawing went between the steps, and from the poses the
/// renderer draws now. Judder is how far each frame's move strays from the mean of the moves around it
/// (a tenth of a second either side); a still frame is one that shows no move amid moving ones.
/// </summary>
internal static class Judder
{
    public static string Measure(int seconds, int[] rates) =>
        string.Join(Environment.NewLine, rates.Select(hz => Measure(seconds, hz)));

    private static string Measure(int seconds, int hz)
    {
        using var host = BotFlight.Create(1f / hz);
        var stepped = new Readings();
        var drawn = new Readings();
        host.Draw = app =>
        {
            if (Camera.Main is not { } camera || SceneObject.Find("Stars")?.GetComponent<LayerRenderer>() is not { } stars)
            {
                stepped.Gap();
                drawn.Gap();
                return;
            }

            var calm = CameraManager.GetInstance() is not { shakeIntensity: > 0f };
            var rocket = GameManager.GetInstance()?.getPlayer() is { Exists: true } hull ? hull : null;
            var hazard = drawn.Hazard is { ActiveInHierarchy: true } kept && OnScreen(kept, View.Of(camera, 1f, app.ScreenWidth, app.ScreenHeight))
                ? kept
                : Nearest(View.Of(camera, 1f, app.ScreenWidth, app.ScreenHeight));
            stepped.Read(camera, new View(camera.Object.Position, camera.OrthographicSize, app.ScreenWidth, app.ScreenHeight), camera.Object.Position, calm, stars, stars.Material.TextureOffset, hazard, hazard?.Position, rocket, rocket?.Position);
            drawn.Read(camera, View.Of(camera, 1f, app.ScreenWidth, app.ScreenHeight), camera.Object.InterpolatedWorldPose.Position, calm, stars, stars.InterpolatedTextureOffset, hazard, hazard?.InterpolatedWorldPose.Position, rocket, rocket?.InterpolatedWorldPose.Position);
        };
        host.Start("game");
        host.RunFrames(seconds * hz);
        var window = Math.Max(1, hz / 10);
        return string.Create(CultureInfo.InvariantCulture, $"""
            {hz} Hz ({seconds * hz} frames of {1000.0 / hz:0.00} ms, {host.App.Clock.StepCount} steps of {host.App.Clock.FixedStep * 1000:0} ms), px on a {host.App.ScreenWidth}x{host.App.ScreenHeight} screen; judder (each frame's move against the mean of its neighbours', rms) / mean move / still frames:
              camera:  stepped {stepped.Camera.Report(window, false)}; drawn {drawn.Camera.Report(window, false)}
              stars:   stepped {stepped.Stars.Report(window, false)}; drawn {drawn.Stars.Report(window, false)}
              hazard:  stepped {stepped.HazardMoves.Report(window, false)}; drawn {drawn.HazardMoves.Report(window, false)}
              while the camera does not shake after a hit (its shake jumps about on purpose):
              camera:  stepped {stepped.Camera.Report(window, true)}; drawn {drawn.Camera.Report(window, true)}
              hazard:  stepped {stepped.HazardMoves.Report(window, true)}; drawn {drawn.HazardMoves.Report(window, true)}
              rocket:  stepped {stepped.Rocket.Report(window, true)}; drawn {drawn.Rocket.Report(window, true)} (its flight through the world)
            """);
    }

    private static bool OnScreen(SceneObject o, View view)
    {
        var p = view.ToScreen(o.Position);
        return p.X >= 0f && p.X <= view.Width && p.Y >= 0f && p.Y <= view.Height;
    }

    private static SceneObject? Nearest(View view)
    {
        var found = new List<SceneObject>();
        SceneObject.FindAllWithTag("physicalObject", found);
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in found)
        {
            if (!o.HasComponent<Asteroid>() || !OnScreen(o, view))
            {
                continue;
            }

            var p = view.ToScreen(o.Position);
            var d = System.Numerics.Vector2.Distance(p, new System.Numerics.Vector2(view.Width / 2f, view.Height / 2f));
            if (d < bestDistance)
            {
                (best, bestDistance) = (o, d);
            }
        }

        return best;
    }

    /// <summary>One reading of the picture, frame after frame: each move in pixels, NaN where nothing can be compared.</summary>
    private sealed class Readings
    {
        private Camera? camera;
        private Vec3 eye;
        private float scroll;
        private Vec2 hazardAt;
        private SceneObject? flying;
        private float flyingY;

        public Series Camera { get; } = new();

        public Series Stars { get; } = new();

        public Series HazardMoves { get; } = new();

        public Series Rocket { get; } = new();

        public SceneObject? Hazard { get; private set; }

        public void Gap()
        {
            camera = null;
            Hazard = null;
            Camera.Add(float.NaN, false);
            Stars.Add(float.NaN, false);
            HazardMoves.Add(float.NaN, false);
            Rocket.Add(float.NaN, false);
            flying = null;
        }

        public void Read(Camera cam, View view, Vec3 at, bool calm, LayerRenderer stars, Vec2 offset, SceneObject? hazard, Vec3? hazardPosition, SceneObject? rocket, Vec3? rocketPosition)
        {
            // A texture repeat of the star layer spans this many pixels up the screen.
            var perRepeat = view.PixelsPerUnit * stars.WorldUnitsPerTile / stars.Material.Tiling.Y;
            var same = ReferenceEquals(cam, camera);
            Camera.Add(same ? (at.Y - eye.Y) * view.PixelsPerUnit : float.NaN, calm);
            Stars.Add(same ? (offset.Y - scroll) * perRepeat : float.NaN, calm);
            var screen = hazardPosition is { } h ? view.ToScreen(h) : default;
            var hazardScreen = new Vec2(screen.X, screen.Y);
            HazardMoves.Add(same && hazard is not null && ReferenceEquals(hazard, Hazard) ? Vec2.Distance(hazardScreen, hazardAt) : float.NaN, calm);
            var rocketY = rocketPosition?.Y ?? 0f;
            Rocket.Add(rocket is not null && ReferenceEquals(rocket, flying) ? (rocketY - flyingY) * view.PixelsPerUnit : float.NaN, calm);
            (camera, eye, scroll, Hazard, hazardAt, flying, flyingY) = (cam, at, offset.Y, hazard, hazardScreen, rocket, rocketY);
        }
    }

    private sealed class Series
    {
        private readonly List<float> moves = [];
        private readonly List<float> calmMoves = [];

        public void Add(float move, bool calm)
        {
            moves.Add(move);
            calmMoves.Add(calm ? move : float.NaN);
        }

        /// <summary>The rms of each move less the mean of the moves up to <paramref name="half"/> frames either side, the mean move, and the still frames.</summary>
        public string Report(int half, bool calmOnly)
        {
            var moves = calmOnly ? calmMoves : this.moves;
            double squares = 0;
            double total = 0;
            var counted = 0;
            var still = 0;
            for (var i = half; i < moves.Count - half; i++)
            {
                double around = 0;
                var whole = true;
                for (var k = i - half; k <= i + half; k++)
                {
                    whole &= !float.IsNaN(moves[k]);
                    around += moves[k];
                }

                if (!whole)
                {
                    continue;
                }

                around /= (2 * half) + 1;
                var off = moves[i] - around;
                squares += off * off;
                total += Math.Abs(moves[i]);
                counted++;
                still += Math.Abs(moves[i]) < 1e-3 && Math.Abs(around) > 0.05 ? 1 : 0;
            }

            return counted == 0
                ? "nothing to compare"
                : string.Create(CultureInfo.InvariantCulture, $"{Math.Sqrt(squares / counted):0.000} / {total / counted:0.00} / {100.0 * still / counted:0.0} %");
        }
    }
}
