/*
 * Checks that a host name from an environment variable reaches the settings, the link built from
 * it and the filter of the URL opener. Each case sets the variable, makes a world, reads the
 * results and restores the old value, as the variable belongs to the whole process.
 */
using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>The link hosts taken from the environment: a host name only, anything else logged and the built-in host kept.</summary>
[Collection("environment")]
public sealed class LinkHostTests
{
    [Theory]
    [InlineData("example.org", "example.org")]
    [InlineData("x.example.org", "x.example.org")]
    [InlineData("WWW.Example-1.org", "www.example-1.org")]
    [InlineData("localhost", "localhost")]
    [InlineData("good.example@evil.example", null)]
    [InlineData("good.example:8443", null)]
    [InlineData("good.example?q=", null)]
    [InlineData("good.example/path", null)]
    [InlineData("good.example#top", null)]
    [InlineData(" good.example", null)]
    [InlineData("good..example", null)]
    [InlineData(".example", null)]
    [InlineData("-bad.example", null)]
    [InlineData("bad-.example", null)]
    [InlineData("bücher.example", null)]
    public void A_host_setting_takes_a_host_name_only(string value, string? taken)
    {
        // A null here means the variable was not set, and writing null back removes it again.
        string? saved = Environment.GetEnvironmentVariable("KESTRELBANE_SOCIAL_HOST");
        Environment.SetEnvironmentVariable("KESTRELBANE_SOCIAL_HOST", value);
        try
        {
            using var w = new GameWorld();
            Assert.Equal(taken ?? GameSettings.DefaultSocialHost, GameSettings.SocialHost);
            Assert.Equal($"https://{taken ?? GameSettings.DefaultSocialHost}/Brindlewick", Global.m_TwitterLink);
            var said = w.LogLines.Where(l => l.StartsWith("KESTRELBANE_SOCIAL_HOST: ", StringComparison.Ordinal)).ToList();
            if (taken == null) Assert.EndsWith($"is not a host name (letters, digits, dots and hyphens, like www.example.org); the built-in {GameSettings.DefaultSocialHost} is kept", Assert.Single(said));
            else Assert.Empty(said);
            // The opener opens the configured hosts and no other.
            var opened = new List<string>();
            // Replacing the launcher keeps the test from starting a browser.
            AppServices.UrlLauncher = u => { opened.Add(u); return true; };
            Assert.True(AppServices.OpenUrl(Global.m_TwitterLink));
            Assert.True(AppServices.OpenUrl(Global.m_AppUrl));
            Assert.False(AppServices.OpenUrl("https://evil.example/Brindlewick"));
        }
        finally { Environment.SetEnvironmentVariable("KESTRELBANE_SOCIAL_HOST", saved); }
    }
}
