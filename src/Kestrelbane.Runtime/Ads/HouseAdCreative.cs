namespace Kestrelbane.Runtime.Ads;

/// <summary>
/// One of the house network's own ads: a small game of the same studio, with a title, a line, a call to
/// action and a picture of bright framed tiles drawn from a pattern (letters pick the tile colour, '.' is empty).
/// </summary>
internal sealed class HouseAdCreative
{
    private HouseAdCreative(string title, string line, string action, Colour accent, Colour[] tiles, string[] pattern)
    {
        Title = title;
        Line = line;
        Action = action;
        Accent = accent;
        Tiles = tiles;
        Pattern = pattern;
    }

    public string Title { get; }
    public string Line { get; }
    public string Action { get; }
    public Colour Accent { get; }
    public Colour[] Tiles { get; }
    public string[] Pattern { get; }

    private static Colour Hex(uint rgb) => Colour.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static readonly HouseAdCreative[] All =
    [
        new("PRISM STACK", "Stack bright blocks as high as you dare.", "PLAY FREE", Hex(0x38D9F5),
            [Hex(0x38D9F5), Hex(0xFF4FA3), Hex(0xFFD23F), Hex(0x7CF25B)],
            ["...A", "..BA", ".CBA", "DCBA"]),
        new("NIGHT ORBIT", "One tap. Endless orbits. Calm nights.", "TRY IT", Hex(0xFFB02E),
            [Hex(0xFFB02E), Hex(0x9B6BFF), Hex(0x38D9F5), Hex(0xFF5A5A)],
            [".AB.", "C..D", "B..A", ".DC."]),
        new("TIDE POOL", "A gentle puzzle of currents and colour.", "DIVE IN", Hex(0x2EE6B6),
            [Hex(0x2EE6B6), Hex(0x3F8CFF), Hex(0xFF7A59), Hex(0xFFE066)],
            ["AB..", ".ABC", "..AB", "C.A."]),
        new("PAPER COMET", "Fold it, throw it, chase its tail.", "FLY NOW", Hex(0xFF6B9A),
            [Hex(0xFF6B9A), Hex(0xFFD23F), Hex(0x38D9F5), Hex(0xB38CFF)],
            ["...A", "..AB", ".BC.", "CD.."]),
    ];
}
