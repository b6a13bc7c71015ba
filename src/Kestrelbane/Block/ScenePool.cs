using Kestrelbane.Runtime;

namespace Kestrelbane;

/// <summary>
/// A fixed number of objects made from one template when the first level is built and reused for the
/// whole run, with the script of each slot looked up once (the pool's objects never change once made).
/// </summary>
public sealed class ScenePool<T> where T : Component
{
    private readonly T?[] _scripts;

    public ScenePool(int size)
    {
        Objects = new SceneObject?[size];
        _scripts = new T?[size];
    }

    /// <summary>The pooled objects by slot; empty slots until the pool is filled.</summary>
    public SceneObject?[] Objects { get; }

    public int Count => Objects.Length;

    /// <summary>Whether the slots' objects have been made.</summary>
    public bool Filled { get; private set; }

    /// <summary>The script of a slot; none for an empty or destroyed slot.</summary>
    public T? ScriptAt(int i)
    {
        var o = Objects[i];
        if (o == null || o.IsDestroyed) return null;
        var s = _scripts[i];
        if (s == null || s.SceneObject != o) s = _scripts[i] = o.GetComponent<T>();
        return s;
    }

    /// <summary>
    /// Makes every slot's object from <paramref name="prefab"/>, scaled and sorted as given and left
    /// inactive; <paramref name="prepare"/> sets up each slot's script. Without a template nothing is made;
    /// a pool already filled stays as it is.
    /// </summary>
    public void Fill(ObjectTemplate? prefab, float scale, int sortingOrder, Func<T, SpriteRenderer?> rendererOf, Action<T> prepare)
    {
        if (prefab == null || Filled) return;
        Filled = true;
        for (int i = 0; i < Objects.Length; i++)
        {
            var o = prefab.Instantiate();
            Objects[i] = o;
            o.Transform.LocalScale = new Vec3(scale, scale, 1);
            var s = o.GetComponent<T>();
            _scripts[i] = s;
            var sr = (s != null ? rendererOf(s) : null) ?? o.GetComponent<SpriteRenderer>();
            if (sr != null) sr.SortingOrder = sortingOrder;
            o.SetActive(false);
            if (s != null) prepare(s);
        }
    }

    /// <summary>Frees every slot: <paramref name="free"/> on its script, then the object is made inactive.</summary>
    public void FreeAll(Action<T> free)
    {
        for (int i = 0; i < Objects.Length; i++)
        {
            var s = ScriptAt(i);
            if (s != null) free(s);
            Objects[i]?.SetActive(false);
        }
    }
}
