using System.Text.Json;
using Ironwing.Engine;

namespace Ironwing.Game;

/// <summary>
/// The game's own settings, read from <c>settings.json</c> in the content folder: the four web
/// pages the main menu opens. The app loads them once at start-up into <see cref="Current"/>.
/// An address that is missing or not http(s) is still handed to the engine, which refuses it
/// with a log line, so a bad settings file never opens anything odd.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The game's page in the store (the rate button).</summary>
    public string StorePage { get; init; } = "";

    /// <summary>The developer's page listing their other games (more games).</summary>
    public string DeveloperPage { get; init; } = "";

    public string PrivacyPolicyPage { get; init; } = "";

    public string TermsOfServicePage { get; init; } = "";

    /// <summary>What the menu uses; empty addresses until the app has loaded the file.</summary>
    public static GameSettings Current { get => GameContext.Current.Settings; set => GameContext.Current.Settings = value; }

    /// <summary>Reads the settings file of a content folder; a missing or broken file gives empty addresses and a log line.</summary>
    public static GameSettings Load(string contentDir, EngineLog log)
    {
        var path = Path.Combine(contentDir, FileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"settings: cannot read {FileName} ({e.Message}); web pages stay unset");
            return new GameSettings();
        }
        try
        {
            return Parse(text, log);
        }
        catch (JsonException e)
        {
            log.Warning($"settings: {FileName} is not valid JSON ({e.Message}); web pages stay unset");
            return new GameSettings();
        }
    }

    /// <summary>Reads settings from JSON text: an object of strings, unknown keys reported to the log.</summary>
    public static GameSettings Parse(string json, EngineLog? log = null)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the settings must be one JSON object");
        }
        string store = "", developer = "", privacy = "", terms = "";
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string? value = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            if (value is null)
            {
                log?.Warning($"settings: '{p.Name}' should be a string");
                continue;
            }
            switch (p.Name)
            {
                case "storePage":
                    store = value;
                    break;
                case "developerPage":
                    developer = value;
                    break;
                case "privacyPolicyPage":
                    privacy = value;
                    break;
                case "termsOfServicePage":
                    terms = value;
                    break;
                default:
                    log?.Warning($"settings: unknown key '{p.Name}'");
                    break;
            }
        }
        return new GameSettings { StorePage = store, DeveloperPage = developer, PrivacyPolicyPage = privacy, TermsOfServicePage = terms };
    }
}
