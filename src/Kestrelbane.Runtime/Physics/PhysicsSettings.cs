using System.Text.Json;

namespace Kestrelbane.Runtime;

/// <summary>
/// Layers and which of them meet, read from one settings file ("Resources/PhysicsSettings.json"):
/// <code>
/// { "gravity": [0, -9.81],
///   "layers": ["Default", "Wall", "MissileBlock", ...],
///   "collisions": { "MissileBlock": ["Wall", "Plane"], ... } }
/// </code>
/// The matrix is symmetric: naming a pair once lets both meet. Up to 32 layers.
/// </summary>
public sealed class PhysicsSettings
{
    public const int MaxLayers = 32;

    private readonly List<string> _layers = new() { "Default" };
    private readonly uint[] _meets = new uint[MaxLayers];

    public static PhysicsSettings Current { get => HostContext.Current.Physics; internal set => HostContext.Current.Physics = value; }

    public Vec2 Gravity { get; set; } = new(0, -9.81f);
    public IReadOnlyList<string> Layers => _layers;

    public PhysicsSettings()
    {
        // With no settings file everything meets everything.
        for (int i = 0; i < MaxLayers; i++) _meets[i] = uint.MaxValue;
    }

    /// <summary>Index of a layer by name; an unknown name is added while there is room, else it is layer 0.</summary>
    public int LayerIndex(string name)
    {
        int i = _layers.IndexOf(name);
        if (i >= 0) return i;
        if (_layers.Count >= MaxLayers) return 0;
        _layers.Add(name);
        return _layers.Count - 1;
    }

    public string LayerName(int index) => index >= 0 && index < _layers.Count ? _layers[index] : "Default";

    public bool Meet(int a, int b) => (uint)a < MaxLayers && (uint)b < MaxLayers && (_meets[a] & (1u << b)) != 0;

    public uint MaskOf(int layer) => (uint)layer < MaxLayers ? _meets[layer] : 0;

    public void SetMeet(int a, int b, bool meet)
    {
        if (meet) { _meets[a] |= 1u << b; _meets[b] |= 1u << a; }
        else { _meets[a] &= ~(1u << b); _meets[b] &= ~(1u << a); }
    }

    /// <summary>Reads the settings; a malformed file logs a line naming it and leaves everything meeting everything.</summary>
    public static PhysicsSettings Load(string path)
    {
        var s = new PhysicsSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("gravity", out var g) && g.GetArrayLength() == 2)
                s.Gravity = new Vec2(g[0].GetSingle(), g[1].GetSingle());
            if (root.TryGetProperty("layers", out var layers))
                foreach (var l in layers.EnumerateArray()) s.LayerIndex(l.GetString() ?? "Default");
            if (root.TryGetProperty("collisions", out var col))
            {
                Array.Clear(s._meets);
                foreach (var p in col.EnumerateObject())
                {
                    int a = s.IndexOrLog(p.Name, path);
                    if (a < 0) continue;
                    foreach (var other in p.Value.EnumerateArray())
                    {
                        int b = s.IndexOrLog(other.GetString() ?? "", path);
                        if (b >= 0) s.SetMeet(a, b, true);
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            string why = e.Message;
            if (e is JsonException j && JsonPath.ParseError(j) is var (where, message)) why = where.Length > 0 ? $"{where}: {message}" : message;
            Log.Line($"physics settings {path}: {why}; every layer meets every layer");
            return new PhysicsSettings();
        }
        return s;
    }

    private int IndexOrLog(string name, string path)
    {
        int i = _layers.IndexOf(name);
        if (i < 0) Log.Line($"physics settings {path}: unknown layer \"{name}\" in collisions");
        return i;
    }
}
