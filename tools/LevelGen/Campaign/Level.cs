using System.Text.Json.Nodes;
using Kestrelbane.LevelGen.Templates;

namespace Kestrelbane.LevelGen.Campaign;

/// <summary>
/// One level being built in one mode. A design writes its NORMAL values through the helpers, which scale
/// them for the mode and the place in the play order: <see cref="I"/> intervals, <see cref="S"/> speeds,
/// <see cref="Z"/> missile sizes, <see cref="G"/> lane widths and spacings, <see cref="N"/> missiles per volley.
/// The field is 5.625 × 10 world units at 9:16 (x ±2.81, y ±5) and 4.6 wide at 9:19.5 (x ±2.31).
/// Shooters stay in the band y −2.2 … 2.4, |x| ≤ 2.0: clear of the HUD above and the level card and the
/// browser's buttons in the preview.
/// </summary>
internal sealed class Level(int index, Mode mode, Tuning tuning)
{
    private readonly List<JsonObject> _children = [];

    public int Index => index;
    public Mode Mode => mode;
    /// <summary>0 at the first level, 1 at the last.</summary>
    public float T => index / 47f;
    public float MarkerX { get; set; }
    public float MarkerY { get; set; } = -3.8f;

    public T P<T>(T easy, T normal, T hard) => mode switch { Mode.EASY => easy, Mode.HARD => hard, _ => normal };
    public float I(float normal) => normal * tuning.IntervalFactor(mode, index);
    public float S(float normal) => normal * tuning.SpeedFactor(mode, index);
    public float Z(float normal) => normal * tuning.For(mode).Size;
    public float G(float normal) => normal * tuning.For(mode).Gap;
    public int N(int normal) => Math.Max(1, normal + tuning.For(mode).Count);

    public void Add(JsonObject o) => _children.Add(o);
    public void Add(Shooter s) => _children.Add(Parts.Shooter(s));
    public void Add(Mover m) => _children.Add(Parts.MoveBlock(m));

    /// <summary>Walls just outside the field at the sides (missiles that do not vanish bounce back in).</summary>
    public void SideWalls()
    {
        Add(Parts.Wall("WallLeft", -3.05f, 0, 0.3f, 10.6f));
        Add(Parts.Wall("WallRight", 3.05f, 0, 0.3f, 10.6f));
    }

    /// <summary>A lid just above the field.</summary>
    public void Lid() => Add(Parts.Wall("Lid", 0, 5.45f, 6.4f, 0.3f));

    public JsonObject Build(string name)
    {
        Add(Parts.Marker(MarkerX, MarkerY));
        return new JsonObject { ["name"] = name, ["children"] = new JsonArray([.. _children]) };
    }
}
