/*
 * Checks that the scene, log file name, settings prefix and window title a host uses come from the
 * GameIdentity in its options, and how unset names are derived. One test runs a real host against
 * a temporary folder, and the others only inspect values. A separate class checks that helper
 * programs and font files are given as full paths.
 */
using System.Reflection;
using Kestrelbane.Runtime.Ads;

namespace Kestrelbane.Runtime.Tests;

/// <summary>The runtime takes every name of the game from the host options' identity.</summary>
[Collection("host")]
public sealed class IdentityTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kb-id-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Setting null removes the variable from the process, so later tests do not see it.
        Environment.SetEnvironmentVariable("ZEPHYR_ADS_LATENCY", null);
        Log.Listener = null;
        // The test that only compares names never creates this folder; the
        // DirectoryNotFoundException that follows is an IOException and is swallowed here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_host_starts_the_first_scene_writes_the_named_log_and_reads_settings_under_the_prefix()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        File.WriteAllText(Path.Combine(_root, "Scenes", "Intro.json"), """{ "name": "Intro", "objects": [ { "name": "Marker" } ] }""");
        // The name is the SettingsPrefix "ZEPHYR_" followed by ADS_LATENCY, and it is set before
        // the host starts.
        Environment.SetEnvironmentVariable("ZEPHYR_ADS_LATENCY", "2.5");
        Log.ToStdout = false;
        var o = new HostOptions
        {
            Identity = new GameIdentity { AppName = "Zephyr", FirstScene = "Intro", SettingsPrefix = "ZEPHYR_", LogFileName = "zephyr-run.log" },
            ResourceRoot = _root,
            DataDirectory = Path.Combine(_root, "data"),
            Seed = 1,
            LogToFile = true,
        };
        o.ComponentAssemblies.Add(Assembly.GetExecutingAssembly());
        using (var host = new HeadlessHost(o))
        {
            host.Step(1);
            Assert.NotNull(host.Scene.FindByPath("Marker"));
            Assert.Equal(2.5, AdNetworkSettings.LoadLatencySeconds);
            Assert.Equal("Zephyr", AppServices.Identity.WindowTitle);
        }
        // Checked once the using block has disposed the host.
        Assert.True(File.Exists(Path.Combine(_root, "data", "zephyr-run.log")));
    }

    [Fact]
    public void Names_not_given_follow_the_app_name_and_a_chosen_scene_wins_over_the_first_one()
    {
        var id = new GameIdentity { AppName = "Zephyr" };
        Assert.Equal(("Zephyr", "Zephyr", "zephyr.log", "zephyr"), (id.WindowTitle, id.DataFolderName, id.LogFileName, id.ScratchFolderName));
        Assert.EndsWith(Path.DirectorySeparatorChar + "Zephyr", AppServices.DefaultDataDirectory(id.DataFolderName), StringComparison.Ordinal);
        var o = new HostOptions { Identity = new GameIdentity { FirstScene = "Intro" } };
        Assert.Equal("Intro", o.SceneName);
        // An assigned scene name sticks: the later identity with FirstScene "Other" does not
        // replace "Editor".
        o.SceneName = "Editor";
        o.Identity = new GameIdentity { FirstScene = "Other" };
        Assert.Equal("Editor", o.SceneName);
        Assert.Contains("(default: Intro)", CommandLine.OptionsHelp(identity: new GameIdentity { FirstScene = "Intro" }), StringComparison.Ordinal);
    }
}

/// <summary>Helper programs and system files are named by absolute path only, never looked up by name.</summary>
public sealed class SystemPathTests
{
    [Fact]
    public void Font_and_link_helpers_are_absolute_paths()
    {
        var all = RaylibFonts.FontconfigMatchers.Concat(AppServices.UnixUrlOpeners)
            .Concat(RaylibFonts.KnownFiles(false)).Concat(RaylibFonts.KnownFiles(true)).ToList();
        // Assert.All passes on an empty list, so this keeps the path check from succeeding with
        // nothing to look at.
        Assert.NotEmpty(all);
        Assert.All(all, p => Assert.True(Path.IsPathFullyQualified(p), p));
    }
}
