using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>What every host of this game needs: the component types, the start scene, and clean static state.</summary>
public static class GameSetup
{
    public static HostOptions Configure(HostOptions options)
    {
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
