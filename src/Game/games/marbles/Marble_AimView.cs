using System.Numerics;
using Engine;
using Engine.UI;

namespace KelvoGame.Marble.SceneObject;

/// <summary>
/// The aim while the finger is down: an arrow on the field from the marble along the shot, as long
/// as the shot is strong, and a power bar with the band that drops a straight shot in. Both show
/// what a release at this moment would give.
/// </summary>
public sealed class Marble_AimView : Behaviour
{
    /// <summary>The arrow's length on the field at the weakest and the strongest flick.</summary>
    public const float ARROW_MIN = 0.8f, ARROW_MAX = 3.2f;

    [SerializeField] internal Transform? _arrow;
    [SerializeField] internal Transform? _arrowShaft;
    [SerializeField] internal Transform? _arrowHead;
    [SerializeField] internal GameObject? _powerBar;
    [SerializeField] internal Image? _powerFill;
    [SerializeField] internal Color _colorGood = Color.Green, _colorWeak = Color.White, _colorStrong = Color.Red;

    /// <summary>Whether the aim shows this frame.</summary>
    public bool IsShowing { get; private set; }
    /// <summary>The power the bar shows.</summary>
    public float ShownPower { get; private set; }

    /// <summary>Where 0..1 of the bar a power sits.</summary>
    public static float BarShare(float power) => Mathf.Clamp01((power - MarbleTuning.MIN_POWER) / MarbleTuning.POWER_RANGE);

    public void Show(Marble_InputController input, Marble_Marble? marble)
    {
        Vector3 dir = default;
        float power = 0f;
        bool show = marble && input.TryPreview(out dir, out power);
        if (show != IsShowing)
        {
            IsShowing = show;
            if (_arrow.IsAlive()) _arrow.gameObject.SetActive(show);
            if (_powerBar.IsAlive()) _powerBar.SetActive(show);
        }
        if (!show) return;
        ShownPower = power;
        float share = BarShare(power);
        if (_arrow.IsAlive())
        {
            var p = marble!.transform.position;
            _arrow.SetPositionAndRotation(new Vector3(p.X, 0.02f, p.Z), Quat.LookRotation(dir, Vec3.Up));
            float len = ARROW_MIN + (ARROW_MAX - ARROW_MIN) * share;
            if (_arrowShaft.IsAlive()) { _arrowShaft.localScale = new Vector3(1f, 1f, len); _arrowShaft.localPosition = new Vector3(0, 0, len * 0.5f + MarbleTuning.MARBLE_RADIUS); }
            if (_arrowHead.IsAlive()) _arrowHead.localPosition = new Vector3(0, 0, len + MarbleTuning.MARBLE_RADIUS);
        }
        if (_powerFill.IsAlive())
        {
            _powerFill.fillAmount = share;
            _powerFill.color = power < MarbleTuning.GOOD_POWER_MIN ? _colorWeak : power > MarbleTuning.GOOD_POWER_MAX ? _colorStrong : _colorGood;
        }
    }
}
