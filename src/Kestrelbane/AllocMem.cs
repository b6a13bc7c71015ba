using System.Globalization;
using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// Developer overlay: managed-heap statistics and the frame rate in a small box at the top left.
/// The text is rebuilt only when one of the shown figures changes, so an idle overlay allocates nothing.
/// </summary>
public sealed class AllocMem : Component
{
    public bool show = true;
    public bool showFPS;
    public bool showInEditor;

    public float lastCollect;
    public float lastCollectNum;
    public float delta;
    public float lastDeltaTime;
    public int allocRate;
    public int lastAllocMemory;
    public float lastAllocSet = -9999;
    public int allocMem;
    public int collectAlloc;
    public int peakAlloc;

    /// <summary>Key that switches the overlay on and off (none: only the scene decides).</summary>
    public bool u_ToggleWithF3 = true;

    private string _text = "";

    /// <summary>The text drawn last.</summary>
    public string Text => _text;

    protected override void OnStart()
    {
        // Our immediate-mode drawing has no automatic layout pass to turn off.
    }

    protected override void OnFrame()
    {
        if (u_ToggleWithF3 && PlayerSettings.Current.m_Keys.WasPressed(InputAction.Overlay) && !OptionsPanelScript.isBindingKey) show = !show;
    }

    protected override void OnImmediateDraw(ImmediateDrawing drawing)
    {
        if (!show) return;
        if (!AppServices.IsPlaying && !showInEditor) return;

        float now = GameTime.RealTimeSinceStartup;
        int n = AppServices.YoungCollectionCount;
        if (lastCollectNum != n)
        {
            lastCollectNum = n;
            delta = now - lastCollect;
            lastCollect = now;
            lastDeltaTime = GameTime.UnscaledFrameDuration;
            collectAlloc = allocMem;
        }

        allocMem = unchecked((int)AppServices.HeapAllocatedBytes);
        if (allocMem > peakAlloc) peakAlloc = allocMem;

        if (now - lastAllocSet > 0.3f)
        {
            int d = allocMem - lastAllocMemory;
            lastAllocMemory = allocMem;
            lastAllocSet = now;
            if (d >= 0) allocRate = d;
        }

        RebuildTextIfChanged();
        drawing.Box(new Rect(5, 5, 310, showFPS ? 96 : 80));
        drawing.Label(new Rect(10, 5, 1000, 200), _text);
    }

    private void RebuildTextIfChanged()
    {
        var c = CultureInfo.CurrentCulture;
        float fps = 1f / GameTime.UnscaledFrameDuration;
        // The key holds the shown figures at their shown precision; equal keys mean equal text.
        long k0 = (long)MathF.Round(allocMem / 1000000f), k1 = (long)MathF.Round(peakAlloc / 1000000f), k2 = (long)MathF.Round(collectAlloc / 1000000f);
        long k3 = (long)MathF.Round(allocRate / 1000000f * 10f), k4 = (long)MathF.Round(delta * 100f), k5 = (long)MathF.Round(lastDeltaTime * 1000f);
        long k6 = showFPS ? (long)MathF.Round(fps * 10f) : -1;
        if (_text.Length > 0 && _key0 == k0 && _key1 == k1 && _key2 == k2 && _key3 == k3 && _key4 == k4 && _key5 == k5 && _key6 == k6 && _keyFps == showFPS)
            return;
        _key0 = k0; _key1 = k1; _key2 = k2; _key3 = k3; _key4 = k4; _key5 = k5; _key6 = k6; _keyFps = showFPS;

        string text =
            "Currently allocated " + (allocMem / 1000000f).ToString("F0", c) + "mb\n" +
            "Peak allocated " + (peakAlloc / 1000000f).ToString("F0", c) + "mb (last\tcollect " + (collectAlloc / 1000000f).ToString("F0", c) + " mb)\n" +
            "Allocation rate " + (allocRate / 1000000f).ToString("F1", c) + "mb\n" +
            "Collection frequency " + delta.ToString("F2", c) + "s\n" +
            "Last collect delta " + lastDeltaTime.ToString("F3", c) + "s (" + (1f / lastDeltaTime).ToString("F1", c) + " fps)";
        if (showFPS) text += "\n" + fps.ToString("F1", c) + " fps";
        _text = text;
    }

    private long _key0 = long.MinValue, _key1, _key2, _key3, _key4, _key5, _key6;
    private bool _keyFps;
}
