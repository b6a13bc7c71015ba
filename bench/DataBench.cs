using System.Diagnostics;
using Kestrelbane.Runtime;

namespace Kestrelbane.Bench;

/// <summary>
/// Authored input: the script check of a print path as it grows (time per segment at 500, 1,000 and 2,000
/// segments, side by side in one run — flat when the check is linear), and the whole data check over the
/// shipped resources.
/// </summary>
public static class DataBench
{
    public static void Run(bool quick)
    {
        var assemblies = new[] { typeof(GameSetup).Assembly };
        int repeats = quick ? 5 : 15;
        Console.WriteLine("  print path check, microseconds per segment (a path of unknown names / a valid chain of .Parent that ends in an unknown member):");
        double? first = null;
        foreach (int n in new[] { 500, 1000, 2000 })
        {
            string unknown = "print " + string.Join('.', Enumerable.Repeat("a", n));
            string chain = "print Global.m_Plane" + string.Concat(Enumerable.Repeat(".Parent", n - 2)) + ".x";
            double u = Median(repeats, () => Check(unknown, assemblies)) / n;
            double c = Median(repeats, () => Check(chain, assemblies)) / n;
            first ??= u;
            Console.WriteLine($"    {n,5} segments: {u,8:F3} / {c,8:F3} µs  (unknown type: {u / first.Value:F2}× the time per segment at 500)");
        }
        var sw = Stopwatch.StartNew();
        var problems = DataCheck.CheckFolder(ResourceStore.DefaultRoot, assemblies);
        Console.WriteLine($"  data check of the shipped resources: {sw.Elapsed.TotalMilliseconds:F0} ms, {problems.Count} problems");
    }

    private static void Check(string line, IEnumerable<System.Reflection.Assembly> assemblies)
    {
        try { ScriptRunner.Parse("bench.txt", line, assemblies); }
        catch (ScriptException) { }
    }

    /// <summary>Median microseconds of one call.</summary>
    private static double Median(int repeats, Action a)
    {
        a();
        var t = new double[repeats];
        for (int i = 0; i < repeats; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            t[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
        }
        Array.Sort(t);
        return t[repeats / 2];
    }
}
