/*
 * Checks that SettingsStore keeps integers in a JSON file across restarts, and that it gets by
 * when the file is torn, malformed or holds values of the wrong type. A restart is played by
 * opening a second store, or a second test host, on the same path, so what it returns can have
 * come only from disk. Loading happens in the constructor, along with backing up a bad file and
 * logging it. Tests that use SettingsStore.Current need a running host; the others make a store of
 * their own.
 */
using System.Text;
using Apogee.Engine;

namespace Apogee.Engine.Tests;

public class SettingsStoreTests
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        // Nothing calls Save here: leaving the block disposes the host, and that has to bring the
        // values to disk before the second host starts.
        using (var host = TestGame.Create(scene: null, dataDirectory: dir))
        {
            SettingsStore.Current.SetInt("highscore", 250);
            SettingsStore.Current.SetInt("achievement.grab-boosts", -3);
        }

        using var again = TestGame.Create(scene: null, dataDirectory: dir);
        Assert.Equal(250, SettingsStore.Current.GetInt("highscore"));
        Assert.Equal(-3, SettingsStore.Current.GetInt("achievement.grab-boosts"));
        // GetInt answers 0 for a missing key, so only HasKey can tell a key that is absent from
        // one stored as 0.
        Assert.False(SettingsStore.Current.HasKey("selected-rocket-type"));
        Assert.Equal(0, SettingsStore.Current.GetInt("selected-rocket-type"));
    }

    [Fact]
    public void AValueSetForTheTimeBeingReadsAsAnyOtherButIsNeverSaved()
    {
        var dir = Directory.CreateTempSubdirectory("apogee-data-").FullName;
        var file = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(file, new AppLog());
        store.SetInt("highscore", 100);
        // Transient values show up in GetInt and Snapshot like the others, but Save leaves them
        // out of the file.
        store.SetTransient("daily-date", 20270101);
        store.SetTransient("chosen", 3);
        store.Save();

        Assert.Equal(20270101, store.GetInt("daily-date"));
        Assert.Equal(new Dictionary<string, int> { ["chosen"] = 3, ["daily-date"] = 20270101, ["highscore"] = 100 }, store.Snapshot());
        Assert.Equal(["highscore"], Keys(file));

        // Set lasting, it is saved; deleted, it is gone from both.
        store.SetInt("chosen", 3);
        store.DeleteKey("daily-date");
        store.Save();
        Assert.False(store.HasKey("daily-date"));
        Assert.Equal(["chosen", "highscore"], Keys(file));

        // A lasting value set for the time being leaves the file at the next save.
        store.SetTransient("highscore", 5);
        store.Save();
        Assert.Equal(["chosen"], Keys(file));
        Directory.Delete(dir, recursive: true);

        // Reads the key names straight from the JSON, as asking the store would also show its
        // transient values. They are sorted so that the order in the file does not matter.
        static string[] Keys(string file) =>
            [.. System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal)];
    }

    [Fact]
    public void ChangesAreSavedWithinTheSaveIntervalWithoutAnExplicitSave()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        using var host = TestGame.Create(scene: null, dataDirectory: dir);
        // With an interval of 0 a save is due at the very next frame.
        SettingsStore.Current.SaveInterval = 0;
        SettingsStore.Current.SetInt("highscore", 7);
        host.RunFrames(1);

        // The frame hands the values to the settings writer's thread, which writes them as soon as it can.
        var file = Path.Combine(dir, "settings.json");
        // The deadline only bounds a failing run; the loop ends as soon as the value is on disk.
        // The host stays alive meanwhile, so the write cannot come from its disposal.
        var until = DateTime.UtcNow.AddSeconds(300);
        while (!(File.Exists(file) && new SettingsStore(file, new AppLog()).GetInt("highscore") == 7) && DateTime.UtcNow < until)
        {
            Thread.Sleep(10);
        }

        Assert.Equal(7, new SettingsStore(file, new AppLog()).GetInt("highscore"));
    }

    [Fact]
    public void AWriteInterruptedAtAnyPointLeavesTheOldFileOrTheNewOne()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        var file = Path.Combine(dir, "settings.json");
        var store = new SettingsStore(file, new AppLog());
        store.SetInt("highscore", 100);
        store.Save();
        var old = File.ReadAllBytes(file);

        store.SetInt("highscore", 200);
        store.Save();
        var next = File.ReadAllBytes(file);
        // Save writes to the temporary file and renames it over the real one, so none is left
        // after a finished save.
        Assert.False(File.Exists(file + ".tmp"));

        // A write stops at every possible byte: the temporary file is torn, the real one is still the old.
        for (var cut = 0; cut <= next.Length; cut++)
        {
            File.WriteAllBytes(file, old);
            File.WriteAllBytes(file + ".tmp", next[..cut]);
            var (reopened, log) = Open(file);
            Assert.Equal(100, reopened.GetInt("highscore"));
            Assert.Empty(log.Lines);
        }

        // Once the rename has happened, the new file is all there is.
        File.Move(file + ".tmp", file, overwrite: true);
        File.WriteAllBytes(file, next);
        Assert.Equal(200, new SettingsStore(file, new AppLog()).GetInt("highscore"));
    }

    /// <summary>
    /// Covers text that breaks off, text that is not JSON, and valid JSON whose root is not an
    /// object. Where 12 could be read before the break, it is still dropped: a file that does not
    /// parse yields no values.
    /// </summary>
    [Theory]
    [InlineData("{\"highscore\": 12")]
    [InlineData("{\"highscore\": ")]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"highscore\": 12, \"achievement.grab-boosts\": }")]
    public void ACorruptOrTruncatedFileIsMovedAsideWithOneLogLineAndTheStoreStartsEmpty(string content)
    {
        using var folder = new TempFolder("data");
        var (dir, file) = (folder.Path, Written(folder, content));

        var (store, log) = Open(file);

        Assert.False(store.HasKey("highscore"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("moved it to", line, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(file));

        store.SetInt("highscore", 5);
        store.Save();
        Assert.Equal(5, new SettingsStore(file, new AppLog()).GetInt("highscore"));
    }

    /// <summary>
    /// JSON that parses but holds something other than an int: 99999999999 is a whole number, yet
    /// above the int maximum of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("99999999999")]
    [InlineData("12.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[3]")]
    [InlineData("{ \"best\": 3 }")]
    public void AWronglyTypedValueCostsOnlyItsOwnKeyWithALogLineAndTheFileIsBackedUp(string bad)
    {
        // The bad value stands between two good ones, so both the key before it and the key after
        // it must survive.
        var content = $"{{\"selected-rocket-type\": 3, \"highscore\": {bad}, \"achievement.grab-boosts\": 12}}";
        using var folder = new TempFolder("data");
        var (dir, file) = (folder.Path, Written(folder, content));

        var (store, log) = Open(file);

        Assert.False(store.HasKey("highscore"));
        Assert.Equal((3, 12), (store.GetInt("selected-rocket-type"), store.GetInt("achievement.grab-boosts")));
        var line = Assert.Single(log.Lines);
        Assert.Contains("'highscore'", line, StringComparison.Ordinal);
        // The backup holds the file as it was found, bad value included, although the settings
        // file itself has been rewritten with the good keys.
        var aside = Assert.Single(Directory.GetFiles(dir, "settings.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(aside, line, StringComparison.Ordinal);

        // What was kept is on disk already, and the next start finds nothing to complain about.
        var (reopened, quiet) = Open(file);
        Assert.Equal((3, 12), (reopened.GetInt("selected-rocket-type"), reopened.GetInt("achievement.grab-boosts")));
        Assert.Empty(quiet.Lines);
    }

    [Fact]
    public void BadFilesMetWithinOneSecondEachKeepABackupOfTheirOwn()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        var file = Path.Combine(dir, "settings.json");
        // The first two do not parse and are moved aside whole; the third parses and loses one
        // key. Both ways of making a backup thus compete for names.
        string[] contents = ["{\"highscore\": ", "not json", "{\"highscore\": \"x\", \"a\": 1}"];

        // Three in a row take well under a second, so at least two of them share one.
        foreach (var content in contents)
        {
            File.WriteAllText(file, content, new UTF8Encoding(false));
            _ = new SettingsStore(file, new AppLog());
        }

        var backups = Directory.GetFiles(dir, "settings.json.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        // A backup that overwrote another would leave fewer than three here. Both sides are sorted
        // because the directory's order is not fixed.
        Assert.Equal(contents.Order(StringComparer.Ordinal), backups);
    }

    /// <summary>
    /// Writes without a byte order mark, so the file holds just the given text.
    /// </summary>
    private static string Written(TempFolder folder, string content)
    {
        var file = folder.File("settings.json");
        File.WriteAllText(file, content, new UTF8Encoding(false));
        return file;
    }

    private static (SettingsStore Store, RecordingLog Log) Open(string file)
    {
        var log = new RecordingLog();
        var appLog = new AppLog();
        // The sink has to be attached before the store is made, since the constructor is what
        // loads the file and logs its complaints.
        appLog.AddSink(log.Add);
        return (new SettingsStore(file, appLog), log);
    }

    /// <summary>
    /// The first start in an empty data folder makes the identifier, and a second start on the same
    /// folder must read that one back instead of making another.
    /// </summary>
    [Fact]
    public void TheDeviceIdentifierIsMadeOnceAndKept()
    {
        using var folder = new TempFolder("data");
        var dir = folder.Path;
        string first;
        using (var host = TestGame.Create(scene: null, dataDirectory: dir))
        {
            first = Platform.DeviceId;
        }

        using var again = TestGame.Create(scene: null, dataDirectory: dir);
        Assert.Equal(first, Platform.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", first);
    }
}
