using Engine;

namespace Pellor_Template;

/// <summary>
/// The template's object pool: copies of a template are taken active under a parent and handed back
/// inactive for reuse, instead of being made and destroyed each time. Per run.
/// </summary>
public static class ObjectPoolBase
{
    // by reference: destroyed objects all compare equal under the engine's null test
    private static readonly Dictionary<GameObject, Stack<GameObject>> Free = new();
    private static readonly Dictionary<GameObject, GameObject> TemplateOf = new();

    [StaticReset]
    internal static void ResetStatics() { Free.Clear(); TemplateOf.Clear(); }

    /// <summary>An active copy of <paramref name="template"/> under <paramref name="parent"/>: a handed-back one if any, else a new one.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent)
    {
        if (Free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go == null) { TemplateOf.Remove(go!); continue; } // ended with its scene
                if (go.transform.parent != parent) go.transform.SetParent(parent, false);
                go.transform.SetAsLastSibling();
                go.SetActive(true);
                return go;
            }
        }
        var copy = EngineObject.Instantiate(template, parent, false);
        copy.SetActive(true);
        TemplateOf[copy] = template;
        return copy;
    }

    /// <summary>
    /// Makes copies of <paramref name="template"/> under <paramref name="parent"/> ahead of use and keeps
    /// them handed back (inactive), until <paramref name="count"/> wait for reuse; so the first uses in
    /// play take a ready copy instead of building one.
    /// </summary>
    public static void Prewarm(GameObject template, Transform? parent, int count)
    {
        if (template == null) { Debug.LogError("[Pellor_Template.ObjectPoolBase.Prewarm] no template"); return; }
        if (!Free.TryGetValue(template, out var stack)) Free[template] = stack = new Stack<GameObject>(count);
        while (stack.Count < count)
        {
            var copy = EngineObject.Instantiate(template, parent, false);
            copy.SetActive(false);
            TemplateOf[copy] = template;
            stack.Push(copy);
        }
    }

    /// <inheritdoc cref="Instantiate(GameObject, Transform?)"/>
    public static T Instantiate<T>(T template, Transform? parent) where T : Component
        => Instantiate(template.gameObject, parent).GetComponent<T>()!;

    /// <summary>Takes a copy away: a pooled one is deactivated for reuse, anything else is destroyed.</summary>
    public static void Destroy(GameObject instance)
    {
        if (instance == null) return;
        if (!TemplateOf.TryGetValue(instance, out var template)) { EngineObject.Destroy(instance); return; }
        if (!instance.activeSelf) return; // already handed back
        instance.SetActive(false);
        if (!Free.TryGetValue(template, out var stack)) Free[template] = stack = new Stack<GameObject>();
        stack.Push(instance);
    }

    /// <summary>Copies this pool has made this run (for tests and benchmarks).</summary>
    public static int CreatedCount => TemplateOf.Count;
}
