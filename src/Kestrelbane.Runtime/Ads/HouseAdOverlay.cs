/*
 * Ties the ad network into the frame loop and paints its ads out of filled rectangles and text.
 * The overlay only forwards each call to AdNetwork, while HouseAdArt has two ways in, one for
 * banners and one for full-screen ads. Both work out their rectangles afresh on each call from the
 * screen size and the dp scale, so a resized window needs no other step. The painter's later calls
 * cover earlier ones, so plates come before tiles and text, and y grows upwards, so content is
 * stacked from the top by subtracting. Nothing here takes AdNetwork.Gate.
 */
namespace Kestrelbane.Runtime.Ads;

/// <summary>The network's place in the frame loop: it runs the network's frame work and draws its ads over the game.</summary>
internal sealed class HouseAdOverlay : IScreenOverlay
{
    public bool CapturesPointer => AdNetwork.CapturesPointer;

    public void Update() => AdNetwork.Tick();

    public void Draw(IPainter painter) => AdNetwork.Draw(painter);
}

/// <summary>Where the parts of a full-screen ad sit, in screen pixels (origin bottom left).</summary>
internal static class HouseAdLayout
{
    public static float Dp => BannerSize.PixelsPerDp;

    /// <summary>The area the full-screen ad lays its content in: the safe area.</summary>
    public static Rect Card() => ScreenInfo.SafeArea;

    /// <summary>The round close button at the card's top right.</summary>
    public static Rect CloseButton(Rect card)
    {
        // With a shorter side of 822 pixels the scale is 2, so the button is 88 pixels wide and 28
        // from the edges. It uses the full dp scale, so it keeps its size when DrawFullScreen
        // shrinks the rest for a short card.
        float k = Dp, s = 44 * k, m = 14 * k;
        return new Rect(card.XMax - m - s, card.YMax - m - s, s, s);
    }
}

/// <summary>Draws the house ads in the game's look: dark calm plates, bright framed tiles, rounded corners.</summary>
internal static class HouseAdArt
{
    private static readonly Colour Backdrop = Colour.FromBytes(0x0A, 0x0D, 0x18);
    private static readonly Colour Plate = Colour.FromBytes(0x15, 0x1B, 0x2A);
    private static readonly Colour InnerPlate = Colour.FromBytes(0x1D, 0x25, 0x39);
    private static readonly Colour Ink = Colour.FromBytes(0xF2, 0xF5, 0xFA);
    private static readonly Colour SoftInk = Colour.FromBytes(0xA9, 0xB3, 0xC7);
    private static readonly Colour DimInk = Colour.FromBytes(0x6C, 0x76, 0x8C);
    private static readonly Colour DarkInk = Colour.FromBytes(0x0E, 0x12, 0x20);
    private static readonly Colour Track = Colour.FromBytes(0x26, 0x30, 0x49);

    /// <summary>
    /// Both tables are filled once, so a countdown drawn every frame builds no new strings.
    /// </summary>
    private static readonly string[] SecondsText = Numbered(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private static readonly string[] RewardInText = Numbered(i => $"Reward in {i} s");

    private static string[] Numbered(Func<int, string> text)
    {
        // Entries 0 to 60; Seconds clamps to this range, so a longer wait reads as 60.
        var all = new string[61];
        for (int i = 0; i < all.Length; i++) all[i] = text(i);
        return all;
    }

    private static string Seconds(double s, string[] table)
    {
        // Rounds up, so 4.2 s left shows 5 and 0 appears only when the time has run out; negative
        // values clamp to 0.
        int n = (int)Math.Ceiling(s);
        return table[Math.Clamp(n, 0, table.Length - 1)];
    }

    // ----- pieces -----

    /// <summary>The game's block: a white rounded frame with the colour inside.</summary>
    private static void Tile(IPainter p, Rect r, Colour c)
    {
        p.FillRect(r, Colour.White, r.Width * 0.16f);
        // A tile 100 pixels wide gets a 13 pixel frame around a 74 pixel core.
        float inset = r.Width * 0.13f;
        p.FillRect(new Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset), c, r.Width * 0.08f);
    }

    private static void Tiles(IPainter p, Rect square, HouseAdCreative c)
    {
        // The first row sets the column count: a shorter row leaves its end empty and a longer one
        // is cut. The pattern needs at least one row.
        int rows = c.Pattern.Length, cols = c.Pattern[0].Length;
        // The smaller quotient keeps cells square, and the spare room is split evenly on both
        // sides. A 4 by 4 pattern in 200 by 100 pixels gets cells of 25, starting 50 pixels in.
        float cell = Math.Min(square.Width / cols, square.Height / rows);
        float x0 = square.X + (square.Width - cell * cols) / 2, y0 = square.Y + (square.Height - cell * rows) / 2;
        float gap = cell * 0.1f;
        for (int row = 0; row < rows; row++)
        {
            string line = c.Pattern[row];
            for (int col = 0; col < cols && col < line.Length; col++)
            {
                char ch = line[col];
                if (ch == '.') continue;
                // 'A' is colour 0; a letter past the last colour takes the last one, so with four
                // colours 'F' gives index 3.
                int i = Math.Clamp(ch - 'A', 0, c.Tiles.Length - 1);
                // The pattern is written top row first but y grows upwards, so row 0 of 4 lands
                // three cells above y0.
                float y = y0 + (rows - 1 - row) * cell;
                Tile(p, new Rect(x0 + col * cell + gap / 2, y + gap / 2, cell - gap, cell - gap), c.Tiles[i]);
            }
        }
    }

    private static void Badge(IPainter p, float x, float yTop, float k, Colour accent)
    {
        bool test = Array.IndexOf(AdNetwork.TestDevicesUnlocked, AdNetwork.DeviceId) >= 0;
        string text = test ? "Test ad" : "Ad";
        // The widths are fixed per label rather than measured, so a changed text needs its own
        // number here.
        float h = 14 * k, w = (test ? 46 : 24) * k;
        var r = new Rect(x, yTop - h, w, h);
        p.FillRect(r, accent, h / 2);
        p.Text(text, r, 9.5f * k, DarkInk, bold: true);
    }

    private static void Pill(IPainter p, Rect r, Colour accent, string text, float size, bool pressed)
    {
        if (pressed) p.FillRect(r, Colour.White, r.Height / 2);
        else
        {
            p.FillRect(new Rect(r.X, r.Y - r.Height * 0.06f, r.Width, r.Height), Shade(accent, 0.55f), r.Height / 2); // a lip beneath: pressable
            p.FillRect(r, accent, r.Height / 2);
        }
        p.Text(text, r, size, DarkInk, bold: true);
    }

    /// <summary>
    /// Scales the colour channels only; alpha stays, so a shaded shape is as opaque as its source.
    /// </summary>
    private static Colour Shade(Colour c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>An X of small squares, so it needs no glyph from the font.</summary>
    private static void Cross(IPainter p, Rect box, float thickness, Colour c)
    {
        // Steps of about 0.4 of the thickness make neighbouring squares overlap into a solid
        // stroke. A box of 15.84 with thickness 2.6 gives 15 steps.
        int steps = Math.Max(8, (int)(box.Width / Math.Max(1, thickness * 0.4f)));
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float x = box.X + t * (box.Width - thickness);
            p.FillRect(new Rect(x, box.Y + t * (box.Height - thickness), thickness, thickness), c, thickness * 0.3f);
            p.FillRect(new Rect(x, box.YMax - thickness - t * (box.Height - thickness), thickness, thickness), c, thickness * 0.3f);
        }
    }

    // ----- banners -----

    public static void DrawBanner(IPainter p, Banner b, bool pressed)
    {
        // Read once into a local, so the null check and all the drawing use the same creative even
        // if a load replaces it meanwhile. It is null until a load has filled the banner.
        var c = b.CreativeUnlocked;
        if (c == null) return;
        Rect r = b.ScreenRect;
        float k = HouseAdLayout.Dp;
        if (b.Size.Kind == BannerKind.MediumRectangle) { DrawRectangle(p, r, c, k, pressed); return; }

        float radius = 6 * k;
        p.FillRect(r, Plate, radius);
        p.StrokeRect(r, c.Accent.WithAlpha(0.5f), Math.Max(1, 1.2f * k), radius);
        float pad = 7 * k;
        float icon = r.Height - 2 * pad;
        var iconRect = new Rect(r.X + pad + 2 * k, r.Y + pad, icon, icon);
        p.FillRect(iconRect, InnerPlate, 6 * k);
        Tiles(p, Inset(iconRect, icon * 0.1f), c);

        float ctaW = 84 * k, ctaH = Math.Min(30 * k, r.Height - 2 * pad);
        var cta = new Rect(r.XMax - pad - 4 * k - ctaW, r.Y + (r.Height - ctaH) / 2, ctaW, ctaH);
        Pill(p, cta, c.Accent, c.Action, 11 * k, pressed);

        // The text gets what lies between icon and button: on a 320 by 50 dp banner it starts at
        // 55 and the button at 225, which leaves 162 dp after the 8 dp gap.
        float tx = iconRect.XMax + 10 * k, tw = cta.X - 8 * k - tx;
        float mid = r.Y + r.Height / 2;
        // The title rests on the middle line and the smaller text hangs just below it, so the pair
        // stays together at any strip height.
        p.Text(c.Title, new Rect(tx, mid, tw, r.Height / 2 - pad * 0.4f), 15 * k, Ink, TextAlign.Left, TextVerticalAlign.Bottom, bold: true);
        p.Text(c.Line, new Rect(tx, r.Y + pad * 0.4f, tw, r.Height / 2 - pad * 0.4f - 2 * k), 10.5f * k, SoftInk, TextAlign.Left, TextVerticalAlign.Top);
        Badge(p, r.X + 3 * k, r.YMax - 3 * k, k * 0.85f, c.Accent);
    }

    private static void DrawRectangle(IPainter p, Rect r, HouseAdCreative c, float k, bool pressed)
    {
        float radius = 14 * k, pad = 14 * k;
        p.FillRect(new Rect(r.X, r.Y - 3 * k, r.Width, r.Height), new Colour(0, 0, 0, 0.35f), radius); // a soft drop shadow
        p.FillRect(r, Plate, radius);
        p.StrokeRect(r, c.Accent.WithAlpha(0.55f), Math.Max(1, 1.5f * k), radius);

        var art = new Rect(r.X + pad, r.YMax - pad - 112 * k, r.Width - 2 * pad, 112 * k);
        p.FillRect(art, InnerPlate, 10 * k);
        float halo = art.Height * 0.92f;
        p.FillRect(new Rect(art.Centre.X - halo / 2, art.Centre.Y - halo / 2, halo, halo), c.Accent.WithAlpha(0.08f), halo / 2);
        Tiles(p, Inset(art, 8 * k), c);

        var cta = new Rect(r.X + pad, r.Y + pad, r.Width - 2 * pad, 38 * k);
        Pill(p, cta, c.Accent, c.Action, 14 * k, pressed);

        float below = art.Y - 6 * k;
        p.Text(c.Title, new Rect(r.X + pad, below - 30 * k, r.Width - 2 * pad, 30 * k), 20 * k, Ink, TextAlign.Left, bold: true);
        p.FillRect(new Rect(r.X + pad, below - 34 * k, 32 * k, 3 * k), c.Accent, 1.5f * k);
        // This text takes the height left between the accent bar and the button. In the 250 dp
        // rectangle the button ends at 52 and the art starts at 124, so it runs from 56 to 80.
        p.Text(c.Line, new Rect(r.X + pad, cta.YMax + 4 * k, r.Width - 2 * pad, below - 38 * k - cta.YMax - 4 * k), 12.5f * k, SoftInk, TextAlign.Left);
        Badge(p, r.X + pad, r.YMax - 5 * k, k * 0.9f, c.Accent);
    }

    // ----- full-screen ads -----

    public static void DrawFullScreen(IPainter p, FullScreenAd ad, double now, bool closePressed)
    {
        var c = ad.Creative;
        float k = HouseAdLayout.Dp;
        // Covers the whole screen, including the margins outside the safe area, so the game does
        // not show around the card.
        p.FillRect(new Rect(0, 0, ScreenInfo.Width, ScreenInfo.Height), Backdrop);
        Rect card = HouseAdLayout.Card();

        var rewarded = ad as RewardedVideo;
        // A short card (a landscape window) draws the whole block smaller rather than let it run off.
        float tallest = 72 + 48 + 40 + 28 + 44 + 8 + 4 + 16 + 48 + 28 + 54 + (rewarded != null ? 72 + 30 : 0);
        // The sum is 390 dp, or 492 with the countdown, counting the art at its 40 dp minimum. A
        // rewarded ad on a card 411 pixels high at scale 1 is drawn at about 0.835. Change these
        // numbers together with the spacings below.
        if (card.Height < tallest * k) k = card.Height / tallest;
        float cw = Math.Min(card.Width - 56 * k, 420 * k);
        float cx = card.X + card.Width / 2;
        float region = card.Height - 72 * k - 48 * k;
        float art = Math.Min(cw * 0.8f, card.Height * 0.34f);
        // Everything below the art, the rewarded countdown and its "no reward" line included; on a short
        // card the art gives way so the lines never run into the footer.
        float below = 28 * k + 44 * k + 8 * k + 4 * k + 16 * k + 48 * k + 28 * k + 54 * k + (rewarded != null ? 72 * k + 30 * k : 0);
        // The art takes only the room the lines leave. At the shrunken scale that is exactly 40 *
        // k, so the floor then only absorbs rounding.
        art = Math.Max(Math.Min(art, region - below), 40 * k);
        float block = art + below;
        // Centres the block between the 72 dp top margin and the 48 dp bottom one; top is its
        // upper edge.
        float top = card.Y + 48 * k + region / 2 + block / 2;
        top = Math.Min(top, card.YMax - 72 * k);

        var artRect = new Rect(cx - art / 2, top - art, art, art);
        float halo = art * 1.5f;
        p.FillRect(new Rect(cx - halo / 2, artRect.Centre.Y - halo / 2, halo, halo), c.Accent.WithAlpha(0.07f), halo / 2);
        // A negative inset grows the rectangle, so the plate reaches 4% beyond the art on each
        // side.
        p.FillRect(Inset(artRect, -art * 0.04f), InnerPlate, art * 0.12f);
        Tiles(p, Inset(artRect, art * 0.06f), c);

        // From here y is a pen moving down; its steps up to the button's lower edge must add up to
        // the 230 dp counted in below.
        float y = artRect.Y - 28 * k;
        p.Text(c.Title, new Rect(card.X, y - 44 * k, card.Width, 44 * k), 32 * k, Ink, bold: true);
        y -= 44 * k + 8 * k;
        p.FillRect(new Rect(cx - 24 * k, y - 4 * k, 48 * k, 4 * k), c.Accent, 2 * k);
        y -= 4 * k + 16 * k;
        p.Text(c.Line, new Rect(cx - cw / 2, y - 48 * k, cw, 48 * k), 17 * k, SoftInk, TextAlign.Centre, TextVerticalAlign.Top);
        y -= 48 * k + 28 * k;
        float ctaW = Math.Min(cw * 0.72f, 280 * k);
        Pill(p, new Rect(cx - ctaW / 2, y - 54 * k, ctaW, 54 * k), c.Accent, c.Action, 18 * k, false);
        y -= 54 * k;

        if (rewarded != null)
        {
            // The floor keeps the division for the progress bar defined when the countdown is set
            // to 0.
            double total = Math.Max(0.001, AdNetworkSettings.RewardCountdownSeconds);
            // Once the reward is earned this is 0 whatever the clock says, so label and bar agree.
            double left = rewarded.Rewarded ? 0 : Math.Max(0, total - (now - ad.ShownAt));
            y -= 30 * k;
            string label = rewarded.Rewarded ? "Reward earned!" : Seconds(left, RewardInText);
            p.Text(label, new Rect(card.X, y - 22 * k, card.Width, 22 * k), 16 * k, rewarded.Rewarded ? c.Accent : Ink, bold: true);
            y -= 22 * k + 10 * k;
            var trackRect = new Rect(cx - cw / 2, y - 8 * k, cw, 8 * k);
            p.FillRect(trackRect, Track, 4 * k);
            // With a 30 s countdown, 12 s after showing leaves 18 and fills 0.4 of the track.
            float done = (float)Math.Clamp(1 - left / total, 0, 1);
            // Never narrower than the track is high, so the rounded ends keep their shape at the
            // start.
            if (done > 0) p.FillRect(new Rect(trackRect.X, trackRect.Y, Math.Max(8 * k, trackRect.Width * done), trackRect.Height), c.Accent, 4 * k);
            if (!rewarded.Rewarded)
                p.Text("Closing early gives no reward", new Rect(card.X, trackRect.Y - 30 * k, card.Width, 20 * k), 14 * k, SoftInk);
        }

        // The footer sits in the card's bottom margin, clear of the block above it.
        p.Text("A house ad from our own studio", new Rect(card.X, card.Y + 12 * k, card.Width, 20 * k), 13 * k, SoftInk);
        Badge(p, card.X + 16 * k, card.YMax - 27 * k, k * 1.15f, c.Accent);

        Rect close = HouseAdLayout.CloseButton(card);
        bool closable = AdNetwork.CanClose(ad, now);
        // A press shows only when the ad can be closed, so the button does not seem to respond
        // during the wait.
        p.FillRect(close, closePressed && closable ? InnerPlate : Plate, close.Width / 2);
        p.StrokeRect(close, (closable ? Ink : DimInk).WithAlpha(0.6f), Math.Max(1, 1.5f * k), close.Width / 2);
        if (closable) Cross(p, Inset(close, close.Width * 0.32f), 2.6f * k, Ink);
        else
        {
            double wait = AdNetworkSettings.InterstitialCloseDelaySeconds - (now - ad.ShownAt);
            p.Text(Seconds(wait, SecondsText), close, 16 * k, DimInk);
        }
    }

    /// <summary>
    /// Moves each side in by d, so width and height shrink by twice that; d must stay below half
    /// the shorter side.
    /// </summary>
    private static Rect Inset(Rect r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);
}
