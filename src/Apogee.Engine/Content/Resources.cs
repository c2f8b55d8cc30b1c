/*
 * Turns resource paths into loaded objects and keeps them, so asking again with the same path, in
 * any letter case, returns the same instance. On a miss, a load method finds the file through the
 * content index, builds the object and stores it last; a load that throws stores nothing, and the
 * next call tries again. Templates and scenes are parsed with this cache passed in, so the parser
 * can load through it what they refer to. Entries are not removed, and the dictionaries have no
 * lock, so calls must not overlap between threads.
 */
namespace Apogee.Engine;

/// <summary>Loads templates, pictures, sound clips and fonts by resource path, once each.</summary>
public sealed class ResourceCache
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Picture> pictures = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Kept beside the dictionary because a Dictionary does not promise to enumerate in the order
    /// of insertion.
    /// </summary>
    private readonly List<Picture> pictureList = [];
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, FontAsset> fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SceneDescription> scenes = new(StringComparer.OrdinalIgnoreCase);
    private readonly IAudioDevice audio;

    internal ResourceCache(ContentIndex index, IAudioDevice audio)
    {
        Index = index;
        this.audio = audio;
    }

    public ContentIndex Index { get; }

    /// <summary>
    /// Every picture loaded so far, in the order of loading. Templates load their pictures with them, so
    /// once a scene has started this names everything it can show, what it spawns later included.
    /// </summary>
    public IReadOnlyList<Picture> Pictures => pictureList;

    public Template LoadTemplate(string path)
    {
        if (!templates.TryGetValue(path, out var template))
        {
            var file = Index.Require(path, ResourceKind.Data);
            template = TemplateParser.ParseTemplate(path, file, Index.Display(file), this);
            templates[path] = template;
        }

        return template;
    }

    public Picture LoadPicture(string path)
    {
        if (!pictures.TryGetValue(path, out var picture))
        {
            var file = Index.Require(path, ResourceKind.Picture);
            picture = Picture.Read(path, file);
            pictures[path] = picture;
            pictureList.Add(picture);
        }

        return picture;
    }

    public AudioClip LoadClip(string path)
    {
        if (!clips.TryGetValue(path, out var clip))
        {
            var file = Index.Require(path, ResourceKind.Audio);
            clip = new AudioClip(path, file);
            // A null handle is cached with its clip, so the device is not asked again for a sound
            // it could not load.
            clip.Handle = audio.LoadClip(clip);
            clips[path] = clip;
        }

        return clip;
    }

    public FontAsset LoadFont(string path)
    {
        if (!fonts.TryGetValue(path, out var font))
        {
            var file = Index.Require(path, ResourceKind.Font);
            font = new FontAsset(path, file);
            fonts[path] = font;
        }

        return font;
    }

    /// <summary>A scene by name or path: "game" and "scenes/game" name the same scene.</summary>
    internal SceneDescription LoadScene(string nameOrPath)
    {
        if (!scenes.TryGetValue(nameOrPath, out var scene))
        {
            var file = Index.Resolve(nameOrPath, ResourceKind.Data);
            // A bare name prefers the scenes folder: "game" takes scenes/game.json even when a
            // game.json lies at the root, which is only the fallback. A path with a slash, such as
            // "scenes/game", keeps its direct match and tries under scenes/ only when there is
            // none.
            if (file is null || !nameOrPath.Contains('/', StringComparison.Ordinal))
            {
                file = Index.Resolve("scenes/" + nameOrPath, ResourceKind.Data) ?? file;
            }

            if (file is null)
            {
                throw new ContentException($"No scene named '{nameOrPath}' (looked for scenes/{nameOrPath}.json).");
            }

            scene = TemplateParser.ParseScene(Path.GetFileNameWithoutExtension(file), file, Index.Display(file), this);
            scenes[nameOrPath] = scene;
        }

        return scene;
    }
}

/// <summary>Loads resources by path through the running application.</summary>
public static class Resources
{
    /// <summary>
    /// The application is looked up on each call, so the cache used is that of whichever one is
    /// current then.
    /// </summary>
    public static Template LoadTemplate(string path) => Application.Current.Resources.LoadTemplate(path);

    public static Picture LoadPicture(string path) => Application.Current.Resources.LoadPicture(path);

    public static AudioClip LoadClip(string path) => Application.Current.Resources.LoadClip(path);
}
