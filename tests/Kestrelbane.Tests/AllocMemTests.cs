/*
 * Runs an AllocMem component inside a GameWorld and checks its public fields and text after whole
 * host steps. Each test builds its own world, and the overlay samples and draws only while the
 * host steps, so fields are set before a step and read after it.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

public sealed class AllocMemTests
{
    [Fact]
    public void Draws_the_statistics_box_and_takes_its_first_sample_at_once()
    {
        using var w = new GameWorld();
        var overlay = w.Scene.CreateObject("Overlay").AddComponent<AllocMem>();
        w.Host.Step();
        Assert.Equal(2, w.Host.Loop.Immediate.Count);
        // The hidden case below ends with lastAllocSet still at -9999, so any other value here
        // shows that a sample was taken.
        Assert.NotEqual(-9999, overlay.lastAllocSet);
        Assert.True(overlay.allocMem > 0);
        Assert.Equal(overlay.allocMem, overlay.peakAlloc);
        string[] lines = overlay.Text.Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("Currently allocated ", lines[0]);
        Assert.Contains("mb (last\tcollect ", lines[1]);
        Assert.StartsWith("Last collect delta ", lines[4]);

        overlay.showFPS = true;
        w.Host.Step();
        Assert.Equal(6, overlay.Text.Split('\n').Length);
        Assert.EndsWith(" fps", overlay.Text);
    }

    [Fact]
    public void Hidden_it_draws_nothing_and_changes_no_statistic()
    {
        using var w = new GameWorld();
        var overlay = w.Scene.CreateObject("Overlay").AddComponent<AllocMem>();
        overlay.show = false;
        w.Host.Step(5);
        Assert.Equal(0, w.Host.Loop.Immediate.Count);
        Assert.Equal(-9999, overlay.lastAllocSet);
        Assert.Equal(0, overlay.allocMem);
    }

    [Fact]
    public void A_drop_in_allocation_keeps_the_last_growth_as_the_rate()
    {
        using var w = new GameWorld();
        var overlay = w.Scene.CreateObject("Overlay").AddComponent<AllocMem>();
        w.Host.Step();
        overlay.allocRate = 1234;
        overlay.lastAllocMemory = int.MaxValue; // the next sample is lower: a drop
        // Makes the next step due for a sample. Without one, allocRate would stay 1234 untouched
        // and the test would prove nothing.
        overlay.lastAllocSet = -1;
        w.Host.Step();
        Assert.Equal(1234, overlay.allocRate);
    }
}
