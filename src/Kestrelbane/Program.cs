using Kestrelbane.Runtime;

namespace Kestrelbane;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = new HostOptions { Frames = 120 };
        options.ComponentAssemblies.Add(typeof(Program).Assembly);
        using var host = new HeadlessHost(options);
        host.Step((int)options.Frames);
        return 0;
    }
}
