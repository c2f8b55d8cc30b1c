namespace Apogee.Engine;

/// <summary>Project-wide settings read from "project.json" at the top of the content folder.</summary>
public sealed class ProjectSettings
{
    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>The longest frame the clock counts, so that a stall does not run a burst of steps.</summary>
    public float MaximumFrameDuration { get; set; } = 0.1f;

    public Vec2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>
    /// World units per second past which an object's change of place over one step is drawn as a jump,
    /// where it lands, rather than as motion, part way along between the steps. Nothing in play goes this
    /// fast; a hazard thrown back from below the view to above it does.
    /// </summary>
    public float JumpSpeed { get; set; } = 250f;

    /// <summary>The scene the game opens on.</summary>
    public string FirstScene { get; set; } = "";

    /// <summary>The canvas's size in canvas units when the window has exactly this shape.</summary>
    public Vec2 CanvasReference { get; set; } = new(1080f, 1920f);

    /// <summary>
    /// The shape of the game's screen, width to height, whatever the window's: a window of another shape
    /// shows it whole and centred, with bars beside or above it. (0, 0) lets the screen fill the window.
    /// </summary>
    public Vec2 ScreenAspect { get; set; }

    /// <summary>The font texts use unless they name another.</summary>
    public string DefaultFont { get; set; } = "";

    public static ProjectSettings Load(ContentIndex index, ResourceCache resources)
    {
        var settings = new ProjectSettings();
        var file = index.Resolve("project", ResourceKind.Data);
        if (file is null)
        {
            return settings;
        }

        var display = index.Display(file);
        var root = JsonNode.Parse(File.ReadAllBytes(file), display);
        var recipe = ValueReader.Read(root, typeof(ProjectSettings), "project settings", display, resources);
        var made = (ProjectSettings)recipe.Create(new InstanceContext(display, [], true, resources))!;
        if (made.FixedStep <= 0f || made.FixedStep > 0.5f)
        {
            throw new ContentException(display, 0, $"FixedStep must be between 0 and 0.5 seconds, not {made.FixedStep}");
        }

        if (!(made.JumpSpeed > 0f))
        {
            throw new ContentException(display, 0, $"JumpSpeed must be a speed above 0 (world units per second), not {made.JumpSpeed}");
        }

        if (made.ScreenAspect.X < 0f || made.ScreenAspect.Y < 0f || (made.ScreenAspect.X > 0f) != (made.ScreenAspect.Y > 0f))
        {
            throw new ContentException(display, 0, $"ScreenAspect must be two positive numbers, or absent, not {made.ScreenAspect}");
        }

        return made;
    }
}
