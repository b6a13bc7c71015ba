using System.Globalization;
using System.Text.Json;

namespace Kestrelbane.Autopilot;

/// <summary>
/// A level's pattern, read from its template: every shooter as a list of features (where it sits,
/// where it aims, how many missiles at once and how wide, how often, how fast, swinging, bursts,
/// jitter, bouncing, drifting, the missile's shape and length) and every other piece as one feature
/// (turning, sliding, pulsing or wall-passing blocks, carriers, walls, falling blocks).
/// Two levels are the same pattern when their pieces match feature for feature: see <see cref="Similarity"/>.
/// </summary>
public sealed class Signature
{
    /// <summary>At or above this similarity two levels count as the same idea.</summary>
    public const float SameIdea = 0.8f;

    public List<string[]> Items { get; } = new();
    public string Idea { get; private set; } = "";

    public override string ToString() => string.Join("; ", Items.Select(i => string.Join(' ', i)));

    public static Signature Read(string file)
    {
        var sig = new Signature();
        string text = File.ReadAllText(file);
        var first = text.Split('\n')[0].Trim();
        if (first.StartsWith("//", StringComparison.Ordinal)) sig.Idea = first[2..].Trim();
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        int walls = 0, falling = 0, still = 0;
        void Walk(JsonElement o, float px, float py)
        {
            float x = px, y = py;
            if (o.TryGetProperty("position", out var pos) && pos.GetArrayLength() >= 2)
            {
                x += pos[0].GetSingle();
                y += pos[1].GetSingle();
            }
            bool dynamic = false, hasCollider = false, handled = false;
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                {
                    string type = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                    switch (type)
                    {
                        case "ShootBlockScript": sig.Items.Add(Shooter(c, x, y)); handled = true; break;
                        case "MoveBlockScript": sig.Items.Add(Mover(c)); handled = true; break;
                        case "MoveBlockEmptyScript": sig.Items.Add(["carrier"]); handled = true; break;
                        case "BlockWallScript": walls++; handled = true; break;
                        case "DownSideWallScript": sig.Items.Add(["floor"]); handled = true; break;
                        case "RigidBody": dynamic = !c.TryGetProperty("kind", out var k) || k.GetString() == "Dynamic"; break;
                        case "BoxCollider" or "CircleCollider": hasCollider = true; break;
                        default: break;
                    }
                }
            if (!handled && hasCollider)
            {
                if (dynamic) falling++; else still++;
            }
            if (o.TryGetProperty("children", out var children))
                foreach (var ch in children.EnumerateArray()) Walk(ch, x, y);
        }
        Walk(doc.RootElement, 0, 0);
        if (walls > 0) sig.Items.Add(["walls " + walls.ToString(CultureInfo.InvariantCulture)]);
        // falling and resting blocks count by the handful
        if (falling > 0) sig.Items.Add(["falling " + Bucket(falling)]);
        if (still > 0) sig.Items.Add(["blocks " + Bucket(still)]);
        return sig;
    }

    private static string Bucket(int n) => n <= 2 ? n.ToString(CultureInfo.InvariantCulture) : n <= 6 ? "3-6" : n <= 15 ? "7-15" : n <= 40 ? "16-40" : "41+";

    private static float F(JsonElement c, string name, float d)
    {
        if (!c.TryGetProperty(name, out var v)) return d;
        return v.ValueKind switch { JsonValueKind.Number => v.GetSingle(), JsonValueKind.True => 1, JsonValueKind.False => 0, _ => d };
    }

    private static string S(JsonElement c, string name, string d) => c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? d : d;

    private static string R(float v, float step) => MathF.Round(v / step).ToString(CultureInfo.InvariantCulture);

    private static string[] Shooter(JsonElement c, float x, float y)
    {
        bool drift = c.TryGetProperty("u_Velocity", out var vel) && vel.ValueKind == JsonValueKind.Array && vel.EnumerateArray().Any(e => MathF.Abs(e.GetSingle()) > 1e-3f);
        float interval = MathF.Max(F(c, "u_ShootInterval", 0.1f), 0.01f);
        float th = ((F(c, "u_StartTh", 0) % 360) + 360) % 360;
        int n = (int)F(c, "u_ShootNumAtOnce", 1);
        return
        [
            "shooter",
            "at " + R(x, 0.75f) + "," + R(y, 0.75f),
            "aim " + R(th, 30),
            "n " + (n <= 1 ? "1" : n <= 3 ? "2-3" : n <= 6 ? "4-6" : "7+"),
            "spread " + (n <= 1 ? "-" : R(F(c, "u_KakudoAtOnce", 360), 60)),
            "every " + R(MathF.Log2(interval), 0.5f),
            "speed " + R(F(c, "u_Speed", 10), 0.75f),
            "turn " + MathF.Sign(F(c, "u_ShootThDelta", 0)).ToString(CultureInfo.InvariantCulture) + (F(c, "u_SwingFlag", 0) > 0 ? " swing" : ""),
            F(c, "u_OffTime", 0) > 0 ? "bursts" : "stream",
            (F(c, "u_ShootThRandomFlag", 0) > 0 ? "aim-jitter " : "") + (F(c, "u_SpeedRandomFlag", 0) > 0 ? "speed-jitter" : ""),
            F(c, "u_MissileVanishFlag", 1) > 0 ? "vanishes" : "bounces",
            drift ? "drifts" : "fixed",
            S(c, "u_MissileShape", "SQUARE") + " " + R(F(c, "u_MissileLength", 1), 0.5f),
        ];
    }

    private static string[] Mover(JsonElement c)
    {
        bool slide = c.TryGetProperty("u_Velocity", out var vel) && vel.ValueKind == JsonValueKind.Array && vel.EnumerateArray().Any(e => MathF.Abs(e.GetSingle()) > 1e-3f);
        string kind = (F(c, "u_Omega", 0) != 0 ? "turning " : "") + (slide ? "sliding " : "") + (F(c, "u_ScaleSpeed", 0) != 0 ? "pulsing " : "") + (F(c, "u_PassThroughWallFlag", 0) > 0 ? "wall-passing" : "");
        return ["mover " + kind.Trim()];
    }

    /// <summary>
    /// 0 (nothing alike) to 1 (the same pieces, feature for feature): the pieces of both levels are paired
    /// greedily, most alike first; a pair of shooters scores the weighted share of their features that agree,
    /// other pieces 1 when they are the same kind; the sum over the pairs (shooters weigh 1, blocks, carriers
    /// and walls 0.3) is divided by the larger total weight. Pieces named in <paramref name="furniture"/>
    /// (those most levels of a mode have, such as a sweeper along the floor) say nothing about the pattern and are left out.
    /// </summary>
    public static float Similarity(Signature a, Signature b, IReadOnlySet<string>? furniture = null)
    {
        var ia = a.Items.Where(i => i.Length > 1 || furniture == null || !furniture.Contains(i[0])).ToList();
        var ib = b.Items.Where(i => i.Length > 1 || furniture == null || !furniture.Contains(i[0])).ToList();
        float wa = ia.Sum(Weight), wb = ib.Sum(Weight);
        if (ia.Count == 0 && ib.Count == 0) return 1;
        if (ia.Count == 0 || ib.Count == 0) return 0;
        var pairs = new List<(float S, int I, int J)>();
        for (int i = 0; i < ia.Count; i++)
            for (int j = 0; j < ib.Count; j++)
            {
                float s = ItemSimilarity(ia[i], ib[j]);
                if (s > 0) pairs.Add((s, i, j));
            }
        pairs.Sort((p, q) => q.S.CompareTo(p.S));
        var usedA = new bool[ia.Count];
        var usedB = new bool[ib.Count];
        float sum = 0;
        foreach (var (s, i, j) in pairs)
        {
            if (usedA[i] || usedB[j]) continue;
            usedA[i] = usedB[j] = true;
            sum += s * Weight(ia[i]);
        }
        return sum / Math.Max(wa, wb);
    }

    private static float Weight(string[] item) => item.Length > 1 ? 1 : 0.3f;

    /// <summary>The one-word pieces that more than half of the given levels have.</summary>
    public static HashSet<string> Furniture(IReadOnlyList<Signature> level)
    {
        var counts = new Dictionary<string, int>();
        foreach (var sig in level)
            foreach (string k in sig.Items.Where(i => i.Length == 1).Select(i => i[0]).Distinct())
                counts[k] = counts.GetValueOrDefault(k) + 1;
        return counts.Where(kv => kv.Value * 2 > level.Count).Select(kv => kv.Key).ToHashSet();
    }

    // how much each shooter feature says about the pattern: what it fires and how it moves count most
    private static readonly float[] FeatureWeights = [1, 1, 2, 1, 1, 0.5f, 2, 1, 0.5f, 1, 1, 0.5f];

    private static float ItemSimilarity(string[] x, string[] y)
    {
        if (x.Length != y.Length || x[0] != y[0]) return 0;
        if (x.Length == 1) return 1;
        float same = 0, all = 0;
        for (int k = 1; k < x.Length; k++)
        {
            float w = k - 1 < FeatureWeights.Length ? FeatureWeights[k - 1] : 1;
            all += w;
            if (x[k] == y[k]) same += w;
        }
        return same / all;
    }
}
