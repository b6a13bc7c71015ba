using System.Text.Json;

namespace Kestrelbane.LevelGen;

public enum Mode { EASY, NORMAL, HARD }

/// <summary>
/// The campaign's tuning, read from Tuning/tuning.json beside the tool: how each mode scales a design's
/// NORMAL values, the ramp along the play order, and per-level corrections found by measuring.
/// </summary>
internal sealed class Tuning
{
    public sealed record ModeFactors(float Interval, float Speed, float Size, float Gap, int Count);
    public sealed record Ramp(float[] Interval, float[] Speed);

    public Dictionary<string, ModeFactors> Modes { get; init; } = [];
    public Ramp RampAlong { get; init; } = new([1, 1], [1, 1]);
    /// <summary>
    /// A correction for one level in one mode: a factor on its intervals, extra angle jitter (degrees), a factor on
    /// its missiles' size and one on their speed (slower missiles at shorter intervals make tighter streams at the same rate),
    /// and where the plane starts when the design's own start is one a plane that never moves would survive.
    /// </summary>
    public sealed record LevelTune(float Interval = 1, float Jitter = 0, float Size = 1, float Speed = 1, float? StartX = null, float? StartY = null);

    /// <summary>Per level index and mode, the corrections found by measuring.</summary>
    public Dictionary<string, Dictionary<string, LevelTune>> Levels { get; init; } = [];

    private sealed record File(Dictionary<string, ModeFactors> Modes, Ramp Ramp, Dictionary<string, Dictionary<string, LevelTune>>? Levels);

    public static Tuning Load(string path)
    {
        var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var f = JsonSerializer.Deserialize<File>(System.IO.File.ReadAllText(path), options)
            ?? throw new InvalidDataException(path + ": empty");
        foreach (Mode m in Enum.GetValues<Mode>())
            if (!f.Modes.ContainsKey(m.ToString())) throw new InvalidDataException($"{path}: modes.{m} missing");
        if (f.Ramp.Interval.Length != 2 || f.Ramp.Speed.Length != 2) throw new InvalidDataException(path + ": ramp needs [first, last] pairs");
        return new Tuning { Modes = f.Modes, RampAlong = f.Ramp, Levels = f.Levels ?? [] };
    }

    public ModeFactors For(Mode m) => Modes[m.ToString()];

    private static float Lerp(float[] ab, float t) => ab[0] + (ab[1] - ab[0]) * t;

    /// <summary>
    /// The widest extra jitter (degrees) and the size factors a level's correction may ask for: past them a stream
    /// no longer reads as a stream (a spray over a third of the circle, or missiles that close into a slab).
    /// </summary>
    public const float MaxJitter = 90, MinSize = 0.8f, MaxSize = 1.06f;

    /// <summary>A level's correction, its jitter and size held within <see cref="MaxJitter"/> and <see cref="MaxSize"/>.</summary>
    public LevelTune For(Mode m, int index) =>
        Levels.TryGetValue(index.ToString(System.Globalization.CultureInfo.InvariantCulture), out var byMode) && byMode.TryGetValue(m.ToString(), out var k)
            ? k with { Jitter = Math.Min(k.Jitter, MaxJitter), Size = Math.Clamp(k.Size, MinSize, MaxSize) }
            : new LevelTune();

    public float IntervalFactor(Mode m, int index) => For(m).Interval * Lerp(RampAlong.Interval, index / 47f) * For(m, index).Interval;

    public float SizeFactor(Mode m, int index) => For(m).Size * For(m, index).Size;

    public float SpeedFactor(Mode m, int index) => For(m).Speed * Lerp(RampAlong.Speed, index / 47f) * For(m, index).Speed;
}
