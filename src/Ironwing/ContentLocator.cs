/*
 * Tries the candidates in order of precedence and returns the first one that exists, or null when
 * there is none.
 */
namespace Ironwing;

/// <summary>Finds the content folder: given, beside the program, or up from where it runs.</summary>
public static class ContentLocator
{
    public static string? Find(string? given)
    {
        // A folder named by the caller is final: if it does not exist the answer is null, not
        // another folder.
        if (given is not null)
        {
            return Directory.Exists(given) ? Path.GetFullPath(given) : null;
        }
        if (Environment.GetEnvironmentVariable("IRONWING_CONTENT") is { Length: > 0 } env && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            if (Ironwing.Kits.GameContent.FindContentAbove(start) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
