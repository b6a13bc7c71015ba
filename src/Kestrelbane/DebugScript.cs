using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>Put in any other scene: when that scene starts, the game's own scene "PlayScene" is loaded.</summary>
public sealed class DebugScript : Component
{
    protected override void OnStart() => FrameLoop.RequestScene("PlayScene");
}
