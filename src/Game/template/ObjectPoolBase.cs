using Engine;

namespace Pellor_Template;

/// <summary>
/// The template's object pool: copies of a template are taken active under a parent and handed back
/// inactive for reuse, instead of being made and destroyed each time. Per run.
/// </summary>
public static class ObjectPoolBase
{
    // by reference: destroyed objects all compare equal under the engine's null test
    private static readonly Dictionary<GameObject, Stack<GameObject>> Free = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<GameObject, GameObject> TemplateOf = new(ReferenceEqualityComparer.Instance);

    [StaticReset]
    internal static void ResetStatics()
    {
        Free.Clear();
        TemplateOf.Clear();
        // copies and templates that belong to a scene end with it: forget them then, or every visit leaves its set behind
        SceneManager.sceneUnloaded += _ => ForgetDestroyed();
    }

    /// <summary>Drops every template, free copy and copy record whose object has been destroyed.</summary>
    internal static void ForgetDestroyed()
    {
        List<GameObject>? dead = null;
        foreach (var (template, stack) in Free)
        {
            if (template.IsDestroyed) { (dead ??= new()).Add(template); continue; }
            if (stack.Any(g => g.IsDestroyed))
            {
                var alive = stack.Where(g => !g.IsDestroyed).Reverse().ToArray();
                stack.Clear();
                foreach (var g in alive) stack.Push(g);
            }
        }
        if (dead is not null) foreach (var t in dead) Free.Remove(t);
        dead?.Clear();
        foreach (var (copy, template) in TemplateOf)
            if (copy.IsDestroyed || template.IsDestroyed) (dead ??= new()).Add(copy); // a live copy of a gone template is destroyed, not pooled, when handed back
        if (dead is not null) foreach (var c in dead) TemplateOf.Remove(c);
    }

    /// <summary>An active copy of <paramref name="template"/> under <paramref name="parent"/>: a handed-back one if any, else a new one.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent)
    {
        if (Free.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed) { TemplateOf.Remove(go); continue; } // ended with its scene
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

    /// <summary>Copies this pool knows of, in use or waiting (for tests and benchmarks).</summary>
    public static int CreatedCount => TemplateOf.Count;

    /// <summary>Templates with copies waiting for reuse (for tests and benchmarks).</summary>
    public static int TemplateCount => Free.Count;
}
