namespace Kestrelbane.Bench;

/// <summary>
/// The benchmarks: each section measures our code side by side with a bare baseline in the same run and prints
/// ratios. <c>dotnet run -c Release --project bench [-- --quick] [--only NAME]</c>; README.md beside this file
/// says what each ratio compares.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        int only = Array.IndexOf(args, "--only");
        string? filter = only >= 0 && only + 1 < args.Length ? args[only + 1] : null;

        Section("prewarm", filter, () => PrewarmBench.Run(quick));
        Section("physics", filter, () => PhysicsBench.Run(quick));
        Section("drawing", filter, () => DrawBench.Run(quick));
        Section("full frame", filter, () => FullFrameBench.Run(quick));
        Section("game", filter, () => GameBench.Run(quick));
        Section("level", filter, () => LevelBench.Run(quick));
        Section("loads", filter, () => LoadBench.Run(quick));
        Section("data", filter, () => DataBench.Run(quick));
        return 0;
    }

    private static void Section(string name, string? filter, Action run)
    {
        if (filter != null && !name.Contains(filter, StringComparison.OrdinalIgnoreCase)) return;
        Console.WriteLine($"== {name}");
        run();
        Console.WriteLine();
    }
}
