namespace Trekka.Engine.Content;

/// <summary>
/// Where the content folder is: the TREKKA_CONTENT environment variable when set; otherwise a folder named
/// "content" that holds a build list (build.json), beside the program or in one of the folders above it (so
/// a build under bin/ finds the repository's content/). A host or test may name its own folder instead (see <see cref="ContentSceneSource"/>
/// and <see cref="ResourceStore"/>).
/// </summary>
public static class ContentRoot
{
    public const string Variable = "TREKKA_CONTENT";

    /// <summary>The content folder, or null when there is none.</summary>
    public static string? Locate()
    {
        var named = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            var full = Path.GetFullPath(named);
            if (!Directory.Exists(full)) Log.Error($"{Variable} names the content folder {full}, which does not exist");
            return full;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
        }
        return null;
    }
}
