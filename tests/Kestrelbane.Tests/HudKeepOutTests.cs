using Kestrelbane.Runtime;

namespace Kestrelbane.Tests;

/// <summary>
/// Every level template of every mode keeps its shooters (and so the points its missiles start from), its
/// resting blocks and the starting places of its sliding blocks out from under the play HUD's plates and buttons and out from under the level card and
/// the browse buttons of the level selection, where the level runs as a preview. Checked at 9:16 and 9:19.5,
/// without and with safe-area insets like a phone's status bar and home bar.
/// </summary>
public sealed class HudKeepOutTests
{
    private static readonly string[] PlayHud =
    [
        "Canvas/--ButtonPanel--/SafeArea/SoundButton",
        "Canvas/--ButtonPanel--/SafeArea/TimePlate",
        "Canvas/--ButtonPanel--/SafeArea/PauseButton",
    ];

    private static readonly string[] PreviewHud =
    [
        "Canvas/--SelectLevelPanel--/SafeArea/TopPlate",
        "Canvas/--SelectLevelPanel--/SafeArea/BottomPlate",
    ];

    /// <summary>How long a drifting shooter is followed: the 30 s of play, and a long look at the preview.</summary>
    private const float PlaySeconds = 30, PreviewSeconds = 120;

    public static TheoryData<int, int, int, int> Screens => new()
    {
        { 540, 960, 0, 0 },
        { 540, 960, 40, 24 },
        { 540, 1170, 0, 0 },
        { 540, 1170, 60, 40 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_shooter_or_resting_block_lies_under_the_hud_or_the_level_card(int width, int height, int top, int bottom)
    {
        using var world = new GameWorld(width, height, configure: o => o.SafeInsets = (0, top, 0, bottom));
        world.Host.Step(1);
        var play = Areas(world, PlayHud);
        var preview = Areas(world, PreviewHud);
        Assert.Equal(PlayHud.Length, play.Count);
        Assert.Equal(PreviewHud.Length, preview.Count);

        var faults = new List<string>();
        foreach (var (folder, prefix) in new[] { ("LevelData", "LevelData"), ("LevelDataHard", "LevelDataHard"), ("LevelDataEasy", "LevelDataEasy") })
            for (int idx = 0; idx < Constants.m_LEVEL_NUM_MAX; idx++)
            {
                string path = $"Prefabs/{folder}/{prefix}{Constants.m_LevelJyunban[idx]:D3}";
                var template = ResourceStore.LoadTemplate(path);
                Assert.True(template != null, path + " does not load");
                var level = template!.Instantiate();
                foreach (var (what, box) in Keepers(level))
                {
                    foreach (var (name, area) in play)
                        if (Overlaps(box(PlaySeconds), area)) faults.Add($"{path}: {what} under {name} during play");
                    foreach (var (name, area) in preview)
                        if (Overlaps(box(PreviewSeconds), area)) faults.Add($"{path}: {what} under {name} in the preview");
                }
                SceneObject.Destroy(level);
                world.Host.Step(1);
            }
        Assert.True(faults.Count == 0, $"{width}x{height}, insets top {top} bottom {bottom}:\n" + string.Join("\n", faults.Take(30)));
    }

    /// <summary>The HUD elements' rectangles in world units, from their rectangles on the screen.</summary>
    private static List<(string name, Rect area)> Areas(GameWorld world, string[] paths)
    {
        var scene = world.Scene;
        var result = new List<(string, Rect)>();
        foreach (string p in paths)
        {
            var o = scene.FindByPath(p);
            if (o == null) continue;
            for (var a = o; a != null; a = a.Parent) a.SetActive(true); // the safe-area adjusters place their panels as they start
        }
        world.Host.Step(1);
        var cam = OrthoCamera.Main!;
        foreach (string p in paths)
        {
            var rect = scene.FindByPath(p)?.GetComponent<PanelRect>();
            if (rect == null) continue;
            var s = rect.ScreenRect;
            var a = cam.ScreenToWorld(new Vec3(s.X, s.Y, 0));
            var b = cam.ScreenToWorld(new Vec3(s.X + s.Width, s.Y + s.Height, 0));
            result.Add((p[(p.LastIndexOf('/') + 1)..], new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y))));
        }
        return result;
    }

    /// <summary>
    /// What must stay clear, as a box in the world after a given time: every shooter (the sprite's extent;
    /// a drifting one along its path, a carried one over the whole circle its carrier turns it through), and
    /// every block that rests (stop blocks, moving blocks that only turn or pulse, at their largest) and every sliding
    /// block where it starts. The walls are the field's edges and run behind the plates.
    /// </summary>
    private static IEnumerable<(string what, Func<float, Rect> box)> Keepers(SceneObject level)
    {
        foreach (var o in All(level))
        {
            var t = o.Transform;
            var p = t.WorldPosition;
            var scale = t.LossyScale;
            if (o.GetComponent<ShootBlockScript>() is { } shooter)
            {
                float half = 0.5f * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                var carrier = Carrier(o);
                if (carrier != null)
                {
                    var c = carrier.Transform.WorldPosition;
                    float r = MathF.Sqrt((p.X - c.X) * (p.X - c.X) + (p.Y - c.Y) * (p.Y - c.Y)) + half * 1.415f;
                    yield return ($"carried shooter {o.Name}", _ => new Rect(c.X - r, c.Y - r, 2 * r, 2 * r));
                }
                else
                {
                    var v = shooter.u_Velocity;
                    Rect Along(float s)
                    {
                        float x1 = p.X + v.X * s, y1 = p.Y + v.Y * s;
                        return new Rect(MathF.Min(p.X, x1) - half, MathF.Min(p.Y, y1) - half, MathF.Abs(x1 - p.X) + 2 * half, MathF.Abs(y1 - p.Y) + 2 * half);
                    }
                    yield return ($"shooter {o.Name}", Along);
                }
                continue;
            }
            var box = o.GetComponent<BoxCollider>();
            var body = o.GetComponent<RigidBody>();
            // the side walls and the lid are the field's own edges, drawn the whole height behind the plates
            if (box == null || body == null || Carrier(o) != null || o.Tag == "Wall") continue;
            float grow = 1;
            if (o.GetComponent<MoveBlockScript>() is { } mover)
            {
                if (mover.u_Velocity != Vec2.Zero || mover.u_ReverseVelocity != Vec2.Zero)
                {
                    // a sliding block moves on, but it must not start under a plate
                    float rx = MathF.Abs(box.Size.X * scale.X) / 2, ry = MathF.Abs(box.Size.Y * scale.Y) / 2;
                    yield return ($"moving block {o.Name} at its start", _ => new Rect(p.X - rx, p.Y - ry, 2 * rx, 2 * ry));
                    continue;
                }
                if (mover.u_ScaleSpeed != 0) grow = MathF.Max(1, mover.u_ScaleKeisuMax);
                grow *= 1.415f; // it may turn
            }
            else if (body.Kind == BodyKind.Dynamic) continue; // falls
            float hx = MathF.Abs(box.Size.X * scale.X) * grow / 2, hy = MathF.Abs(box.Size.Y * scale.Y) * grow / 2;
            yield return ($"block {o.Name}", _ => new Rect(p.X - hx, p.Y - hy, 2 * hx, 2 * hy));
        }
    }

    private static SceneObject? Carrier(SceneObject o)
    {
        for (var a = o.Parent; a != null; a = a.Parent)
            if (a.GetComponent<MoveBlockEmptyScript>() != null) return a;
        return null;
    }

    private static IEnumerable<SceneObject> All(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var d in All(c)) yield return d;
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
