namespace Apogee.Engine;

public enum ResourceKind
{
    Data,
    Picture,
    Audio,
    Font,
}

/// <summary>
/// Finds content files by resource path ("Prefabs/vfx/sparks" names Prefabs/vfx/sparks.json), whatever
/// the letter case. Roots are searched in the order given, so an extra folder can override the game's.
/// </summary>
public sealed class ContentIndex
{
    private readonly Dictionary<string, string>[] byKind =
        [new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal), new(StringComparer.Ordinal)];

    private readonly List<string> roots = [];

    public ContentIndex(IEnumerable<string> contentRoots)
    {
        foreach (var root in contentRoots)
        {
            if (!Directory.Exists(root))
            {
                throw new ContentException($"The content folder '{root}' does not exist.");
            }

            var full = Path.GetFullPath(root);
            roots.Add(full);
            foreach (var file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                var kind = KindOf(file);
                if (kind is null)
                {
                    continue;
                }

                var key = Key(Path.GetRelativePath(full, file));
                byKind[(int)kind.Value].TryAdd(key, file);
            }
        }
    }

    public IReadOnlyList<string> Roots => roots;

    /// <summary>
    /// SHA-256, in lower-case hexadecimal, of the content this index serves: every resource path with
    /// the bytes of the file it resolves to, by kind and path. Two indexes with equal digests load the
    /// same game. Worked out once per set of folders in a process.
    /// </summary>
    public string Digest() => Digests.GetOrAdd(string.Join('\n', roots), _ => Compute());

    /// <summary>The file behind a resource path, or null when there is none.</summary>
    public string? Resolve(string resourcePath, ResourceKind kind) =>
        byKind[(int)kind].TryGetValue(Key(resourcePath), out var file) ? file : null;

    /// <summary>The file behind a resource path; a missing one is an error that names the path.</summary>
    public string Require(string resourcePath, ResourceKind kind) =>
        Resolve(resourcePath, kind) ?? throw new ContentException(
            $"No {Describe(kind)} at resource path '{resourcePath}' (searched {string.Join(", ", roots)}).");

    /// <summary>A file path shortened to its place under a content root, for messages.</summary>
    public string Display(string file)
    {
        foreach (var root in roots)
        {
            if (file.StartsWith(root, StringComparison.Ordinal))
            {
                return Path.GetRelativePath(root, file).Replace('\\', '/');
            }
        }

        return file;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Digests = new(StringComparer.Ordinal);

    private string Compute()
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        for (var kind = 0; kind < byKind.Length; kind++)
        {
            foreach (var (key, file) in byKind[kind].OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes($"{kind}:{key}\n"));
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
                sha.AppendData(length);
                sha.AppendData(bytes);
            }
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private static string Key(string path)
    {
        var p = path.Replace('\\', '/').Trim('/');
        var ext = Path.GetExtension(p);
        if (ext.Length > 0 && KindOf(p) is not null)
        {
            p = p[..^ext.Length];
        }

        return p.ToLowerInvariant();
    }

    private static ResourceKind? KindOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => ResourceKind.Data,
        ".png" => ResourceKind.Picture,
        ".wav" or ".ogg" or ".mp3" => ResourceKind.Audio,
        ".ttf" or ".otf" => ResourceKind.Font,
        _ => null,
    };

    private static string Describe(ResourceKind kind) => kind switch
    {
        ResourceKind.Data => "template or scene",
        ResourceKind.Picture => "picture",
        ResourceKind.Audio => "sound clip",
        _ => "font",
    };
}
