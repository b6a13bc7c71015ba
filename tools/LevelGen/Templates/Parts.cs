/*
 * Builds the JSON objects a level template is made of. A design fills in a Shooter or Mover
 * record, or passes plain numbers, and a public method of Parts answers with one game object:
 * name, position, sometimes scale, rotation, tag and layer, and a component list. The component
 * objects come from the private helpers, while the Put overloads decide field by field whether a
 * script value is written. The methods share only two default component instances, which they read
 * for comparison. Every call creates new nodes, so a result can be placed into a template or under
 * a carrier directly.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelbane.Runtime;
using static Kestrelbane.Constants;

namespace Kestrelbane.LevelGen.Templates;

/// <summary>
/// The building blocks of a level template, written with the game's own component and field names
/// (<c>nameof</c>), so a renamed field or component is a compile error here rather than a load error later.
/// A component value equal to the component's own default is left out of the file.
/// </summary>
internal static class Parts
{
    /// <summary>
    /// Constructed once and only read. Because the comparison values come from the runtime class
    /// itself, a default changed there is followed here without an edit, but templates written
    /// earlier left values out on the strength of the old default and need writing again.
    /// </summary>
    private static readonly ShootBlockScript ShooterDefaults = new();
    private static readonly MoveBlockScript MoverDefaults = new();

    /// <summary>Runtime component fields are written in camel case, as the template reader also accepts.</summary>
    private static string Camel(string member) => JsonNamingPolicy.CamelCase.ConvertName(member);

    /// <summary>
    /// Rounds to four decimals, so 1/3 becomes 0.3333 and float noise does not reach the templates.
    /// NaN and infinity pass through here and fail only when the JSON is turned into text.
    /// </summary>
    public static JsonNode Num(float v) => JsonValue.Create(MathF.Round(v, 4));
    public static JsonArray Vec(float x, float y) => new(Num(x), Num(y));
    public static JsonArray Vec(Vec2 v) => Vec(v.X, v.Y);

    /// <summary>
    /// A new object per call is needed: a JsonNode can have only one parent, and adding the same
    /// node to a second array or object throws.
    /// </summary>
    private static JsonObject Component(string type) => new() { ["type"] = type };

    /// <summary>
    /// The orders in use are 2 for walls and stop blocks, 3 for moving blocks and arms, 4 for
    /// crates and balls, and 5 for shooters. A new kind of object has to be fitted into that scale.
    /// </summary>
    private static JsonObject Sprite(string sprite, int order) => new()
    {
        ["type"] = nameof(SpriteRenderer),
        [Camel(nameof(SpriteRenderer.Sprite))] = sprite,
        [Camel(nameof(SpriteRenderer.SortingOrder))] = order,
    };

    private static JsonObject Body(BodyKind kind, float gravity = 0, float drag = 0, bool fixedRotation = false)
    {
        // The gravity scale is written even when it is 0, so a body without gravity does not
        // depend on the component's default. Drag and fixed rotation appear only when set.
        var b = new JsonObject { ["type"] = nameof(RigidBody), [Camel(nameof(RigidBody.Kind))] = kind.ToString(), [Camel(nameof(RigidBody.GravityScale))] = Num(gravity) };
        if (drag != 0) b[Camel(nameof(RigidBody.LinearDrag))] = Num(drag);
        if (fixedRotation) b[Camel(nameof(RigidBody.FixedRotation))] = true;
        return b;
    }

    /// <summary>
    /// For restitution and friction, null and 0 differ: null leaves the field out and the
    /// collider's default holds, while 0 is written, as the walls and crates need for their
    /// friction.
    /// </summary>
    private static JsonObject Box(float w = 1, float h = 1, float? restitution = null, float? friction = null)
    {
        var c = new JsonObject { ["type"] = nameof(BoxCollider), [Camel(nameof(BoxCollider.Size))] = Vec(w, h) };
        if (restitution is float r) c[Camel(nameof(Collider.Restitution))] = Num(r);
        if (friction is float f) c[Camel(nameof(Collider.Friction))] = Num(f);
        return c;
    }

    /// <summary>
    /// The comparison is exact and comes before rounding: with a default of 2.5, a value of 2.50001
    /// counts as different and is then written as 2.5. That costs a line in the file but does not
    /// change the value read.
    /// </summary>
    private static void Put(JsonObject c, string field, float v, float def) { if (v != def) c[field] = Num(v); }
    private static void Put(JsonObject c, string field, int v, int def) { if (v != def) c[field] = v; }
    private static void Put(JsonObject c, string field, bool v, bool def) { if (v != def) c[field] = v; }
    /// <summary>
    /// The vector is compared as a whole, so one differing coordinate writes both: (0, 1) against a
    /// default of (0, 0) gives [0, 1].
    /// </summary>
    private static void Put(JsonObject c, string field, Vec2 v, Vec2 def) { if (v != def) c[field] = Vec(v); }

    /// <summary>
    /// The parameter type is qualified because inside Parts the plain name Shooter means this
    /// method, not the record. The same holds for the constants used below.
    /// </summary>
    public static JsonObject Shooter(Templates.Shooter s)
    {
        var d = ShooterDefaults;
        var c = Component(nameof(ShootBlockScript));
        // The colour is written by name in every case, without a comparison to the default. Script
        // fields keep their exact member names and do not go through Camel.
        c[nameof(ShootBlockScript.u_MissileColor)] = s.Color.ToString();
        Put(c, nameof(ShootBlockScript.u_Velocity), s.Velocity, d.u_Velocity);
        Put(c, nameof(ShootBlockScript.u_MissileSize), s.Size, d.u_MissileSize);
        Put(c, nameof(ShootBlockScript.u_MissileLength), s.Length, d.u_MissileLength);
        Put(c, nameof(ShootBlockScript.u_MissileVanishFlag), s.Vanish, d.u_MissileVanishFlag);
        Put(c, nameof(ShootBlockScript.u_Speed), s.Speed, d.u_Speed);
        // A single designer value drives two fields here: a jitter above 0 turns the flag on and
        // also gives the range. AngleJitter works the same way below.
        Put(c, nameof(ShootBlockScript.u_SpeedRandomFlag), s.SpeedJitter > 0, d.u_SpeedRandomFlag);
        Put(c, nameof(ShootBlockScript.u_SpeedRandomRange), s.SpeedJitter, d.u_SpeedRandomRange);
        Put(c, nameof(ShootBlockScript.u_ShootInterval), s.Interval, d.u_ShootInterval);
        Put(c, nameof(ShootBlockScript.u_StartTh), s.Angle, d.u_StartTh);
        Put(c, nameof(ShootBlockScript.u_ShootThDelta), s.Turn, d.u_ShootThDelta);
        Put(c, nameof(ShootBlockScript.u_ShootThRandomFlag), s.AngleJitter > 0, d.u_ShootThRandomFlag);
        Put(c, nameof(ShootBlockScript.u_ShootThRandomRange), s.AngleJitter, d.u_ShootThRandomRange);
        Put(c, nameof(ShootBlockScript.u_OnTime), s.OnTime, d.u_OnTime);
        Put(c, nameof(ShootBlockScript.u_OffTime), s.OffTime, d.u_OffTime);
        Put(c, nameof(ShootBlockScript.u_OnOffDeltaTh), s.CycleTurn, d.u_OnOffDeltaTh);
        // Random turning between cycles is switched on only together with a cycle swing: a
        // CycleJitter of 10 with a CycleSwing of 0 gives false, although the range on the next
        // line is still compared and written.
        Put(c, nameof(ShootBlockScript.u_OnOffShootThRandomFlag), s.CycleJitter > 0 && s.CycleSwing > 0, d.u_OnOffShootThRandomFlag);
        Put(c, nameof(ShootBlockScript.u_OnOffShootThRandomRange), s.CycleJitter, d.u_OnOffShootThRandomRange);
        Put(c, nameof(ShootBlockScript.u_ShootNumAtOnce), s.Count, d.u_ShootNumAtOnce);
        Put(c, nameof(ShootBlockScript.u_KakudoAtOnce), s.Spread, d.u_KakudoAtOnce);
        Put(c, nameof(ShootBlockScript.u_ExcludeLastFlag), s.ExcludeLast, d.u_ExcludeLastFlag);
        Put(c, nameof(ShootBlockScript.u_SwingFlag), s.Swing > 0, d.u_SwingFlag);
        // The amplitude matters only with the swing on. Without this condition a Swing of 0 would
        // be written as an amplitude of 0 wherever the component's default is something else. The
        // cycle swing below follows the same rule.
        if (s.Swing > 0) Put(c, nameof(ShootBlockScript.u_ShootThSwingAmplitude), s.Swing, d.u_ShootThSwingAmplitude);
        Put(c, nameof(ShootBlockScript.u_SwingFlagOnOff), s.CycleSwing > 0, d.u_SwingFlagOnOff);
        if (s.CycleSwing > 0) Put(c, nameof(ShootBlockScript.u_ShootThSwingAmplitudeOnOff), s.CycleSwing, d.u_ShootThSwingAmplitudeOnOff);
        return new JsonObject
        {
            ["name"] = s.Name,
            ["position"] = Vec(s.X, s.Y),
            ["scale"] = Vec(Templates.Shooter.Scale, Templates.Shooter.Scale),
            ["components"] = new JsonArray(
                Sprite("Sprites/shooter", 5),
                Body(BodyKind.Kinematic),
                Box(Templates.Shooter.ColliderSize, Templates.Shooter.ColliderSize),
                c),
        };
    }

    /// <summary>
    /// The measures go into the scale, while the collider stays 1 by 1. Restitution 1 and friction
    /// 0 describe a surface that gives back the full bounce and does not slow sliding. The bottom
    /// flag changes nothing but the script, so a bottom wall has the same body and tag as the
    /// others.
    /// </summary>
    public static JsonObject Wall(string name, float x, float y, float w, float h, bool bottom = false) => new()
    {
        ["name"] = name,
        ["tag"] = "Wall",
        ["layer"] = "Wall",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(
            Sprite("Sprites/wall", 2),
            Body(BodyKind.Static),
            Box(restitution: 1, friction: 0),
            Component(bottom ? nameof(DownSideWallScript) : nameof(BlockWallScript))),
    };

    /// <summary>
    /// Has no script, and leaves restitution and friction to the collider's defaults, unlike Wall.
    /// </summary>
    public static JsonObject StopBlock(string name, float x, float y, float w, float h) => new()
    {
        ["name"] = name,
        ["tag"] = "StopBlock",
        ["layer"] = "StopBlock",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(Sprite("Sprites/stop_block", 2), Body(BodyKind.Static), Box()),
    };

    public static JsonObject MoveBlock(Mover m)
    {
        var d = MoverDefaults;
        var c = Component(nameof(MoveBlockScript));
        Put(c, nameof(MoveBlockScript.u_PassThroughWallFlag), m.PassThroughWalls, d.u_PassThroughWallFlag);
        Put(c, nameof(MoveBlockScript.u_Velocity), m.Velocity, d.u_Velocity);
        Put(c, nameof(MoveBlockScript.u_ReverseVelocity), m.ReverseVelocity, d.u_ReverseVelocity);
        Put(c, nameof(MoveBlockScript.u_Omega), m.Omega, d.u_Omega);
        Put(c, nameof(MoveBlockScript.u_ReverseOmega), m.ReverseOmega, d.u_ReverseOmega);
        Put(c, nameof(MoveBlockScript.u_ScaleSpeed), m.PulseSpeed, d.u_ScaleSpeed);
        // Without a pulse the limits are ignored, so the record's own 1 and 10 do not end up in
        // the file of a block that only shuttles or turns.
        if (m.PulseSpeed != 0)
        {
            Put(c, nameof(MoveBlockScript.u_ScaleKeisuMin), m.PulseMin, d.u_ScaleKeisuMin);
            Put(c, nameof(MoveBlockScript.u_ScaleKeisuMax), m.PulseMax, d.u_ScaleKeisuMax);
        }
        var o = new JsonObject { ["name"] = m.Name, ["position"] = Vec(m.X, m.Y) };
        // Added before scale because a JsonObject keeps insertion order; the file then reads
        // position, rotation, scale as in the other objects.
        if (m.Rotation != 0) o["rotation"] = Num(m.Rotation);
        o["scale"] = Vec(m.W, m.H);
        o["components"] = new JsonArray(Sprite("Sprites/move_block", 3), Body(BodyKind.Kinematic), Box(), c);
        return o;
    }

    /// <summary>A solid bar without behaviour of its own, for carriers to turn.</summary>
    public static JsonObject Arm(string name, float x, float y, float w, float h) => new()
    {
        ["name"] = name,
        ["tag"] = "UnbreakableBlock",
        ["layer"] = "UnbreakableBlock",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(Sprite("Sprites/move_block", 3), Body(BodyKind.Kinematic), Box()),
    };

    /// <summary>A turning carrier (90° a second) with the given objects placed under it.</summary>
    public static JsonObject Carrier(string name, float x, float y, float rotation, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["position"] = Vec(x, y),
        ["rotation"] = Num(rotation),
        ["components"] = new JsonArray(Component(nameof(MoveBlockEmptyScript))),
        ["children"] = new JsonArray(children),
    };

    /// <summary>A crate that falls slowly (low gravity, drag) to the bottom wall, which removes it.</summary>
    public static JsonObject Crate(string name, float x, float y, float size) => new()
    {
        ["name"] = name,
        ["tag"] = "Block",
        ["layer"] = "Block",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(size, size),
        ["components"] = new JsonArray(
            Sprite("Sprites/falling_block", 4),
            Body(BodyKind.Dynamic, gravity: 0.3f, drag: 1.5f, fixedRotation: true),
            Box(friction: 0)),
    };

    /// <summary>
    /// The radius of 0.5 makes a circle of diameter 1 before scaling, so size acts as the diameter.
    /// The sprite name is built from the colour, BLUE giving ball_block_blue, so each colour used
    /// needs a sprite of that name, which the compiler cannot check. Rotation is left free, unlike
    /// the crate's.
    /// </summary>
    public static JsonObject Ball(string name, float x, float y, float size, BlockColor colour) => new()
    {
        ["name"] = name,
        ["tag"] = "Ball",
        ["layer"] = "Ball",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(size, size),
        ["components"] = new JsonArray(
            Sprite("BlockSprites/ball_block_" + colour.ToString().ToLowerInvariant(), 4),
            Body(BodyKind.Dynamic, gravity: 0.3f, drag: 1.5f),
            new JsonObject { ["type"] = nameof(CircleCollider), [Camel(nameof(CircleCollider.Radius))] = Num(0.5f), [Camel(nameof(Collider.Friction))] = Num(0) }),
    };

    /// <summary>The plane's start: an empty object named "Plane" that level loading hides.</summary>
    public static JsonObject Marker(float x, float y) => new() { ["name"] = "Plane", ["position"] = Vec(x, y) };
}

/// <summary>A shooter as a level designer thinks of it; <see cref="Parts.Shooter"/> writes it as a <see cref="ShootBlockScript"/>.</summary>
internal sealed record Shooter(string Name, float X, float Y)
{
    /// <summary>
    /// Shared by all shooters and applied to both axes; a design cannot change it for a single one.
    /// </summary>
    public const float Scale = 0.5f;
    public const float ColliderSize = 0.8f;

    /// <summary>
    /// The initial values from here on are the designer's defaults, not the component's. One that a
    /// design leaves alone is still written to the template if ShootBlockScript starts with a
    /// different value.
    /// </summary>
    public BlockColor Color { get; init; } = BlockColor.BLUE;
    public Vec2 Velocity { get; init; }
    public float Size { get; init; } = 0.7f;
    public float Length { get; init; } = 1;
    public bool Vanish { get; init; } = true;
    public float Speed { get; init; } = 2.5f;
    public float SpeedJitter { get; init; }
    public float Interval { get; init; } = 0.5f;
    public float Angle { get; init; } = 270;
    public float Turn { get; init; }
    public float AngleJitter { get; init; }
    /// <summary>
    /// OnTime and OffTime form the cycle that the Cycle values below refer to; Turn, AngleJitter
    /// and Swing belong to the single volley instead.
    /// </summary>
    public float OnTime { get; init; } = 100;
    public float OffTime { get; init; }
    public float CycleTurn { get; init; }
    public float CycleJitter { get; init; }
    public int Count { get; init; } = 1;
    public float Spread { get; init; } = 360;
    public bool ExcludeLast { get; init; }
    /// <summary>Half-width of the per-volley swing; 0 turns steadily by <see cref="Turn"/>.</summary>
    public float Swing { get; init; }
    /// <summary>Half-width of the per-cycle swing; 0 turns steadily by <see cref="CycleTurn"/>.</summary>
    public float CycleSwing { get; init; }
}

/// <summary>A moving block (shuttling, turning or pulsing) as a <see cref="MoveBlockScript"/>.</summary>
internal sealed record Mover(string Name, float X, float Y, float W, float H)
{
    public float Rotation { get; init; }
    public bool PassThroughWalls { get; init; }
    public Vec2 Velocity { get; init; }
    public Vec2 ReverseVelocity { get; init; }
    public float Omega { get; init; }
    public float ReverseOmega { get; init; }
    /// <summary>
    /// Any value other than 0 makes the block pulse, and only then are PulseMin and PulseMax
    /// written.
    /// </summary>
    public float PulseSpeed { get; init; }
    public float PulseMin { get; init; } = 1;
    public float PulseMax { get; init; } = 10;
}
