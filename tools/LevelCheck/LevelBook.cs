namespace Kestrelbane.LevelCheck;

/// <summary>The modes and template paths the checker walks; the templates themselves come from tools/LevelGen.</summary>
public static class LevelBook
{
    public enum Mode { EASY, NORMAL, HARD }

    public static string PathFor(Mode mode, int dataNumber) => mode switch
    {
        Mode.HARD => $"Prefabs/LevelDataHard/LevelDataHard{dataNumber:D3}",
        Mode.EASY => $"Prefabs/LevelDataEasy/LevelDataEasy{dataNumber:D3}",
        _ => $"Prefabs/LevelData/LevelData{dataNumber:D3}",
    };
}
