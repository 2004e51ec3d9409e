using System.Collections;
using Engine;
using KelvoGame.RedLightGreenLight.Common;
using Orvane.Template;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>The boss at the far end: its head turns away for green and back to the field for red.</summary>
public sealed class RLGL_Boss : Behaviour
{
    private const float ORANGE_AT = 0.7f;

    [SerializeField] internal Transform? _headTf;
    [SerializeField] internal GameObject?[] _searchRaders = [];

    private Coroutine? _coChangeState;
    private float _curHeadRotZ;
    private Action<float>? _onChangeWarningAlpha;

    public ELightState LightState { get; private set; } = ELightState.Green;
    /// <summary>The head's roll about its local z axis, degrees.</summary>
    public float HeadRoll => _curHeadRotZ;

    public void Init(ELightState firstState, Action<float>? onChangeWarningAlpha)
    {
        LightState = firstState;
        _onChangeWarningAlpha = onChangeWarningAlpha;
        if (firstState == ELightState.Red)
        {
            if (_headTf.IsAlive()) _headTf.localRotation = Quat.Identity;
            _curHeadRotZ = 0f;
        }
    }

    /// <summary>Turns the head towards <paramref name="state"/> over <paramref name="duration"/> seconds; the state it already reports is ignored.</summary>
    public void SetState(ELightState state, float duration)
    {
        if (state == LightState) return;
        if (_coChangeState is not null) StopCoroutine(_coChangeState);
        _coChangeState = StartCoroutine(Co_ChangeState(state, duration));
    }

    private IEnumerator Co_ChangeState(ELightState state, float duration)
    {
        bool toRed = state == ELightState.Red;
        float target;
        if (toRed) target = Engine.Random.Range(0, 2) == 0 ? 0f : 360f;
        else
        {
            LightState = ELightState.Green;
            // the same orientation, counted from whichever end keeps the turn at 180°
            _curHeadRotZ = Engine.Random.Range(0, 2) == 0 ? 0f : 360f;
            target = 180f;
            _onChangeWarningAlpha?.Invoke(0f);
        }
        float start = _curHeadRotZ;
        float t = 0f;
        while (t < duration)
        {
            if (toRed && t >= ORANGE_AT * duration && LightState != ELightState.Orange) LightState = ELightState.Orange;
            SetRoll(start + (target - start) * t / duration);
            yield return null;
            t += Time.deltaTime;
        }
        SetRoll(target);
        if (toRed)
        {
            LightState = ELightState.Red;
            _onChangeWarningAlpha?.Invoke(1f);
            GameHaptics.Play(HapticType.MediumImpact);
            // the sweep lights come on while the boss watches
            foreach (var r in _searchRaders) if (r.IsAlive()) r.SetActive(true);
        }
        else
        {
            foreach (var r in _searchRaders) if (r.IsAlive()) r.SetActive(false);
        }
        _coChangeState = null;
    }

    private void SetRoll(float roll)
    {
        _curHeadRotZ = roll;
        if (_headTf.IsAlive()) _headTf.localRotation = Quat.Euler(0f, 0f, roll);
    }
}
