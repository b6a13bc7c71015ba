/*
 * Runs the package's install script under /bin/sh against a throwaway package folder and home,
 * then checks which files it put there or took away. The test builds a package with icons, a menu
 * entry and an empty program file, copies in the script that RepoRoot helps to find, and calls Run
 * to install, install again and remove. Run points HOME at the temporary home, so the expected
 * paths all lie under one root that is deleted at the end.
 */
using System.Diagnostics;

namespace Kestrelbane.Tests;

/// <summary>The package's install-desktop-entry.sh on a fresh account: the menu entry and its icon where desktops look.</summary>
[Collection("environment")]
public sealed class DesktopEntryTests
{
    private static string RepoRoot()
    {
        // Walks up from the test binaries until a folder holds Kestrelbane.slnx, so the depth of
        // the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrelbane.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the tests run inside the repository");
    }

    private static (int Code, string Output) Run(string script, string home, params string[] args)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        // An inherited XDG_DATA_HOME would take precedence over .local/share under HOME, where the
        // test looks.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [Fact]
    public void On_an_empty_home_the_entry_and_its_icons_land_in_the_hicolor_theme_and_go_again_on_remove()
    {
        if (!OperatingSystem.IsLinux()) return;
        string root = Path.Combine(Path.GetTempPath(), "kb-entry-" + Guid.NewGuid().ToString("N"));
        // The spaces, ampersand and double quotes put the script's escaping of the Exec path to
        // the test.
        string game = Path.Combine(root, "my games & \"things\"", "Kestrelbane-1.0.0-linux-x64");
        string home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        try
        {
            foreach (int size in new[] { 16, 48, 256 })
            {
                string dir = Path.Combine(game, "icons", "hicolor", $"{size}x{size}", "apps");
                Directory.CreateDirectory(dir);
                File.WriteAllText(Path.Combine(dir, "kestrelbane.png"), size.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            File.WriteAllText(Path.Combine(game, "kestrelbane.desktop"), "[Desktop Entry]\nType=Application\nName=Kestrelbane\nExec=Kestrelbane\nIcon=kestrelbane\n");
            File.WriteAllText(Path.Combine(game, "Kestrelbane"), "");
            string script = Path.Combine(game, "install-desktop-entry.sh");
            File.Copy(Path.Combine(RepoRoot(), "tools", "package", "install-desktop-entry.sh"), script);

            var (code, output) = Run(script, home);
            Assert.True(code == 0, output);
            string share = Path.Combine(home, ".local", "share");
            foreach (int size in new[] { 16, 48, 256 })
                Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", "kestrelbane.png")), $"no {size}x{size} icon: {output}");
            // An icon copied without the hicolor level of its path would land here.
            Assert.False(Directory.Exists(Path.Combine(share, "icons", "48x48")));
            string entry = File.ReadAllText(Path.Combine(share, "applications", "kestrelbane.desktop"));
            // A quote in Exec is escaped twice, for the quoted argument and again for the file's
            // string values, so "things" is expected as \\"things\\".
            string quoted = Path.Combine(game, "Kestrelbane").Replace("\"", "\\\\\"", StringComparison.Ordinal);
            Assert.Contains($"Exec=\"{quoted}\"\n", entry, StringComparison.Ordinal);
            Assert.Contains("Icon=kestrelbane\n", entry, StringComparison.Ordinal);

            Assert.Equal(0, Run(script, home).Code); // again: the same result
            (code, output) = Run(script, home, "--remove");
            Assert.True(code == 0, output);
            Assert.False(File.Exists(Path.Combine(share, "applications", "kestrelbane.desktop")));
            // The search covers the whole icons tree, so a copy left at any size fails the test.
            Assert.Empty(Directory.GetFiles(Path.Combine(share, "icons"), "kestrelbane.png", SearchOption.AllDirectories));
        }
        finally
        {
            // A failed cleanup must not hide the result of the test itself.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
