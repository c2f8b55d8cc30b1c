using System.Security.Cryptography;
using Apogee.Stats.Settings;

namespace Apogee.Stats.Security;

/// <summary>
/// Finds the shared key: the Stats:ApiKey setting when it is given, else the key file: the one Stats:ApiKeyFile names,
/// which must exist (the operator put the key there), or api-key in the data folder, which is made with a random key
/// on first start. Only the file's path is ever logged, and a warning names a key file that other users can read.
/// </summary>
public sealed partial class ApiKeySource
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly Lazy<SharedKey> key;

    public ApiKeySource(StatsSettings settings, ILogger<ApiKeySource> logger)
    {
        key = new Lazy<SharedKey>(() => Resolve(settings, logger));
    }

    public SharedKey Key => key.Value;

    private static SharedKey Resolve(StatsSettings settings, ILogger logger)
    {
        if (!string.IsNullOrEmpty(settings.ApiKey))
        {
            LogKeyFromSettings(logger);
            return SharedKey.From(settings.ApiKey, "the setting Stats:ApiKey");
        }
        var path = settings.KeyFilePath;
        if (settings.ApiKeyFile is not null && !File.Exists(path))
        {
            throw new StatsSettingsException(
                $"Stats:ApiKeyFile names {path}, which does not exist; put the key shared with the game in it ({SharedKey.Length} printable characters, readable by the service's user only), or leave the setting out to have a key made in the data folder.");
        }
        string text;
        try
        {
            if (TryCreate(path))
            {
                LogKeyCreated(logger, path);
            }
            else
            {
                LogKeyFromFile(logger, path);
                Storage.DataFolder.WarnIfOpen(path, "key file", logger);
            }
            text = File.ReadAllText(path).TrimEnd('\r', '\n');
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new StatsSettingsException(
                $"The key file {path} cannot be read or made ({error.Message}); set Stats:ApiKeyFile to a readable file, or a Stats:DataDirectory the service may write.", error);
        }
        return SharedKey.From(text, $"the key file {path}");
    }

    /// <summary>Writes a fresh random key unless the file exists; readable by the service's user only.</summary>
    private static bool TryCreate(string path)
    {
        if (File.Exists(path))
        {
            return false;
        }
        Storage.DataFolder.Create(Path.GetDirectoryName(path)!);
        try
        {
            using var writer = new StreamWriter(path, Storage.DataFolder.PrivateFile(FileMode.CreateNew));
            writer.Write(RandomNumberGenerator.GetString(Alphabet, SharedKey.Length));
            writer.Write('\n');
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another instance made the file first; its key is the one to use.
            return false;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Using the API key from the setting Stats:ApiKey")]
    private static partial void LogKeyFromSettings(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Made a new random API key in {Path}; give the game the key in that file as its key setting")]
    private static partial void LogKeyCreated(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "Using the API key from the key file {Path}")]
    private static partial void LogKeyFromFile(ILogger logger, string path);
}
