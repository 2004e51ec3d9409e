using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Where a player would touch a UI element: the centre of its on-screen rectangle, in screen pixels
/// (origin bottom left). Shared by the headless host's element-targeted input and the built-in players.
/// </summary>
public static class ScreenTarget
{
    /// <summary>
    /// The centre of <paramref name="element"/>'s rectangle on an overlay canvas; false when the element
    /// is destroyed, inactive, has no rectangle or has no area on screen.
    /// </summary>
    public static bool TryGetCentre(Component? element, out Vector2 centre)
    {
        centre = default;
        if (element == null || !element!.gameObject.activeInHierarchy) return false;
        if (element.transform is not RectTransform rect) return false;
        var r = rect.GetScreenRect();
        if (!(r.width > 0f && r.height > 0f)) return false;
        centre = r.center;
        return true;
    }
}
