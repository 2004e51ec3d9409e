using Engine;
using Engine.Tweening;

namespace Orvane.Game._5._Glass_bridge.Scripts;

/// <summary>
/// Sets the noise strength of the virtual camera on its object: a gentle sway, a strong shake, none,
/// or a one-time shake that fades out. Only the camera's amplitude gain is changed.
/// </summary>
public sealed class VirtualCameraShaker : Behaviour
{
    /// <summary>The camera on the same object.</summary>
    public VirtualCamera? virtualCamera;
    /// <summary>The running one-time shake.</summary>
    public Tween? shakeSeq;

    private Func<float>? _getGain;
    private Action<float>? _setGain;

    protected override void Awake()
    {
        virtualCamera = GetComponent<VirtualCamera>();
        if (virtualCamera is null) Debug.LogError($"[Orvane.Game._5._Glass_bridge.Scripts.VirtualCameraShaker.Awake] no virtual camera on {name}");
        else virtualCamera.Noise ??= NoiseProfile.Shake();
    }

    /// <summary>The gentle sway after a good landing.</summary>
    public void TurnOnNormalShake() => SetGain(0.5f);

    /// <summary>The strong shake while a panel breaks.</summary>
    public void TurnOnFallingShake() => SetGain(3f);

    public void TurnOffShake() => SetGain(0f);

    /// <summary>Shakes at <paramref name="amplitudeGain"/> and fades to still over <paramref name="duration"/> seconds.</summary>
    public void PlayOnetimeShakeTween(float amplitudeGain, float duration)
    {
        if (shakeSeq is { } old && old.IsActive()) old.Kill();
        var cam = virtualCamera;
        if (cam is null) return;
        _getGain ??= () => virtualCamera is { } c ? c.AmplitudeGain : 0f;
        _setGain ??= SetGain;
        cam.AmplitudeGain = amplitudeGain;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(_getGain, _setGain, 0f, duration));
        shakeSeq = seq.Play();
    }

    private void SetGain(float gain)
    {
        if (virtualCamera is { } c && c) c.AmplitudeGain = gain;
    }
}
