using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>The panel after a skip: it offers the next level.</summary>
public sealed class AfterRewardedVideoPanel : Component
{
    /// <summary>HARD and NORMAL only: plays the level after the current one, if there is one.</summary>
    public void pushNextLevelButton() => ResultButtons.playNextLevel();
}
