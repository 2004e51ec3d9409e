using System.Numerics;
using Engine;

namespace Orvane.Util;

/// <summary>
/// Copies of a template made ahead, asleep under an inactive holder, for a later step to take as if
/// it had just copied them: a crowd copied at a scene's load leaves its first frame only waking
/// and placing it.
/// </summary>
public sealed class MadeAhead<T> where T : Component
{
    private readonly Queue<T> _copies = new();
    private readonly string _holderName;
    private GameObject? _holder;

    /// <param name="holderName">Name of the inactive object the copies sleep under.</param>
    public MadeAhead(string holderName) => _holderName = holderName;

    /// <summary>Copies of <paramref name="template"/> until <paramref name="count"/> are waiting, asleep under <paramref name="owner"/>.</summary>
    public void Fill(GameObject template, Transform owner, int count)
    {
        if (!_holder.IsAlive())
        {
            _holder = new GameObject(_holderName);
            _holder.transform.SetParent(owner, false);
            _holder.SetActive(false);
        }
        for (int i = _copies.Count; i < count; i++)
        {
            var c = EngineObject.Instantiate(template, _holder.transform).GetComponent<T>();
            if (c is not null) _copies.Enqueue(c);
        }
    }

    /// <summary>The next live copy, moved under <paramref name="parent"/> and placed as a fresh copy would be; null when none is left.</summary>
    public T? Take(Transform? parent)
    {
        while (_copies.TryDequeue(out var c))
        {
            if (!c) continue;
            var t = c.transform;
            t.SetParent(parent != null ? parent : null, true);
            t.localPosition = Vector3.Zero;
            t.localScale = Vector3.One;
            t.rotation = Quaternion.Identity;
            return c;
        }
        return null;
    }

    /// <summary>Destroys the copies nobody took.</summary>
    public void Drop()
    {
        while (_copies.TryDequeue(out var c)) if (c) EngineObject.Destroy(c.gameObject);
    }
}
