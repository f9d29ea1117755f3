using Ironwing.Engine;

namespace Ironwing.Kits;

/// <summary>The game's content folder as the app, the tools and the tests read it.</summary>
public static class GameContent
{
    /// <summary>The file that marks a folder as the content folder.</summary>
    public static readonly string Marker = Path.Combine("scenes", "build-order.yaml");

    /// <summary>
    /// The folder's scenes and templates, with the components of the engine, the game and the
    /// kits, and clips by name. The assemblies are named here, since nothing may have touched
    /// the game's or the kits' types before the first scene is read.
    /// </summary>
    public static FileSceneSource CreateSceneSource(string contentDir) => CreateSceneSource(contentDir, forValidation: false);

    /// <summary>The same, for validate: a broken build order does not stop the other files being checked.</summary>
    public static FileSceneSource CreateSceneSource(string contentDir, bool forValidation)
    {
        var registry = ComponentRegistry.FromLoadedAssemblies();
        registry.AddAssembly(typeof(Ironwing.Game.TQGlobal_Script).Assembly);
        registry.AddAssembly(typeof(RichTextDisplay).Assembly);
        var source = forValidation ? FileSceneSource.ForValidation(contentDir, registry) : new FileSceneSource(contentDir, registry);
        source.AddAssetKind<AudioClip>("clip", name => AudioClip.Named(name));
        // texture:NAME is content/textures/NAME.png; one object per name, so materials can compare them.
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        var textureDir = Path.Combine(source.ContentDir, TexturesFolder);
        source.AddAssetKind<Texture>("texture", name =>
        {
            if (textures.TryGetValue(name, out var known))
            {
                return known;
            }
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '.']) >= 0 || !File.Exists(Path.Combine(textureDir, name + ".png")))
            {
                return null;
            }
            return textures[name] = new Texture(name);
        });
        return source;
    }

    /// <summary>The folder of the pictures that sprites and textures name.</summary>
    public const string TexturesFolder = "textures";

    /// <summary>The nearest "content" folder with the marker, from <paramref name="dir"/> upward.</summary>
    public static string? FindContentAbove(string dir)
    {
        for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, Marker)))
            {
                return candidate;
            }
        }
        return null;
    }
}
