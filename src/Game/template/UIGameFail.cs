using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Orvane.Game.Scripts.UI;

/// <summary>The fail panel: its title grows and fades in, then fades out at 3.5 to 4 s.</summary>
public sealed class UIGameFail : Behaviour
{
    public Text? titleText;
    /// <summary>The running title animation.</summary>
    public Tween? textAnimSeq;

    protected override void Start() => TitleAnimation.Reset(titleText);
    protected override void OnEnable() => textAnimSeq = TitleAnimation.Play(titleText, textAnimSeq);
}

/// <summary>The title animation the fail and success panels share.</summary>
internal static class TitleAnimation
{
    public static void Reset(Text? title)
    {
        if (title == null) return;
        title.transform.localScale = System.Numerics.Vector3.One;
        title.color = title.color.WithAlpha(0f);
    }

    public static Tween? Play(Text? title, Tween? running)
    {
        if (title == null) return null;
        if (running is { } r && r.IsActive()) r.Kill();
        return Tween.Sequence()
            .Append(title.transform.TweenScale(1.2f, 4f).SetEase(Ease.OutQuint))
            .Insert(0f, title.TweenFade(1f, 3f).SetEase(Ease.OutQuint))
            .Insert(3.5f, title.TweenFade(0f, 0.5f).SetEase(Ease.OutSine))
            .Play();
    }
}
