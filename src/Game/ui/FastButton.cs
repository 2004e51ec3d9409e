using Engine;
using Engine.UI;

namespace Orvane.UI;

/// <summary>A button that fires on the press rather than the release, at most once per half second of real time.</summary>
public class FastButton : Button
{
    public const float GUARD_SECONDS = 0.5f;

    /// <summary>Real time (seconds since start-up) of the last press that fired.</summary>
    public float sec;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        float now = Time.realtimeSinceStartup;
        if (now - sec < GUARD_SECONDS) return;
        sec = now;
        onClick.Invoke();
    }

    // the press already fired; a release must not fire again
    public override void OnPointerClick(PointerEventData eventData) { }
}
