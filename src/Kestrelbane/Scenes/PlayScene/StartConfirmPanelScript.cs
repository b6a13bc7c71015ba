using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane;

/// <summary>The start confirmation, which no state shows: its start button plays without loading anything.</summary>
public sealed class StartConfirmPanelScript : Component
{
    public void pushStartButton() => GameControllerScript.setCurrentGameState(GameState.PLAYING);

    public void pushSelectLevelButton() { }
}
