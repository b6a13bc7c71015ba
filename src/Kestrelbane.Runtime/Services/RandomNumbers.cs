namespace Kestrelbane.Runtime;

/// <summary>
/// Seeded random numbers of our own generator (xoshiro128**), so a seed gives the same sequence on
/// every machine and every .NET version.
/// </summary>
public static class RandomNumbers
{
    public static void Seed(ulong seed) => Seed(HostContext.Current, seed);

    internal static void Seed(HostContext c, ulong seed)
    {
        ulong z = seed;
        c.R0 = (uint)SplitMix(ref z); c.R1 = (uint)SplitMix(ref z); c.R2 = (uint)SplitMix(ref z); c.R3 = (uint)SplitMix(ref z);
        if ((c.R0 | c.R1 | c.R2 | c.R3) == 0) c.R0 = 1;
    }

    /// <summary>One step of the splitmix64 sequence: advances the state and returns its mixed value (seeding, the ad network's own draws).</summary>
    internal static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public static uint NextUInt()
    {
        var c = HostContext.Current;
        uint result = RotL(c.R1 * 5, 7) * 9;
        uint t = c.R1 << 9;
        c.R2 ^= c.R0; c.R3 ^= c.R1; c.R1 ^= c.R2; c.R0 ^= c.R3;
        c.R2 ^= t;
        c.R3 = RotL(c.R3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A whole number r with a ≤ r &lt; b; a itself when b ≤ a.</summary>
    public static int Int(int a, int b)
    {
        if (b <= a) return a;
        ulong range = (ulong)((long)b - a);
        return (int)(a + (long)(((ulong)NextUInt() * range) >> 32));
    }

    /// <summary>A float r with a ≤ r ≤ b, both ends included.</summary>
    public static float Float(float a, float b)
    {
        float u = (NextUInt() >> 8) / 16777215f; // 24 bits over [0, 1]
        float r = a + (b - a) * u;
        if (a <= b) return Math.Clamp(r, a, b);
        return Math.Clamp(r, b, a);
    }
}
