using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>What every host of this game needs: its identity, the component types, the start scene, and clean static state.</summary>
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
            // Touch the shared state so its reset is registered before the first host start.
            _ = Global.m_GoalTime;
            Global.Reset();
            GameSettings.Read();
            before?.Invoke();
        };
        return options;
    }
}
