using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Apogee.Engine;

namespace Apogee.Game;

/// <summary>
/// The daily climb: one sky and one rocket for everyone on each UTC day, taken from the date alone, the same on
/// every platform. The seed is the first four bytes of SHA-256 over the UTF-8 text "apogee daily yyyy-MM-dd", read
/// as a little-endian signed 32-bit integer; the model is the number of days since 1970-01-01 modulo 5, as a rocket
/// type id (0 fast, 1 military, 2 bumper, 3 energy, 4 EMP), so the five take turns, locked ones too. A daily run is
/// an ordinary run that begins while the day is set for the time being (<see cref="DateSetting"/>): the run's seed
/// and model follow from it, and its replay carries it among its starting settings.
/// </summary>
public static class DailyClimb
{
    /// <summary>The day being flown, as yyyymmdd; set for the time being only, so it never outlives the program.</summary>
    public const string DateSetting = "daily-date";

    /// <summary>The day of the best daily run kept on this device (yyyymmdd) and its score.</summary>
    public const string BestDaySetting = "daily-best-day";

    public const string BestSetting = "daily-best";

    /// <summary>The daily date as the command line and the service write it.</summary>
    public const string DateFormat = "yyyy-MM-dd";

    private static readonly DateOnly Epoch = new(1970, 1, 1);

    /// <summary>The seed of a day's sky.</summary>
    public static int Seed(DateOnly date)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("apogee daily " + Text(date)), digest);
        return BinaryPrimitives.ReadInt32LittleEndian(digest);
    }

    /// <summary>The rocket type id a day is flown with.</summary>
    public static int Model(DateOnly date) => (int)(((date.DayNumber - Epoch.DayNumber) % 5 + 5) % 5);

    /// <summary>The day a moment falls on, in UTC.</summary>
    public static DateOnly Day(DateTimeOffset moment) => DateOnly.FromDateTime(moment.UtcDateTime);

    /// <summary>When a day's climb ends: the next midnight, UTC.</summary>
    public static DateTimeOffset Ends(DateOnly date) => new(date.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);

    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a date written yyyy-MM-dd, nothing else.</summary>
    public static bool TryParse(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>A day as the settings hold it: yyyymmdd.</summary>
    public static int Number(DateOnly date) => (date.Year * 10000) + (date.Month * 100) + date.Day;

    /// <summary>The day a yyyymmdd number stands for; null when it is none.</summary>
    public static DateOnly? FromNumber(int number) =>
        DateOnly.TryParseExact(number.ToString("D8", CultureInfo.InvariantCulture), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>The day a recorded run flew, from its starting settings; null for an ordinary run.</summary>
    public static DateOnly? DayOf(Engine.Replays.Replay replay) =>
        replay.Start.Settings.TryGetValue(DateSetting, out var number) ? FromNumber(number) : null;

    /// <summary>The day the running game flies; null on an ordinary run.</summary>
    public static DateOnly? Flying =>
        SettingsStore.Current.HasKey(DateSetting) ? FromNumber(SettingsStore.Current.GetInt(DateSetting)) : null;

    /// <summary>The runs that begin from now on fly this day's climb, until <see cref="Leave"/>.</summary>
    public static void Begin(DateOnly date) => SettingsStore.Current.SetTransient(DateSetting, Number(date));

    public static void Leave() => SettingsStore.Current.DeleteKey(DateSetting);

    /// <summary>The device's best daily run of a day, if it flew one to its end.</summary>
    public static int? BestOn(DateOnly date)
    {
        var store = SettingsStore.Current;
        return store.HasKey(BestDaySetting) && store.GetInt(BestDaySetting) == Number(date) ? store.GetInt(BestSetting) : null;
    }

    /// <summary>A daily run ended with this score: it becomes the day's best on this device if it beats it.</summary>
    public static void SubmitScore(int score)
    {
        if (Flying is not { } day || BestOn(day) >= score)
        {
            return;
        }

        SettingsStore.Current.SetInt(BestDaySetting, Number(day));
        SettingsStore.Current.SetInt(BestSetting, score);
    }
}
