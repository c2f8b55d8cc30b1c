using System.Reflection;

namespace Apogee.Engine;

/// <summary>Seeded random numbers, the way the game draws them.</summary>
public sealed class RandomSource(int seed)
{
    private const int UnitSteps = (1 << 24) - 1;
    private Random random = new(seed);

    /// <summary>Numbers drawn since the last seeding: a cheap witness of whether two runs drew alike.</summary>
    public long Draws { get; private set; }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An int in [min, max), the maximum excluded; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        Draws++;
        return random.Next(min, max);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            Draws++;
            return random.Next(0, UnitSteps + 1) / (float)UnitSteps;
        }
    }

    /// <summary>Starts the sequence again from a seed, as a new source would.</summary>
    public void Reseed(int newSeed)
    {
        random = new Random(newSeed);
        Draws = 0;
    }
}

/// <summary>Random numbers of the running application.</summary>
public static class Rng
{
    public static float Range(float min, float max) => Application.Current.Random.Range(min, max);

    public static int Range(int min, int max) => Application.Current.Random.Range(min, max);

    public static float Value => Application.Current.Random.Value;
}

/// <summary>The application itself: version, device identifier, quitting and the log.</summary>
public static class Platform
{
    public static string Version => Application.Current.Version;

    public static string DeviceId => Application.Current.DeviceId;

    public static void Quit() => Application.Current.RequestQuit();

    public static void Log(string line) => Application.Current.Log.Write(line);
}

/// <summary>The size of the screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public static int Width => Application.Current.ScreenWidth;

    public static int Height => Application.Current.ScreenHeight;
}

/// <summary>A device identifier made once and kept in the data folder.</summary>
internal static class DeviceIdentity
{
    public static string LoadOrCreate(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, "device-id");
        if (File.Exists(file))
        {
            var text = File.ReadAllText(file).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit))
            {
                return text;
            }
        }

        var id = Guid.NewGuid().ToString("N");
        Directory.CreateDirectory(dataDirectory);
        var temp = file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, file, overwrite: true);
        return id;
    }

    public static string VersionOf(Assembly assembly)
    {
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? info[..plus] : info;
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

/// <summary>Per-application values for game singletons, so that several games can run in one process.</summary>
public sealed class AppStatic<T>
    where T : class
{
    private readonly int slot = AppStaticSlots.Next();

    public T? Value
    {
        get => Application.Current.GetStatic(slot) as T;
        set => Application.Current.SetStatic(slot, value);
    }
}

internal static class AppStaticSlots
{
    private static int last;

    public static int Next() => Interlocked.Increment(ref last);
}
