/*
 * Scans the Markdown pages under docs and the README for inline links, resolves each relative
 * target against its page's folder, and reports all the broken ones together.
 */
using System.Text.RegularExpressions;

namespace Kestrelbane.Tests;

/// <summary>The pages under docs/ and the README link files by relative paths; every one must exist.</summary>
public sealed partial class DocsLinkTests
{
    /// <summary>
    /// Captures the target between "](" and ")"; a target containing whitespace, or followed by a
    /// title, does not match and so is not checked.
    /// </summary>
    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex MarkdownLink();

    [Fact]
    public void Every_relative_link_in_the_docs_points_at_a_file_or_folder_that_exists()
    {
        string repo = Kestrelbane.Tools.RepoRoot.Find();
        string docs = Path.Combine(repo, "docs");
        var pages = (Directory.Exists(docs) ? Directory.GetFiles(docs, "*.md", SearchOption.AllDirectories) : [])
            .Append(Path.Combine(repo, "README.md"))
            .ToList();
        // Guards against a missing or empty docs folder, which would otherwise leave just the
        // README to check.
        Assert.Contains(pages, p => p.EndsWith("architecture.md", StringComparison.Ordinal));

        var broken = new List<string>();
        int links = 0;
        foreach (var page in pages)
        {
            string[] lines = File.ReadAllLines(page);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in MarkdownLink().Matches(lines[i]))
                {
                    string target = m.Groups[1].Value;
                    // Anchors within the page, web addresses and mail links have no file to look
                    // for.
                    if (target.StartsWith('#') || target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
                    int hash = target.IndexOf('#');
                    // "setup.md#build" becomes "setup.md": the file is checked, the heading is
                    // not.
                    if (hash >= 0) target = target[..hash];
                    links++;
                    // Unescaping turns "%20" into the space used in the name on disk.
                    string full = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, Uri.UnescapeDataString(target)));
                    if (!File.Exists(full) && !Directory.Exists(full))
                        broken.Add($"{Path.GetRelativePath(repo, page)}:{i + 1}: {m.Groups[1].Value}");
                }
        }
        Assert.True(links > 0, "no relative links were found");
        Assert.True(broken.Count == 0, "links to files that do not exist:\n" + string.Join("\n", broken));
    }
}
