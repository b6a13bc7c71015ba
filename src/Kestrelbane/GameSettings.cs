namespace Kestrelbane;

/// <summary>
/// Settings of this build that are not game rules: the hosts of the outbound links. Each can be
/// overridden by an environment variable (KESTRELBANE_SOCIAL_HOST, KESTRELBANE_VIDEO_HOST, KESTRELBANE_STORE_HOST).
/// </summary>
public static class GameSettings
{
    public static string SocialHost { get; set; } = FromEnvironment("KESTRELBANE_SOCIAL_HOST", "twitter.com");
    public static string VideoHost { get; set; } = FromEnvironment("KESTRELBANE_VIDEO_HOST", "www.youtube.com");
    public static string StoreHost { get; set; } = FromEnvironment("KESTRELBANE_STORE_HOST", "play.google.com");

    private static string FromEnvironment(string name, string fallback)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) || v.Contains('/') || v.Contains(' ') ? fallback : v.Trim();
    }
}
