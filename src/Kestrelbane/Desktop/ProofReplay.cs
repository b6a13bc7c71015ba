using System.Globalization;
using Kestrelbane.Runtime;
using static Kestrelbane.Global;

namespace Kestrelbane;

/// <summary>
/// A level's stored proof: the pointer input the autopilot recorded while clearing it, as a script of
/// "wait N", "press X Y", "move X Y", "drag DX DY …" and "release" lines (pixels of the recorded screen,
/// origin bottom left), with the screen and seed it was recorded at in its "play it back with:" line. Shipped beside
/// the game under Replays/MODE/NNN.txt (NNN the level index).
/// </summary>
internal sealed class ProofReplay
{
    private enum Op : byte { Wait, Press, Move, Release, DragStep }

    private readonly List<(Op Op, int Frames, float X, float Y)> m_Steps;
    private int m_Next;
    private int m_WaitLeft;

    private ProofReplay(List<(Op, int, float, float)> _steps, int _width, int _height, ulong _seed)
    {
        m_Steps = _steps;
        Width = _width;
        Height = _height;
        Seed = _seed;
    }

    /// <summary>The screen the input was recorded on, in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    /// <summary>The random seed the level was played with.</summary>
    public ulong Seed { get; }

    /// <summary>The folder of the shipped proofs (beside the executable).</summary>
    public static readonly string DefaultFolder = Path.Combine(AppContext.BaseDirectory, "Replays");

    /// <summary>The file of a level's proof: Replays/normal/000.txt is NORMAL's LEVEL 001.</summary>
    public static string PathOf(string _folder, DifficultyMode _mode, int _levelIndex) =>
        Path.Combine(_folder, _mode.ToString().ToLowerInvariant(), _levelIndex.ToString("D3", CultureInfo.InvariantCulture) + ".txt");

    /// <summary>The largest proof read (the longest is some 60 KB).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Reads a level's proof; none, with <paramref name="_problem"/> saying why, when it is missing or not a proof of that level.</summary>
    public static ProofReplay? Load(string _folder, DifficultyMode _mode, int _levelIndex, out string _problem)
    {
        string path = PathOf(_folder, _mode, _levelIndex);
        byte[]? bytes;
        try { bytes = SaveFileLayer.Disk.ReadAll(path, MaxBytes); }
        catch (Exception e) when (SaveFileLayer.IsFileFailure(e))
        {
            _problem = $"{path} cannot be read ({e.Message})";
            return null;
        }
        if (bytes == null)
        {
            _problem = $"{path} is not there";
            return null;
        }
        return Parse(path, System.Text.Encoding.UTF8.GetString(bytes), _mode, _levelIndex, out _problem);
    }

    public static ProofReplay? Parse(string _file, string _text, DifficultyMode _mode, int _levelIndex, out string _problem)
    {
        var steps = new List<(Op, int, float, float)>();
        int width = 0, height = 0;
        ulong? seed = null;
        string[] lines = _text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0) continue;
            if (line[0] == '#')
            {
                int at = line.IndexOf("play it back with:", StringComparison.Ordinal);
                if (at < 0) continue;
                string[] args = line[(at + "play it back with:".Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                for (int i = 0; i + 1 < args.Length; i++)
                {
                    string v = args[i + 1];
                    switch (args[i])
                    {
                        case "--seed" when ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s): seed = s; break;
                        case "--screen":
                            {
                                int x = v.IndexOf('x', StringComparison.Ordinal);
                                if (x > 0 && int.TryParse(v.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(v.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                                    (width, height) = (w, h);
                                break;
                            }
                        case "--play" when v != _levelIndex.ToString(CultureInfo.InvariantCulture):
                            _problem = $"{_file}: it is the proof of another level ({v})";
                            return null;
                        case "--mode" when !v.Equals(_mode.ToString(), StringComparison.OrdinalIgnoreCase):
                            _problem = $"{_file}: it is the proof of another mode ({v})";
                            return null;
                    }
                }
                continue;
            }
            string[] p = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            bool ok = p[0] switch
            {
                "wait" => p.Length == 2 && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int f) && add(steps, Op.Wait, f, 0, 0),
                "press" or "move" => p.Length == 3 && tryFloat(p[1], out float x) && tryFloat(p[2], out float y) && add(steps, p[0] == "press" ? Op.Press : Op.Move, 0, x, y),
                "release" => p.Length == 1 && add(steps, Op.Release, 0, 0, 0),
                "drag" => p.Length >= 3 && p.Length % 2 == 1 && addDrag(steps, p),
                _ => false,
            };
            if (!ok)
            {
                _problem = $"{_file}:{n + 1}: not a line of a proof (wait N, press X Y, move X Y, drag DX DY …, release)";
                return null;
            }
        }
        if (seed == null || width == 0)
        {
            _problem = $"{_file}: its first lines do not give the seed and the screen it was recorded with";
            return null;
        }
        _problem = "";
        return new ProofReplay(steps, width, height, seed.Value);
    }

    // A drag moves the pointer by each pair in turn, one frame each.
    private static bool addDrag(List<(Op, int, float, float)> _steps, string[] _p)
    {
        for (int i = 1; i + 1 < _p.Length; i += 2)
        {
            if (!tryFloat(_p[i], out float dx) || !tryFloat(_p[i + 1], out float dy)) return false;
            _steps.Add((Op.DragStep, 0, dx, dy));
        }
        return true;
    }

    private static bool add(List<(Op, int, float, float)> _steps, Op _op, int _frames, float _x, float _y)
    {
        _steps.Add((_op, _frames, _x, _y));
        return true;
    }

    private static bool tryFloat(string _s, out float _v) =>
        float.TryParse(_s, NumberStyles.Float, CultureInfo.InvariantCulture, out _v) && float.IsFinite(_v);

    /// <summary>True once every line has been played and the pointer handed back.</summary>
    public bool Finished { get; private set; }

    /// <summary>
    /// Gives the host the input of the next frame, as the command line's script player does: the lines
    /// up to the next wait, in the pixels of the recorded screen as they stand (the steering reads them in
    /// that screen's frame while a proof plays: <see cref="GameSession.m_PointerScreen"/>). False once the
    /// recording is over.
    /// </summary>
    public bool BeforeFrame(GameHost _host)
    {
        if (Finished) return false;
        if (m_WaitLeft > 0)
        {
            m_WaitLeft--;
            return true;
        }
        bool input = false;
        while (m_Next < m_Steps.Count)
        {
            var (op, frames, x, y) = m_Steps[m_Next++];
            switch (op)
            {
                case Op.Wait when frames > 0:
                    m_WaitLeft = frames - 1;
                    return true;
                case Op.Press: _host.PointerPress(x, y); input = true; break;
                case Op.Move: _host.PointerMove(x, y); input = true; break;
                case Op.Release: _host.PointerRelease(); input = true; break;
                case Op.DragStep:
                    {
                        var at = _host.PointerPosition;
                        _host.PointerMove(at.X + x, at.Y + y);
                        return true;
                    }
            }
        }
        if (input) return true;
        // The pointer is the real mouse's again (a pointer left held is released first).
        _host.EndPointerInjection();
        Finished = true;
        return false;
    }
}
