using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Settings of this build that are not game rules: the hosts of the outbound links. Each can be
/// overridden by an environment variable (KESTRELBANE_SOCIAL_HOST, KESTRELBANE_VIDEO_HOST, KESTRELBANE_STORE_HOST)
/// holding a host name only — letters, digits, dots and hyphens, like "www.example.org". Anything else
/// (a port, a path, a query, "user@host") is one log line and the built-in host is kept. The URL opener
/// opens only these hosts.
/// </summary>
public static class GameSettings
{
    public const string DefaultSocialHost = "twitter.com";
    public const string DefaultVideoHost = "www.youtube.com";
    public const string DefaultStoreHost = "play.google.com";

    public static string SocialHost { get => GameSession.Current.SocialHost; set => GameSession.Current.SocialHost = value; }
    public static string VideoHost { get => GameSession.Current.VideoHost; set => GameSession.Current.VideoHost = value; }
    public static string StoreHost { get => GameSession.Current.StoreHost; set => GameSession.Current.StoreHost = value; }

    /// <summary>Reads the three hosts from the environment (at every host start) and lets the URL opener open them.</summary>
    public static void Read()
    {
        SocialHost = FromEnvironment("KESTRELBANE_SOCIAL_HOST", DefaultSocialHost);
        VideoHost = FromEnvironment("KESTRELBANE_VIDEO_HOST", DefaultVideoHost);
        StoreHost = FromEnvironment("KESTRELBANE_STORE_HOST", DefaultStoreHost);
        AppServices.SetLinkHosts([SocialHost, VideoHost, StoreHost]);
    }

    private static string FromEnvironment(string name, string fallback)
    {
        string? v = Environment.GetEnvironmentVariable(name);
        if (string.IsNullOrEmpty(v)) return fallback;
        if (IsHostName(v)) return v.ToLowerInvariant();
        Log.Line($"{name}: '{(v.Length > 80 ? v[..80] + "…" : v)}' is not a host name (letters, digits, dots and hyphens, like www.example.org); the built-in {fallback} is kept");
        return fallback;
    }

    /// <summary>A host name: labels of 1 to 63 ASCII letters, digits and hyphens (not at a label's ends) joined by dots, 253 characters at most.</summary>
    public static bool IsHostName(string s)
    {
        if (s.Length is 0 or > 253) return false;
        foreach (var label in s.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }
}
