using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>In the level editor's scene: Esc leaves the editor for the game's own scene (its main menu).</summary>
public sealed class LevelEditorExit : Component
{
    protected override void OnFrame()
    {
        if (KeyInput.Take(GameKey.Escape)) FrameLoop.RequestScene("PlayScene");
    }
}
