using Kestrelbane.Runtime;

namespace Kestrelbane;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = GameSetup.Configure(new HostOptions { Frames = 120 });
        using var host = new HeadlessHost(options);
        host.Step((int)options.Frames);
        return 0;
    }
}
