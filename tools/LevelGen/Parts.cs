/*
 * Builds the JSON pieces of a level template, with one method for each kind of object. Each call
 * returns a new JsonObject for the caller to place in its own tree; a JSON node can have only one
 * parent, so a second copy needs a second call. Coordinates pass through Vec and script settings
 * through Component and Value, which round fractional numbers to four decimals. Body kinds, layers
 * and collider sizes chosen here shape what the physics, and so FieldCheck, sees.
 */
using System.Text.Json.Nodes;

namespace Kestrelbane.LevelGen;

/// <summary>The building blocks of a level template: shooters, walls, stop blocks, moving blocks, carriers, falling blocks.</summary>
internal static class Parts
{
    /// <summary>
    /// Doubles are narrowed to float before rounding, so 0.123456 becomes 0.1235. A JsonNode passes
    /// through as it is and must not already have a parent. Null and other types, long included,
    /// throw.
    /// </summary>
    public static JsonNode? Value(object v) => v switch
    {
        JsonNode n => n,
        float f => JsonValue.Create(MathF.Round(f, 4)),
        double d => JsonValue.Create(MathF.Round((float)d, 4)),
        int i => JsonValue.Create(i),
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        _ => throw new ArgumentException("unsupported value", nameof(v)),
    };

    public static JsonArray Vec(float x, float y) => new(JsonValue.Create(MathF.Round(x, 4)), JsonValue.Create(MathF.Round(y, 4)));

    /// <summary>
    /// Entries are set by key after the type, so a "type" key in values would replace the
    /// component's type.
    /// </summary>
    private static JsonObject Component(string type, Dictionary<string, object> values)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in values) c[k] = Value(v);
        return c;
    }

    /// <summary>
    /// The collider is 0.8 at scale 0.5, so it measures 0.4 units across in the world. The
    /// kinematic body is not pushed by gravity or by hits.
    /// </summary>
    public static JsonObject Shooter(string name, float x, float y, Dictionary<string, object> values) => new()
    {
        ["name"] = name,
        ["position"] = Vec(x, y),
        ["scale"] = Vec(0.5f, 0.5f),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/shooter", ["sortingOrder"] = 5 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Kinematic", ["gravityScale"] = 0 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(0.8f, 0.8f) },
            Component("ShootBlockScript", values)),
    };

    /// <summary>
    /// The collider is a unit square, so the scale w by h is also the wall's size in the world.
    /// Restitution 1 with no friction lets bodies bounce off without losing speed to the wall;
    /// bottom only swaps the script.
    /// </summary>
    public static JsonObject Wall(string name, float x, float y, float w, float h, bool bottom = false) => new()
    {
        ["name"] = name,
        ["tag"] = "Wall",
        ["layer"] = "Wall",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/wall", ["sortingOrder"] = 2 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Static", ["gravityScale"] = 0 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(1, 1), ["restitution"] = 1, ["friction"] = 0 },
            new JsonObject { ["type"] = bottom ? "DownSideWallScript" : "BlockWallScript" }),
    };

    /// <summary>
    /// Static like a wall, but with no script and no bounce settings. Its own layer lets the
    /// collision rules treat it separately.
    /// </summary>
    public static JsonObject StopBlock(string name, float x, float y, float w, float h) => new()
    {
        ["name"] = name,
        ["tag"] = "StopBlock",
        ["layer"] = "StopBlock",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/stop_block", ["sortingOrder"] = 2 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Static", ["gravityScale"] = 0 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(1, 1) }),
    };

    /// <summary>
    /// Built step by step because rotation is written only when it is not zero. The entries in
    /// values become settings of MoveBlockScript.
    /// </summary>
    public static JsonObject MoveBlock(string name, float x, float y, float w, float h, Dictionary<string, object> values, float rotation = 0)
    {
        var o = new JsonObject { ["name"] = name, ["position"] = Vec(x, y) };
        if (rotation != 0) o["rotation"] = Value(rotation);
        o["scale"] = Vec(w, h);
        o["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/move_block", ["sortingOrder"] = 3 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Kinematic", ["gravityScale"] = 0 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(1, 1) },
            Component("MoveBlockScript", values));
        return o;
    }

    /// <summary>
    /// Has a kinematic body but no script, so nothing in this object moves it; it can be handed to
    /// Carrier as a child.
    /// </summary>
    public static JsonObject Arm(string name, float x, float y, float w, float h) => new()
    {
        ["name"] = name,
        ["tag"] = "UnbreakableBlock",
        ["layer"] = "UnbreakableBlock",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(w, h),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/move_block", ["sortingOrder"] = 3 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Kinematic", ["gravityScale"] = 0 },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(1, 1) }),
    };

    /// <summary>A turning carrier (90° a second) with the given objects placed under it.</summary>
    public static JsonObject Carrier(string name, float x, float y, float rotation, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["position"] = Vec(x, y),
        ["rotation"] = Value(rotation),
        ["components"] = new JsonArray(new JsonObject { ["type"] = "MoveBlockEmptyScript" }),
        ["children"] = new JsonArray(children),
    };

    /// <summary>
    /// Light gravity with drag limits how fast it falls, and fixedRotation keeps the square upright
    /// when it is struck off centre.
    /// </summary>
    public static JsonObject Crate(string name, float x, float y, float size) => new()
    {
        ["name"] = name,
        ["tag"] = "Block",
        ["layer"] = "Block",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(size, size),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "Sprites/falling_block", ["sortingOrder"] = 4 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Dynamic", ["gravityScale"] = 0.3f, ["linearDrag"] = 1.5f, ["fixedRotation"] = true },
            new JsonObject { ["type"] = "BoxCollider", ["size"] = Vec(1, 1), ["friction"] = 0 }),
    };

    /// <summary>
    /// Radius 0.5 times the scale makes size the diameter. The colour completes the sprite path, so
    /// it must name an existing ball sprite. Unlike Crate, it is free to spin.
    /// </summary>
    public static JsonObject Ball(string name, float x, float y, float size, string colour) => new()
    {
        ["name"] = name,
        ["tag"] = "Ball",
        ["layer"] = "Ball",
        ["position"] = Vec(x, y),
        ["scale"] = Vec(size, size),
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = "SpriteRenderer", ["sprite"] = "BlockSprites/ball_block_" + colour, ["sortingOrder"] = 4 },
            new JsonObject { ["type"] = "RigidBody", ["kind"] = "Dynamic", ["gravityScale"] = 0.3f, ["linearDrag"] = 1.5f },
            new JsonObject { ["type"] = "CircleCollider", ["radius"] = 0.5f, ["friction"] = 0 }),
    };

    /// <summary>
    /// FieldCheck looks this object up by the name "Plane" and fails the level without it. It has
    /// no components, so it is only a start position.
    /// </summary>
    public static JsonObject Marker(float x, float y) => new() { ["name"] = "Plane", ["position"] = Vec(x, y) };
}
