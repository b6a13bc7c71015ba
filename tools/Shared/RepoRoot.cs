namespace Kestrelbane.Tools;

/// <summary>Finds the repository root (the folder holding Kestrelbane.slnx) for the developer tools and the tests.</summary>
internal static class RepoRoot
{
    /// <summary>The game's resource folder in the repository (src/Kestrelbane/Resources).</summary>
    public static string Resources() => Path.Combine(Find(), "src", "Kestrelbane", "Resources");

    /// <summary>Searches upwards from the current directory, then from the tool's own folder.</summary>
    public static string Find()
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("run inside the repository (Kestrelbane.slnx not found above the current directory or the tool)");
    }
}
