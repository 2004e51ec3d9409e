/*
 * Builds canvases, rects, buttons and an event system in code for the UI tests, and compares
 * screen rects within a tolerance. Buttons are built on top of the rect builder, so both share its
 * centred pivot and default centre anchor.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI fixtures.</summary>
internal static class UITestKit
{
    public static Canvas MakeCanvas(string name = "Canvas", int order = 0, float match = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        return c;
    }

    public static EventSystem MakeEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static RectTransform MakeRect(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Parenting comes before Set because anchors and position are relative to the parent;
        // false keeps the local values instead of a world placement.
        rt.SetParent(parent, false);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.Set(a, a, new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    public static T Add<T>(RectTransform rt) where T : Component => rt.gameObject.AddComponent<T>();

    public static (Button button, List<string> clicks) MakeButton(string name, Transform parent, Vector2 pos, Vector2 size, List<string>? log = null)
    {
        var rt = MakeRect(name, parent, pos, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        // Passing one list to several buttons records their clicks by name in a single order;
        // without one, the button gets its own list.
        log ??= new List<string>();
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    public static Vector2 Centre(RectTransform rt) => rt.GetScreenRect().center;

    public static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        // Each component must differ by strictly less than tol, so a tolerance of zero fails even
        // for equal rects.
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
                    && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }
}
