using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelbane.LevelGen;
using static Kestrelbane.LevelGen.Parts;

namespace Kestrelbane.LevelCheck;

/// <summary>
/// The first eight level layouts, each a clear idea, written as level templates for all three modes
/// (NORMAL as designed, HARD denser or faster, EASY gentler). "LevelCheck --write" regenerates the files;
/// the files are the game's data and may also be edited by hand.
/// The field is 5.625 × 10 world units (x ±2.81, y ±5); the plane starts low, at the "Plane" marker.
/// </summary>
public static class LevelBook
{
    public enum Mode { EASY, NORMAL, HARD }

    /// <summary>Level data numbers of level indexes 0 to 7, in the order the player meets them.</summary>
    public static readonly int[] DataNumbers = [0, 1, 8, 3, 4, 7, 5, 6];

    public static string PathFor(Mode mode, int dataNumber) => mode switch
    {
        Mode.HARD => $"Prefabs/LevelDataHard/LevelDataHard{dataNumber:D3}",
        Mode.EASY => $"Prefabs/LevelDataEasy/LevelDataEasy{dataNumber:D3}",
        _ => $"Prefabs/LevelData/LevelData{dataNumber:D3}",
    };

    public static int Write(string resourcesRoot)
    {
        int n = 0;
        foreach (Mode mode in Enum.GetValues<Mode>())
            foreach (int data in DataNumbers)
            {
                var level = Build(data, mode);
                string file = Path.Combine(resourcesRoot, PathFor(mode, data).Replace('/', Path.DirectorySeparatorChar) + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                string text = "// " + Describe(data) + "\n" + level.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
                File.WriteAllText(file, text);
                n++;
            }
        return n;
    }

    public static string Describe(int data) => data switch
    {
        0 => "Rain: one shooter at the top swings its stream gently from side to side.",
        1 => "Sprinkler: a four-armed spiral that turns steadily, with pauses between bursts.",
        8 => "Fans: two corner shooters sweep three-missile fans across the field, with a little jitter.",
        3 => "Crossfire: shooters drift down both sides firing across, their speed varying.",
        4 => "Corridor: bouncing missiles scattered between two walls, plus a slow sweeper.",
        7 => "Machinery: a shuttling bar, a pulsing block and a wall-passing slider under a swinging fan.",
        5 => "Windmill: a turning carrier sweeps its arms above a steadily turning spiral.",
        6 => "Rockfall: crates and balls fall through the field to the bottom wall, while a shooter sweeps.",
        _ => "",
    };

    private static T Pick<T>(Mode m, T easy, T normal, T hard) => m switch { Mode.EASY => easy, Mode.HARD => hard, _ => normal };

    private static JsonObject Build(int data, Mode m)
    {
        string name = m switch { Mode.HARD => "LevelDataHard", Mode.EASY => "LevelDataEasy", _ => "LevelData" } + data.ToString("D3", CultureInfo.InvariantCulture);
        var children = new JsonArray();
        var level = new JsonObject { ["name"] = name, ["children"] = children };
        switch (data)
        {
            case 0: // rain
                children.Add(Shooter("Shooter", 0, 4.3f, new()
                {
                    ["u_MissileColor"] = "BLUE",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.2f, 2.8f, 3.4f),
                    ["u_ShootInterval"] = Pick(m, 0.75f, 0.5f, 0.42f),
                    ["u_StartTh"] = 270,
                    ["u_ShootThDelta"] = 6,
                    ["u_SwingFlag"] = true,
                    ["u_ShootThSwingAmplitude"] = 40,
                    ["u_OnTime"] = 100,
                }));
                break;

            case 1: // sprinkler spiral
                children.Add(Shooter("Sprinkler", 0, 2.6f, new()
                {
                    ["u_MissileColor"] = "GREEN",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.0f, 2.5f, 3.0f),
                    ["u_ShootInterval"] = Pick(m, 0.6f, 0.45f, 0.3f),
                    ["u_ShootNumAtOnce"] = Pick(m, 3, 4, 5),
                    ["u_KakudoAtOnce"] = 360,
                    ["u_ExcludeLastFlag"] = true,
                    ["u_StartTh"] = 0,
                    ["u_ShootThDelta"] = 11,
                    ["u_OnTime"] = 4,
                    ["u_OffTime"] = Pick(m, 2.0f, 1.5f, 1.0f),
                    ["u_OnOffDeltaTh"] = 20,
                }));
                break;

            case 8: // two sweeping fans
                children.Add(Shooter("FanLeft", -2.3f, 4.5f, new()
                {
                    ["u_MissileColor"] = "ORANGE",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.4f, 3.0f, 3.4f),
                    ["u_ShootInterval"] = Pick(m, 1.3f, 1.0f, 0.8f),
                    ["u_ShootNumAtOnce"] = 3,
                    ["u_KakudoAtOnce"] = 36,
                    ["u_ExcludeLastFlag"] = false,
                    ["u_StartTh"] = 302,
                    ["u_ShootThDelta"] = 4,
                    ["u_SwingFlag"] = true,
                    ["u_ShootThSwingAmplitude"] = 28,
                    ["u_ShootThRandomFlag"] = true,
                    ["u_ShootThRandomRange"] = 6,
                    ["u_OnTime"] = 100,
                }));
                children.Add(Shooter("FanRight", 2.3f, 4.5f, new()
                {
                    ["u_MissileColor"] = "PINK",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.4f, 3.0f, 3.4f),
                    ["u_ShootInterval"] = Pick(m, 1.3f, 1.0f, 0.8f),
                    ["u_ShootNumAtOnce"] = 3,
                    ["u_KakudoAtOnce"] = 36,
                    ["u_ExcludeLastFlag"] = false,
                    ["u_StartTh"] = 242,
                    ["u_ShootThDelta"] = -4,
                    ["u_SwingFlag"] = true,
                    ["u_ShootThSwingAmplitude"] = 28,
                    ["u_ShootThRandomFlag"] = true,
                    ["u_ShootThRandomRange"] = 6,
                    ["u_OnTime"] = 100,
                }));
                break;

            case 3: // crossfire from drifting shooters
                children.Add(Shooter("DriftLeft", -2.55f, 4.6f, new()
                {
                    ["u_MissileColor"] = "RED",
                    ["u_MissileSize"] = 0.75f,
                    ["u_MissileLength"] = 1.5f,
                    ["u_Velocity"] = new JsonArray(0, -0.22f),
                    ["u_Speed"] = Pick(m, 1.8f, 2.2f, 2.8f),
                    ["u_SpeedRandomFlag"] = true,
                    ["u_SpeedRandomRange"] = Pick(m, 0.8f, 1.2f, 1.6f),
                    ["u_ShootInterval"] = Pick(m, 1.3f, 1.0f, 0.75f),
                    ["u_StartTh"] = 0,
                    ["u_OnTime"] = 100,
                }));
                children.Add(Shooter("DriftRight", 2.55f, 2.1f, new()
                {
                    ["u_MissileColor"] = "PURPLE",
                    ["u_MissileSize"] = 0.75f,
                    ["u_MissileLength"] = 1.5f,
                    ["u_Velocity"] = new JsonArray(0, -0.18f),
                    ["u_Speed"] = Pick(m, 1.8f, 2.2f, 2.8f),
                    ["u_SpeedRandomFlag"] = true,
                    ["u_SpeedRandomRange"] = Pick(m, 0.8f, 1.2f, 1.6f),
                    ["u_ShootInterval"] = Pick(m, 1.3f, 1.0f, 0.75f),
                    ["u_StartTh"] = 180,
                    ["u_OnTime"] = 100,
                }));
                children.Add(Shooter("Top", 0, 4.5f, new()
                {
                    ["u_MissileColor"] = "YELLOW",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.0f, 2.4f, 3.0f),
                    ["u_ShootInterval"] = Pick(m, 2.4f, 1.6f, 1.1f),
                    ["u_StartTh"] = 270,
                    ["u_SpeedRandomFlag"] = true,
                    ["u_SpeedRandomRange"] = 1,
                    ["u_OnTime"] = 100,
                }));
                break;

            case 4: // bouncing missiles in a corridor
                children.Add(Wall("WallLeft", -2.6f, 0, 0.3f, 10.4f));
                children.Add(Wall("WallRight", 2.6f, 0, 0.3f, 10.4f));
                children.Add(Shooter("Scatter", 0, 4.3f, new()
                {
                    ["u_MissileColor"] = "PURPLE",
                    ["u_MissileSize"] = 0.7f,
                    ["u_MissileVanishFlag"] = false,
                    ["u_Speed"] = Pick(m, 2.0f, 2.5f, 2.9f),
                    ["u_ShootInterval"] = Pick(m, 1.1f, 0.85f, 0.7f),
                    ["u_StartTh"] = 270,
                    ["u_ShootThRandomFlag"] = true,
                    ["u_ShootThRandomRange"] = 90,
                    ["u_OnTime"] = 5,
                    ["u_OffTime"] = Pick(m, 2.5f, 1.5f, 1.0f),
                }));
                children.Add(Shooter("Sweeper", 0, 2.2f, new()
                {
                    ["u_MissileColor"] = "WHITE",
                    ["u_MissileSize"] = 0.7f,
                    ["u_Speed"] = Pick(m, 1.6f, 2.0f, 2.4f),
                    ["u_ShootInterval"] = Pick(m, 1.6f, 1.1f, 0.8f),
                    ["u_StartTh"] = 270,
                    ["u_ShootThDelta"] = 12,
                    ["u_SwingFlag"] = true,
                    ["u_ShootThSwingAmplitude"] = 55,
                    ["u_OnTime"] = 100,
                }));
                break;

            case 7: // machinery: moving blocks under a swinging fan
                children.Add(Wall("WallLeft", -3.1f, 0, 0.3f, 10.4f));
                children.Add(Wall("WallRight", 3.1f, 0, 0.3f, 10.4f));
                children.Add(StopBlock("StopLeft", -3.9f, -1.2f, 0.4f, 1.2f));
                children.Add(StopBlock("StopRight", 3.9f, -1.2f, 0.4f, 1.2f));
                children.Add(MoveBlock("ShuttleBar", -1.2f, 1.0f, 1.4f, 0.3f, new()
                {
                    ["u_Velocity"] = new JsonArray(Pick(m, 0.8f, 1.1f, 1.5f), 0),
                    ["u_ReverseVelocity"] = new JsonArray(-Pick(m, 0.8f, 1.1f, 1.5f), 0),
                    ["u_Omega"] = 0,
                    ["u_ReverseOmega"] = 0,
                }));
                children.Add(MoveBlock("Pulse", 0, -0.2f, 0.5f, 0.5f, new()
                {
                    ["u_ScaleSpeed"] = Pick(m, 0.5f, 0.7f, 0.9f),
                    ["u_ScaleKeisuMin"] = 0.8f,
                    ["u_ScaleKeisuMax"] = Pick(m, 1.6f, 1.9f, 2.2f),
                    ["u_Omega"] = 30,
                }));
                children.Add(MoveBlock("Slider", 0, -1.2f, 0.5f, 0.5f, new()
                {
                    ["u_PassThroughWallFlag"] = true,
                    ["u_Velocity"] = new JsonArray(Pick(m, 1.0f, 1.4f, 1.8f), 0),
                    ["u_ReverseVelocity"] = new JsonArray(-Pick(m, 1.0f, 1.4f, 1.8f), 0),
                    ["u_Omega"] = 90,
                    ["u_ReverseOmega"] = -90,
                }));
                children.Add(Shooter("Fan", 0, 4.4f, new()
                {
                    ["u_MissileColor"] = "RED",
                    ["u_MissileSize"] = 0.75f,
                    ["u_Speed"] = Pick(m, 2.0f, 2.5f, 3.0f),
                    ["u_ShootInterval"] = Pick(m, 1.0f, 0.8f, 0.6f),
                    ["u_ShootNumAtOnce"] = Pick(m, 3, 4, 5),
                    ["u_KakudoAtOnce"] = 80,
                    ["u_ExcludeLastFlag"] = false,
                    ["u_StartTh"] = 270,
                    ["u_OnTime"] = 1.6f,
                    ["u_OffTime"] = 0.6f,
                    ["u_SwingFlagOnOff"] = true,
                    ["u_OnOffDeltaTh"] = 12,
                    ["u_ShootThSwingAmplitudeOnOff"] = 30,
                    ["u_OnOffShootThRandomFlag"] = true,
                    ["u_OnOffShootThRandomRange"] = 8,
                }));
                break;

            case 5: // windmill: a turning carrier above a spiral
                var carrier = new JsonObject
                {
                    ["name"] = "Windmill",
                    ["position"] = new JsonArray(0, 1.6f),
                    ["rotation"] = 15,
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "MoveBlockEmptyScript" }),
                    ["children"] = new JsonArray(
                        Arm("ArmA", 0, 0, Pick(m, 2.2f, 2.6f, 3.0f), 0.28f),
                        Arm("ArmB", 0, 0, 0.28f, Pick(m, 2.2f, 2.6f, 3.0f))),
                };
                children.Add(carrier);
                children.Add(Shooter("Spiral", 0, 1.6f, new()
                {
                    ["u_MissileColor"] = "YELLOW",
                    ["u_MissileSize"] = 0.7f,
                    ["u_Speed"] = Pick(m, 1.8f, 2.2f, 2.7f),
                    ["u_ShootInterval"] = Pick(m, 0.55f, 0.4f, 0.3f),
                    ["u_ShootNumAtOnce"] = Pick(m, 2, 3, 3),
                    ["u_KakudoAtOnce"] = 360,
                    ["u_ExcludeLastFlag"] = true,
                    ["u_StartTh"] = 90,
                    ["u_ShootThDelta"] = -13,
                    ["u_OnTime"] = 100,
                }));
                break;

            case 6: // rockfall
                children.Add(Wall("Floor", 0, -6.4f, 7, 0.4f, bottom: true));
                int rows = Pick(m, 9, 12, 15);
                for (int r = 0; r < rows; r++)
                {
                    // rows fall at about 2 units per second; each row leaves a wide gap that moves
                    float y = 6.5f + r * Pick(m, 5.2f, 4.2f, 3.4f);
                    float gapX = ((r * 7) % 5 - 2) * 1.0f;
                    for (int k = 0; k < 6; k++)
                    {
                        float x = -2.5f + k * 1.0f;
                        if (MathF.Abs(x - gapX) < 1.05f) continue;
                        bool ball = (r + k) % 3 == 0;
                        children.Add(ball ? Ball($"Ball{r}_{k}", x, y, 0.6f) : Crate($"Crate{r}_{k}", x, y, 0.7f));
                    }
                }
                children.Add(Shooter("Sweep", 0, 4.6f, new()
                {
                    ["u_MissileColor"] = "BLUE",
                    ["u_MissileSize"] = 0.7f,
                    ["u_Speed"] = Pick(m, 1.8f, 2.2f, 2.6f),
                    ["u_ShootInterval"] = Pick(m, 2.0f, 1.4f, 1.0f),
                    ["u_StartTh"] = 270,
                    ["u_ShootThDelta"] = 9,
                    ["u_SwingFlag"] = true,
                    ["u_ShootThSwingAmplitude"] = 50,
                    ["u_OnTime"] = 100,
                }));
                break;
        }
        children.Add(new JsonObject { ["name"] = "Plane", ["position"] = new JsonArray(0, -3.6f) });
        return level;
    }

    // Shooters, walls, blocks and balls are built by the level generator's Parts;
    // the first eight levels use grey balls.
    private static JsonObject Ball(string name, float x, float y, float size) => Parts.Ball(name, x, y, size, "gray");
}
