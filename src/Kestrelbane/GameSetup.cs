using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>What every host of this game needs: its identity, the component types, the start scene, and a new session per run.</summary>
public static class GameSetup
{
    /// <summary>The game's names as the runtime uses them.</summary>
    public static GameIdentity Identity { get; } = new()
    {
        AppName = "Kestrelbane",
        WindowTitle = "Kestrelbane",
        DataFolderName = "Kestrelbane",
        LogFileName = "kestrelbane.log",
        ScratchFolderName = "kestrelbane",
        FirstScene = "PlayScene",
        SettingsPrefix = "KESTRELBANE_",
        ScriptExample = "Global.m_CurrentGameState=PLAYING",
    };

    public static HostOptions Configure(HostOptions options)
    {
        options.Identity = Identity;
        options.ComponentAssemblies.Add(typeof(GameSetup).Assembly);
        var before = options.BeforeScene;
        options.BeforeScene = () =>
        {
            // A new run: a new session, then the settings it reads from the environment.
            GameSession.Begin();
            AdSettings.Read();
            GameSettings.Read();
            DesktopShell.loadAtStart();
            before?.Invoke();
        };
        return options;
    }
}
