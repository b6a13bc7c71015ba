using System.Globalization;

namespace Kestrelbane.Runtime;

/// <summary>
/// Records the input of a run as a script that <see cref="ScriptRunner"/> plays back: the pointer's
/// presses, moves and releases and the game's keys, frame by frame, with waits between. Call
/// <see cref="BeforeFrame"/> before every frame (it looks at what the previous frame saw) and
/// <see cref="Dispose"/> at the end. Lines are written as they happen, so a run that stops early
/// keeps what it had.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    private readonly TextWriter _out;
    private long _framesSeen;
    private int _idle;
    private Vec2 _lastPosition;
    private bool _lastHeld;
    private bool _disposed;

    public ScriptRecorder(TextWriter output, string header)
    {
        _out = output;
        foreach (string line in header.Split('\n'))
            _out.WriteLine("# " + line.TrimEnd('\r'));
        _out.Flush();
    }

    /// <summary>Opens the file (replacing it); an error is an <see cref="IOException"/> or an access error.</summary>
    public static ScriptRecorder Create(string path, string header) =>
        new(new StreamWriter(path, append: false) { AutoFlush = false }, header);

    /// <summary>Notes what the frame just run saw; the first call (before the first frame) notes nothing.</summary>
    public void BeforeFrame(GameHost host)
    {
        if (host.FrameNumber > _framesSeen) NoteFrame();
    }

    private void NoteFrame()
    {
        _framesSeen++;
        var lines = new List<string>(2);
        var p = PointerInput.Position;
        string at = string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##} {p.Y:0.##}");
        if (PointerInput.Pressed) lines.Add("press " + at);
        else if (PointerInput.Held && p != _lastPosition) lines.Add("move " + at);
        else if (PointerInput.Released && _lastHeld && p != _lastPosition) lines.Add("move " + at);
        if (PointerInput.Released) lines.Add("release");
        foreach (var k in Enum.GetValues<GameKey>())
            if (KeyInput.WasPressed(k)) lines.Add("key " + k);
        _lastPosition = p;
        _lastHeld = PointerInput.Held;

        if (lines.Count == 0)
        {
            _idle++;
            return;
        }
        // The commands go before the frame that saw them.
        if (_idle > 0) _out.WriteLine("wait " + _idle.ToString(CultureInfo.InvariantCulture));
        foreach (string l in lines) _out.WriteLine(l);
        _idle = 1; // the frame itself
        _out.Flush();
    }

    /// <summary>Notes the last frame and the trailing wait, then closes the file.</summary>
    public void Finish(GameHost host)
    {
        if (_disposed) return;
        BeforeFrame(host);
        Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_idle > 0) _out.WriteLine("wait " + _idle.ToString(CultureInfo.InvariantCulture));
        _out.Dispose();
    }
}
