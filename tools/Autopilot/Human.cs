using System.Globalization;
using Kestrelbane.Runtime;

namespace Kestrelbane.Autopilot;

/// <summary>
/// A model of a person at the controls: what limits a player that the perfect autopilot does not have.
/// <list type="bullet">
/// <item><see cref="Reaction"/>: the player acts on what they saw that long ago. They extrapolate the motion
/// they saw over that delay (a person anticipates a steady stream; what appeared since is not seen yet), and
/// they know where they moved their own finger.</item>
/// <item><see cref="Horizon"/>: how far ahead they think a way out through.</item>
/// <item><see cref="AimNoise"/>: how far the pointer drifts from where the hand means it, over about a
/// reaction time (pointer pixels at 540×960, standard deviation), plus <see cref="NoisePerSpeed"/> of the
/// distance it travels in that time (motor noise grows with the speed of the movement).</item>
/// <item><see cref="TopSpeed"/>: the fastest the player drags the plane (units per second).</item>
/// <item><see cref="Margin"/>: how far the plane's centre keeps inside the edges of the field (units).</item>
/// </list>
/// Every player corrects the movement every <see cref="CorrectionFrames"/> frames and keeps its course between.
/// </summary>
public sealed record Skill(string Name, float Reaction, float Horizon, float AimNoise, float NoisePerSpeed, float TopSpeed, float Margin)
{
    /// <summary>How fast the pointer's drift wanders (the correlation time of the noise), seconds.</summary>
    public const float NoiseTime = 0.25f;

    /// <summary>
    /// How often a person corrects the movement, frames: slow aimed movements are made of submovements
    /// about ten times a second, and between them the hand keeps going as it was set.
    /// </summary>
    public const int CorrectionFrames = 6;

    public static readonly Skill Novice = new("novice", Reaction: 0.40f, Horizon: 0.8f, AimNoise: 6, NoisePerSpeed: 0.08f, TopSpeed: 2.5f, Margin: 0.6f);
    public static readonly Skill Casual = new("casual", Reaction: 0.32f, Horizon: 1.1f, AimNoise: 4, NoisePerSpeed: 0.06f, TopSpeed: 3.5f, Margin: 0.45f);
    public static readonly Skill Skilled = new("skilled", Reaction: 0.25f, Horizon: 1.5f, AimNoise: 3, NoisePerSpeed: 0.045f, TopSpeed: 5f, Margin: 0.3f);
    public static readonly Skill Expert = new("expert", Reaction: 0.19f, Horizon: 2f, AimNoise: 2, NoisePerSpeed: 0.03f, TopSpeed: 7f, Margin: 0.2f);

    /// <summary>Weakest first.</summary>
    public static readonly Skill[] Presets = [Novice, Casual, Skilled, Expert];

    public static Skill Named(string name) => Presets.FirstOrDefault(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException("no skill preset named " + name + " (novice, casual, skilled, expert)");

    /// <summary>The reaction delay in whole frames at 60 per second.</summary>
    public int DelayFrames => Math.Max(0, (int)MathF.Round(Reaction * 60));

    /// <summary>The planning horizon in frames, even (the planner's second leg is half of it), at least 20.</summary>
    public int HorizonFrames => Math.Max(20, 2 * (int)MathF.Round(Horizon * 30));

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: reaction {Reaction * 1000:0} ms, horizon {Horizon:0.0} s, aim noise {AimNoise:0} px + {NoisePerSpeed * 100:0.#} % of travel, top speed {TopSpeed:0.0} units/s, {Margin:0.00} inside the edges");
}

/// <summary>
/// The pointer's drift from where the hand means it: a smooth random wander (each axis an
/// Ornstein–Uhlenbeck process with correlation time <see cref="Skill.NoiseTime"/>) whose spread is the
/// skill's aim noise plus a share of the distance moved. Seeded, so a run can be played again.
/// </summary>
public sealed class Tremor
{
    private readonly Random _rng;
    private readonly float _base, _perSpeed;
    private float _x, _y;

    /// <param name="skill">the player</param>
    /// <param name="unitsPerPixel">plane units per pointer pixel (the steering gain over pixels per unit)</param>
    /// <param name="seed">the run's seed</param>
    public Tremor(Skill skill, float unitsPerPixel, ulong seed)
    {
        // a stable mix of the seed and the preset (string hashes differ from process to process)
        ulong mix = seed * 0x9E3779B97F4A7C15UL ^ (ulong)(Array.IndexOf(Skill.Presets, skill) + 2) * 0xBF58476D1CE4E5B9UL;
        _rng = new Random(unchecked((int)(mix ^ mix >> 31)));
        _base = skill.AimNoise * unitsPerPixel;
        _perSpeed = skill.NoisePerSpeed;
    }

    /// <summary>The drift now, plane units.</summary>
    public Vec2 Offset => new(_x, _y);

    /// <summary>Advances one frame in which the hand means to move the plane <paramref name="speed"/> units per second.</summary>
    public void Step(float speed)
    {
        const float dt = 1f / 60f;
        float sigma = _base + _perSpeed * speed * Skill.NoiseTime;
        float keep = MathF.Exp(-dt / Skill.NoiseTime);
        float kick = sigma * MathF.Sqrt(1 - keep * keep);
        _x = _x * keep + kick * Gauss();
        _y = _y * keep + kick * Gauss();
    }

    private float Gauss()
    {
        double u = 1 - _rng.NextDouble(), v = _rng.NextDouble();
        return (float)(Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v));
    }
}

/// <summary>
/// What the modelled player sees and does: every frame's view of the field is kept for the reaction delay,
/// and the planner is given the view that old (moved on by the delay, see <see cref="Planner.Lead"/>). The
/// player knows where they moved their own finger, but not the drift of the last reaction time, which they
/// have not seen yet; the pointer then goes where the hand means it plus the drift.
/// </summary>
public sealed class Eyes
{
    private readonly List<Threat>[] _views;
    private readonly Vec2[] _drifts;
    private readonly Tremor _tremor;
    private int _reads;
    private Vec2 _step;

    public Eyes(Skill skill, ulong seed)
    {
        Delay = skill.DelayFrames;
        _views = new List<Threat>[Delay + 1];
        for (int i = 0; i < _views.Length; i++) _views[i] = new List<Threat>(512);
        _drifts = new Vec2[Delay + 1];
        float pixelsPerUnit = ScreenInfo.Height / (2f * (OrthoCamera.Main?.OrthographicSize ?? 5));
        // the noise is given in pixels of a 540×960 window: scale it with the window
        _tremor = new Tremor(skill, Hand.SteeringGain / pixelsPerUnit * (ScreenInfo.Height / 960f), seed);
    }

    /// <summary>The reaction delay, frames.</summary>
    public int Delay { get; }

    /// <summary>Keeps this frame's view of the field.</summary>
    public void See(List<Threat> threats)
    {
        var v = _views[_reads % _views.Length];
        v.Clear();
        v.AddRange(threats);
        _reads++;
    }

    /// <summary>Where the pointer will move the plane, now at <paramref name="q"/>, this frame.</summary>
    public Vec2 Wish(Vec2 q, bool steering, Planner planner, float topSpeed)
    {
        int now = _reads - 1;
        // the first reaction time of the level passes before the player moves at all: the finger rests
        if (now < Delay) return q;
        var drift = _tremor.Offset;
        var drifted = drift - _drifts[Math.Max(0, now - Delay) % _drifts.Length];
        Vec2 step = Vec2.Zero;
        if (steering)
        {
            var belief = q - drifted;
            // a correction: plan again on what was seen a reaction time ago; between corrections the hand keeps its course
            if ((now - Delay) % Skill.CorrectionFrames == 0) _step = planner.Next(belief, _views[(now - Delay) % _views.Length]) - belief;
            step = planner.Clamp(belief + _step) - belief;
        }
        else _step = Vec2.Zero;
        _tremor.Step(step.Length * 60);
        _drifts[(now + 1) % _drifts.Length] = _tremor.Offset;
        var move = step + (_tremor.Offset - drift);
        float most = topSpeed / 60;
        float len = move.Length;
        if (len > most) move *= most / len;
        return steering ? q + move : q;
    }
}
