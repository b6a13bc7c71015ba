namespace Kestrelbane.Runtime.Ads;

public enum BannerKind { Standard, MediumRectangle, AnchoredPortrait }

/// <summary>Where a banner sits: centred horizontally at the top or the bottom of the safe area, or in the middle of the screen.</summary>
public enum BannerPlace { Top, Bottom, Centre }

/// <summary>
/// A banner's size in density-independent units ("dp"; the screen's shorter side is <see cref="ScreenWidthDp"/> of them).
/// </summary>
public readonly struct BannerSize : IEquatable<BannerSize>
{
    /// <summary>The width that stands for "as wide as the screen" in <see cref="AnchoredForPortrait"/>.</summary>
    public const int FullWidth = -1;

    /// <summary>The screen's shorter side in dp, as on a typical phone held upright.</summary>
    public const float ScreenWidthDp = 411;

    private BannerSize(BannerKind kind, int widthDp, int heightDp)
    {
        Kind = kind;
        WidthDp = widthDp;
        HeightDp = heightDp;
    }

    public BannerKind Kind { get; }
    /// <summary>Width in dp, or <see cref="FullWidth"/>.</summary>
    public int WidthDp { get; }
    /// <summary>Height in dp, or 0 when it follows the width (anchored).</summary>
    public int HeightDp { get; }

    /// <summary>The standard banner, 320 × 50 dp.</summary>
    public static BannerSize Standard => new(BannerKind.Standard, 320, 50);

    /// <summary>The medium rectangle, 300 × 250 dp.</summary>
    public static BannerSize MediumRectangle => new(BannerKind.MediumRectangle, 300, 250);

    /// <summary>A banner anchored to the top or bottom edge in portrait: the given width (or <see cref="FullWidth"/>), a height that suits it.</summary>
    public static BannerSize AnchoredForPortrait(int widthDp) => new(BannerKind.AnchoredPortrait, widthDp is FullWidth or > 0 ? widthDp : FullWidth, 0);

    /// <summary>Pixels per dp on the current screen.</summary>
    public static float PixelsPerDp => Math.Max(1, Math.Min(ScreenInfo.Width, ScreenInfo.Height)) / ScreenWidthDp;

    /// <summary>The size in dp on the current screen.</summary>
    public Vec2 SizeDp
    {
        get
        {
            if (Kind != BannerKind.AnchoredPortrait) return new Vec2(WidthDp, HeightDp);
            float w = WidthDp == FullWidth ? ScreenInfo.SafeArea.Width / PixelsPerDp : WidthDp;
            float h = Math.Clamp(MathF.Round(w * 0.15f), 50, 90);
            return new Vec2(w, h);
        }
    }

    /// <summary>The size in screen pixels.</summary>
    public Vec2 SizePixels => SizeDp * PixelsPerDp;

    public bool Equals(BannerSize other) => Kind == other.Kind && WidthDp == other.WidthDp && HeightDp == other.HeightDp;
    public override bool Equals(object? obj) => obj is BannerSize s && Equals(s);
    public override int GetHashCode() => HashCode.Combine(Kind, WidthDp, HeightDp);
    public static bool operator ==(BannerSize a, BannerSize b) => a.Equals(b);
    public static bool operator !=(BannerSize a, BannerSize b) => !a.Equals(b);
    public override string ToString() => Kind == BannerKind.AnchoredPortrait ? $"anchored portrait {(WidthDp == FullWidth ? "full width" : WidthDp + " dp")}" : $"{Kind} {WidthDp}x{HeightDp} dp";
}

/// <summary>
/// A banner view of the house network: created for an ad unit id, a size and a place, it is visible until
/// hidden, draws its ad once a load has filled it, and raises <see cref="Loaded"/> or <see cref="LoadFailed"/>
/// on a worker thread after each load.
/// </summary>
public sealed class Banner : IAdObject
{
    private volatile bool _destroyed;
    private volatile bool _visible = true;
    private HouseAdCreative? _creative;
    private int _loads;

    public Banner(string adUnitId, BannerSize size, BannerPlace place)
    {
        AdUnitId = adUnitId ?? "";
        Size = size;
        Place = place;
        AdNetwork.Add(this);
    }

    public string AdUnitId { get; }
    public BannerSize Size { get; }
    public BannerPlace Place { get; }

    /// <summary>Raised on a worker thread when a load has filled the banner.</summary>
    public event Action? Loaded;

    /// <summary>Raised on a worker thread when a load has failed; the banner keeps its earlier ad, if any.</summary>
    public event Action<AdError>? LoadFailed;

    public bool IsDestroyed => _destroyed;
    public bool IsVisible => _visible && !_destroyed;
    /// <summary>True once a load has filled it.</summary>
    public bool HasAd { get { lock (AdNetwork.Gate) return _creative != null; } }
    /// <summary>Loads asked for so far.</summary>
    public int LoadCount { get { lock (AdNetwork.Gate) return _loads; } }

    /// <summary>Visible, filled and not destroyed: drawn and taking the pointer.</summary>
    public bool IsOnScreen => IsVisible && HasAd;

    internal HouseAdCreative? Creative { get { lock (AdNetwork.Gate) return _creative; } }
    internal HouseAdCreative? CreativeUnlocked => _creative;

    /// <summary>The banner's rectangle in screen pixels (origin bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Vec2 s = Size.SizePixels;
            Rect safe = ScreenInfo.SafeArea;
            float x = safe.X + (safe.Width - s.X) / 2;
            float y = Place switch
            {
                BannerPlace.Top => safe.YMax - s.Y,
                BannerPlace.Bottom => safe.Y,
                _ => (ScreenInfo.Height - s.Y) / 2,
            };
            if (Place == BannerPlace.Centre) x = (ScreenInfo.Width - s.X) / 2;
            return new Rect(MathF.Round(x), MathF.Round(y), MathF.Round(s.X), MathF.Round(s.Y));
        }
    }

    /// <summary>Asks for an ad; the answer comes after the load latency as <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    public void Load(LoadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_destroyed) return;
        lock (AdNetwork.Gate) _loads++;
        AdNetwork.ScheduleLoad(this, AdUnitId, (error, creative, _) =>
        {
            if (error == null && creative == null) error = new AdError(AdErrorCode.NoFill, "the network answered without an ad");
            if (error != null)
            {
                LoadFailed?.Invoke(error);
                return;
            }
            lock (AdNetwork.Gate) _creative = creative;
            Loaded?.Invoke();
        });
    }

    public void Show() { if (!_destroyed) _visible = true; }

    public void Hide() => _visible = false;

    /// <summary>Takes the banner off the screen for good; its pending notices are dropped.</summary>
    public void Destroy()
    {
        if (_destroyed) return;
        MarkDestroyed();
        AdNetwork.Remove(this);
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        _visible = false;
    }
}
