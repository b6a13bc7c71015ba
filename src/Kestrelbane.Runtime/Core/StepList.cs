using System.Reflection;

namespace Kestrelbane.Runtime;

/// <summary>
/// The components with one kind of step whose objects are active, in creation order. A pass walks it with
/// <see cref="Cursor"/>; a component coming in or leaving during the pass moves the cursor with the items, so the
/// pass visits everything after its place exactly once, as a walk over every component that skipped inactive
/// ones would.
/// </summary>
internal sealed class StepList
{
    private readonly List<Component> _items = new();
    private int _reserved;

    /// <summary>The place of the pass in progress; -1 when none runs.</summary>
    public int Cursor = -1;

    public int Count => _items.Count;
    public Component this[int i] => _items[i];

    /// <summary>Room for every component of the kind, active or not, taken when it is made (at a load), so a pool
    /// coming into play never grows the list.</summary>
    public void Reserve(int change)
    {
        _reserved += change;
        if (change > 0) _items.EnsureCapacity(_reserved);
    }

    public void Add(Component c)
    {
        int at = Find(c.Order);
        if (at < _items.Count && _items[at] == c) return;
        _items.Insert(at, c);
        if (Cursor >= 0 && at <= Cursor) Cursor++;
    }

    public void Remove(Component c)
    {
        int at = Find(c.Order);
        if (at >= _items.Count || _items[at] != c) return;
        _items.RemoveAt(at);
        if (Cursor >= 0 && at <= Cursor) Cursor--;
    }

    public void RemoveDestroyed() => _items.RemoveAll(static c => c.Destroyed);

    // The first place whose component was made no earlier than the order asked for.
    private int Find(int order)
    {
        int lo = 0, hi = _items.Count;
        if (hi > 0 && _items[hi - 1].Order < order) return hi; // the newest come last
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_items[mid].Order < order) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}

[Flags]
internal enum StepFlags { None = 0, Frame = 1, Fixed = 2, Paused = 4, Immediate = 8 }

/// <summary>Which steps a component type overrides, so the loop calls only those.</summary>
internal static class ComponentSteps
{
    private static readonly Dictionary<Type, StepFlags> Cache = new();

    public static StepFlags Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var f)) return f;
            f = StepFlags.None;
            if (Overrides(t, nameof(Component.OnFrame))) f |= StepFlags.Frame;
            if (Overrides(t, nameof(Component.OnFixedStep))) f |= StepFlags.Fixed;
            if (Overrides(t, nameof(Component.OnAppPaused))) f |= StepFlags.Paused;
            if (Overrides(t, nameof(Component.OnImmediateDraw))) f |= StepFlags.Immediate;
            Cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
