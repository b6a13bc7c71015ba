using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Kestrelbane.Tests;

/// <summary>
/// docs/architecture.md says what the code is; what a test can check of it is checked here: the projects'
/// references, the files that use the window library, and where the panel scripts live.
/// </summary>
public sealed partial class ArchitectureDocTests
{
    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex Link();

    [GeneratedRegex(@"public\s+void\s+push[A-Z]")]
    private static partial Regex PushOperation();

    private static readonly string Repo = Kestrelbane.Tools.RepoRoot.Find();
    private static readonly string Docs = Path.Combine(Repo, "docs");
    private static readonly string[] Page = File.ReadAllLines(Path.Combine(Docs, "architecture.md"));

    /// <summary>The files and folders a piece of the page links, as full paths.</summary>
    private static HashSet<string> Links(string text) =>
        Link().Matches(text).Select(m => Path.GetFullPath(Path.Combine(Docs, m.Groups[1].Value.Split('#')[0])).TrimEnd('/')).ToHashSet(StringComparer.Ordinal);

    /// <summary>The lines of one "## " section of the page.</summary>
    private static string Section(string heading) =>
        string.Join("\n", Page.SkipWhile(l => l != "## " + heading).Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal)));

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(Repo, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [Fact]
    public void The_project_table_names_what_each_project_references()
    {
        var rows = Section("The projects").Split('\n').Where(l => l.StartsWith("| [", StringComparison.Ordinal)).ToList();
        var checkedProjects = new List<string>();
        foreach (var row in rows)
        {
            var cells = row.Split('|', StringSplitOptions.TrimEntries);
            var project = Links(cells[1]).SingleOrDefault(l => l.EndsWith(".csproj", StringComparison.Ordinal));
            if (project == null) continue; // a folder of several (tools/)
            var said = Links(cells[^2]).Where(l => l.EndsWith(".csproj", StringComparison.Ordinal)).ToHashSet();
            var real = XDocument.Load(project).Descendants("ProjectReference")
                .Select(r => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, r.Attribute("Include")!.Value.Replace('\\', '/'))))
                .ToHashSet();
            Assert.True(said.SetEquals(real), $"{Path.GetRelativePath(Repo, project)} references {string.Join(", ", real.Select(r => Path.GetRelativePath(Repo, r)))}; the page says {string.Join(", ", said.Select(r => Path.GetRelativePath(Repo, r)))}");
            checkedProjects.Add(project);
        }
        // every project of the game and its tests has its row (bench/ and tools/ hold several, each as it needs)
        var projects = new[] { "src", "tests" }.SelectMany(d => Directory.EnumerateFiles(Path.Combine(Repo, d), "*.csproj", SearchOption.AllDirectories));
        Assert.Empty(projects.Except(checkedProjects).Select(p => Path.GetRelativePath(Repo, p)));
    }

    [Fact]
    public void The_page_names_every_file_that_uses_the_window_library()
    {
        string line = string.Join(" ", Page.SkipWhile(l => !l.StartsWith("The files that use the window library", StringComparison.Ordinal)).TakeWhile(l => l.Length > 0));
        var said = Links(line);
        var real = Sources("src").Where(f => File.ReadAllText(f).Contains("Raylib_cs", StringComparison.Ordinal)).Select(Path.GetFullPath).ToHashSet();
        Assert.NotEmpty(real);
        Assert.Equal(real.Select(r => Path.GetRelativePath(Repo, r)).Order(), said.Select(r => Path.GetRelativePath(Repo, r)).Order());
    }

    [Fact]
    public void Every_panel_script_lives_where_the_page_says()
    {
        var links = Links(Section("The folders of the game"));
        var scripts = Sources("src/Kestrelbane").Where(f => PushOperation().IsMatch(File.ReadAllText(f))).ToList();
        Assert.Contains(scripts, f => f.Contains("Scenes/PlayScene/", StringComparison.Ordinal));
        // a panel script is linked itself, or sits in a folder the page links for it
        var astray = scripts.Where(f => !links.Contains(f) && !links.Contains(Path.GetDirectoryName(f)!)).Select(f => Path.GetRelativePath(Repo, f)).ToList();
        Assert.Empty(astray);
    }
}
