/*
 * Keeps one player's settings in plain fields and converts them to and from indented JSON bytes;
 * reading and writing the disk is left to the callers. Encode writes the fields in a fixed order,
 * while Decode starts from a fresh instance and lets one small reader per value replace its
 * default. Those readers add a line to the shared problem list instead of throwing, so a bad value
 * costs only itself. The property names are spelled out on both sides and must agree, so a new
 * setting needs a field with its default, a write in Encode and a read in Decode.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>The missile colours a player can choose.</summary>
public enum MissilePalette { Designed, HighContrast, ColourSafe }

/// <summary>
/// The player's own settings, beside the progress: volumes, display, keys, accessibility and whether the
/// steering hint has been shown. One file, settings.json in the data directory, read when a host starts
/// and written whenever a setting changes (and when the app goes to the background, for the window's
/// place). The nine save files never hold any of it.
/// </summary>
public sealed class PlayerSettings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>
    /// The initial values of these fields are also the defaults Decode falls back on. Volumes are
    /// percentages, and a file may only set them from 0 to 100.
    /// </summary>
    public int m_MasterVolume = 100;
    public int m_EffectsVolume = 100;
    public bool m_FullScreen;
    public bool m_VSync;
    /// <summary>The window's last place; none until a window has been seen.</summary>
    public WindowPlacement? m_Window;
    public MissilePalette m_Palette = MissilePalette.Designed;
    public bool m_ReducedEffects;
    public bool m_StrongOutline;
    public KeyBindings m_Keys = KeyBindings.Defaults();
    public bool m_SteeringHintShown;

    /// <summary>The settings in force (read at every host start).</summary>
    public static PlayerSettings Current { get => GameSession.Current.PlayerSettings; set => GameSession.Current.PlayerSettings = value; }

    public PlayerSettings Copy()
    {
        // MemberwiseClone copies only the reference to the key bindings, so they are copied
        // separately; otherwise rebinding a key in the copy would rebind it here too.
        var c = (PlayerSettings)MemberwiseClone();
        c.m_Keys = m_Keys.Copy();
        return c;
    }

    /// <summary>
    /// These spellings are part of the file format: readPalette compares against them, so changing
    /// one makes files already written fall back to designed.
    /// </summary>
    public static string PaletteFileName(MissilePalette _p) => _p switch
    {
        MissilePalette.HighContrast => "high-contrast",
        MissilePalette.ColourSafe => "colour-safe",
        _ => "designed",
    };

    // ------------------------------------------------------------------ the file

    /// <summary>The file as written: indented JSON, every value present.</summary>
    public byte[] Encode() => Encode(NewWriter()).ToArray();

    /// <summary>A writer for <see cref="Encode(KeptJsonWriter)"/>, kept by whoever writes the file again and again.</summary>
    internal static KeptJsonWriter NewWriter() => new(new JsonWriterOptions { Indented = true }, 1024);

    /// <summary>The file's bytes in the writer's buffer (good until it writes again).</summary>
    internal ReadOnlySpan<byte> Encode(KeptJsonWriter _writer)
    {
        var j = _writer.Start();
        j.WriteStartObject();
        j.WriteNumber("masterVolume", m_MasterVolume);
        j.WriteNumber("effectsVolume", m_EffectsVolume);
        j.WriteBoolean("fullScreen", m_FullScreen);
        j.WriteBoolean("vsync", m_VSync);
        // A missing placement is written as an explicit null, which readWindow accepts silently;
        // leaving the property out would be reported as a problem at the next read.
        if (m_Window is { } w)
        {
            j.WriteStartObject("window");
            j.WriteNumber("x", w.X);
            j.WriteNumber("y", w.Y);
            j.WriteNumber("width", w.Width);
            j.WriteNumber("height", w.Height);
            j.WriteBoolean("maximised", w.Maximised);
            j.WriteEndObject();
        }
        else j.WriteNull("window");
        j.WriteString("palette", PaletteFileName(m_Palette));
        j.WriteBoolean("reducedEffects", m_ReducedEffects);
        j.WriteBoolean("strongOutline", m_StrongOutline);
        j.WriteStartObject("keys");
        foreach (var a in KeyBindings.Actions)
        {
            // Each action's array has exactly SlotCount entries, with null holding the place of an
            // empty slot. readKeys refuses an array of any other length, and the position in it is
            // the slot number.
            j.WriteStartArray(KeyBindings.FileName(a));
            for (int s = 0; s < KeyBindings.SlotCount(a); s++)
            {
                if (m_Keys.Key(a, s) is { } k) j.WriteStringValue(KeyBindings.FileName(k));
                else j.WriteNullValue();
            }
            j.WriteEndArray();
        }
        j.WriteEndObject();
        j.WriteBoolean("steeringHintShown", m_SteeringHintShown);
        j.WriteEndObject();
        return _writer.Finish();
    }

    /// <summary>
    /// The settings a file holds. Each value is taken on its own: one that is missing, of the wrong kind or
    /// out of range keeps its default and is one line in <paramref name="_problems"/>; a file that is not a
    /// JSON object at all gives every default and one line.
    /// </summary>
    public static PlayerSettings Decode(byte[] _bytes, List<string> _problems)
    {
        var s = new PlayerSettings();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so a file edited by hand can still be
            // read. Encode nests three levels deep (root, keys, one action's array), well within
            // the limit of 8; deeper nesting throws a JsonException and ends in the catch below.
            doc = JsonDocument.Parse(_bytes, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            _problems.Add($"not readable as JSON ({firstLine(e.Message)}); every setting takes its default");
            return s;
        }
        // The elements read below are views into the document and stop working once it is
        // disposed, so every value has to be taken out inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                _problems.Add("not a JSON object; every setting takes its default");
                return s;
            }
            // The field's present value is passed as the default, so each default number is stated
            // only at its field.
            s.m_MasterVolume = readInt(root, "masterVolume", 0, 100, s.m_MasterVolume, _problems);
            s.m_EffectsVolume = readInt(root, "effectsVolume", 0, 100, s.m_EffectsVolume, _problems);
            s.m_FullScreen = readBool(root, "fullScreen", s.m_FullScreen, _problems);
            s.m_VSync = readBool(root, "vsync", s.m_VSync, _problems);
            s.m_Window = readWindow(root, _problems);
            s.m_Palette = readPalette(root, _problems);
            s.m_ReducedEffects = readBool(root, "reducedEffects", s.m_ReducedEffects, _problems);
            s.m_StrongOutline = readBool(root, "strongOutline", s.m_StrongOutline, _problems);
            s.m_Keys = readKeys(root, _problems);
            s.m_SteeringHintShown = readBool(root, "steeringHintShown", s.m_SteeringHintShown, _problems);
        }
        return s;
    }

    private static string firstLine(string _text)
    {
        // A problem is meant to be one line, so only the part of the parser's message before its
        // first line break is kept.
        int n = _text.IndexOf('\n', StringComparison.Ordinal);
        return n < 0 ? _text : _text[..n];
    }

    private static string shown(JsonElement _e)
    {
        // Quotes the offending JSON as it stands in the file, cut to 40 characters and an
        // ellipsis, so a large wrong value cannot flood the problem line.
        string raw = _e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }

    private static bool find(JsonElement _root, string _name, List<string> _problems, string _default, out JsonElement _value)
    {
        // The name must match exactly, including case. When this returns false the value is an
        // undefined element, so callers return their default without looking at it.
        if (_root.TryGetProperty(_name, out _value)) return true;
        _problems.Add($"{_name} is missing; using {_default}");
        return false;
    }

    private static int readInt(JsonElement _root, string _name, int _min, int _max, int _default, List<string> _problems)
    {
        string def = _default.ToString(CultureInfo.InvariantCulture);
        if (!find(_root, _name, _problems, def, out var v)) return _default;
        // The kind is tested first because TryGetInt32 throws on anything but a number; on a
        // fraction or an overflow it just returns false. Out-of-range values are not clamped: a
        // masterVolume of 101 gives the default 100, and so does -5.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= _min && n <= _max) return n;
        _problems.Add($"{_name} is {shown(v)}, not a whole number from {_min} to {_max}; using {def}");
        return _default;
    }

    private static bool readBool(JsonElement _root, string _name, bool _default, List<string> _problems)
    {
        string def = _default ? "true" : "false";
        if (!find(_root, _name, _problems, def, out var v)) return _default;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        _problems.Add($"{_name} is {shown(v)}, not true or false; using {def}");
        return _default;
    }

    private static MissilePalette readPalette(JsonElement _root, List<string> _problems)
    {
        if (!find(_root, "palette", _problems, "designed", out var v)) return MissilePalette.Designed;
        // The comparison is exact, so "High-Contrast" with capitals matches nothing and falls
        // through to the problem line, as does any value that is not a string.
        if (v.ValueKind == JsonValueKind.String)
            foreach (var p in Enum.GetValues<MissilePalette>())
                if (v.GetString() == PaletteFileName(p)) return p;
        _problems.Add($"palette is {shown(v)}, not \"designed\", \"high-contrast\" or \"colour-safe\"; using designed");
        return MissilePalette.Designed;
    }

    /// <summary>
    /// Bounds x and y on both sides of zero, since a window may lie left of or above the origin,
    /// and caps the width and height.
    /// </summary>
    private const int PLACE_LIMIT = 100_000;

    private static WindowPlacement? readWindow(JsonElement _root, List<string> _problems)
    {
        // A missing window is reported by find, but null is a legitimate value and returns without
        // a problem line.
        if (!find(_root, "window", _problems, "the default place", out var v) || v.ValueKind == JsonValueKind.Null) return null;
        // The placement is taken whole or not at all: a width one below MinWidth discards a good
        // x, y and height as well.
        if (v.ValueKind == JsonValueKind.Object
            && part(v, "x", -PLACE_LIMIT, PLACE_LIMIT, out int x) && part(v, "y", -PLACE_LIMIT, PLACE_LIMIT, out int y)
            && part(v, "width", WindowPlacement.MinWidth, PLACE_LIMIT, out int w) && part(v, "height", WindowPlacement.MinHeight, PLACE_LIMIT, out int h)
            && v.TryGetProperty("maximised", out var m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return new WindowPlacement(x, y, w, h, m.GetBoolean());
        _problems.Add($"window is {shown(v)}, not a place (x, y, width, height, maximised); using the default place");
        return null;

        static bool part(JsonElement _o, string _name, int _min, int _max, out int _n)
        {
            // TryGetInt32 may never be reached, and an out parameter must be assigned on every
            // path, so it starts at 0.
            _n = 0;
            return _o.TryGetProperty(_name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out _n) && _n >= _min && _n <= _max;
        }
    }

    /// <summary>
    /// Works in two passes: the first settles the wanted keys of each action on its own, the second
    /// binds them all into an empty set, where clashes between actions show up.
    /// </summary>
    private static KeyBindings readKeys(JsonElement _root, List<string> _problems)
    {
        var defaults = KeyBindings.Defaults();
        if (!find(_root, "keys", _problems, "the default keys", out var v)) return defaults;
        if (v.ValueKind != JsonValueKind.Object)
        {
            _problems.Add($"keys is {shown(v)}, not an object of actions; using the default keys");
            return defaults;
        }
        // Every action's keys first (an unreadable action its defaults), then bound all together, so
        // that keys swapped between two actions read back as they were written.
        var wanted = new GameKey?[KeyBindings.Actions.Length][];
        foreach (var a in KeyBindings.Actions)
        {
            string name = "keys." + KeyBindings.FileName(a);
            int slots = KeyBindings.SlotCount(a);
            var got = new GameKey?[slots];
            // The defaults go in first, so an action that is missing or unreadable keeps them
            // without further work.
            for (int i = 0; i < slots; i++) got[i] = defaults.Key(a, i);
            // Indexing by the enum value requires the actions' values to run from 0 to one less
            // than the length of KeyBindings.Actions.
            wanted[(int)a] = got;
            if (!v.TryGetProperty(KeyBindings.FileName(a), out var list))
            {
                _problems.Add($"{name} is missing; using its default keys");
                continue;
            }
            // Keys are collected apart from the defaults, so an action with one bad slot does not
            // end up with a mixture of the two.
            var read = new GameKey?[slots];
            bool ok = list.ValueKind == JsonValueKind.Array && list.GetArrayLength() == slots;
            for (int i = 0; ok && i < slots; i++)
            {
                var e = list[i];
                // Only a slot after the first may be empty: [key, null] is accepted, [null, key]
                // sends the action back to its defaults.
                if (e.ValueKind == JsonValueKind.Null && i > 0) read[i] = null;
                else if (e.ValueKind == JsonValueKind.String && KeyBindings.TryParse(e.GetString()!, out var k) && KeyBindings.ReservedFor(a, k) == null) read[i] = k;
                else ok = false;
            }
            if (ok) wanted[(int)a] = read;
            else _problems.Add($"{name} is {shown(list)}, not {slots} key name{(slots > 1 ? "s (the second may be null)" : "")}; using its default keys");
        }
        var keys = KeyBindings.Empty();
        // A clash can also come from an action that fell back: if its default key was given to
        // another action in the file, the second bind fails. One clash drops all the keys read,
        // not just the two involved.
        foreach (var a in KeyBindings.Actions)
            for (int i = 0; i < wanted[(int)a].Length; i++)
                if (wanted[(int)a][i] is { } k && !keys.TryBind(a, i, k, out _))
                {
                    _problems.Add($"keys: {KeyBindings.FileName(k)} is bound to two actions; using the default keys");
                    return defaults;
                }
        return keys.IsValid() ? keys : defaults;
    }
}
