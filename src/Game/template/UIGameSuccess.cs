using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Orvane.Game.Scripts.UI;

/// <summary>The success panel: its title grows and fades in, then fades out at 3.5 to 4 s.</summary>
public sealed class UIGameSuccess : Behaviour
{
    public Text? titleText;
    /// <summary>The running title animation.</summary>
    public Tween? textAnimSeq;

    protected override void Start() => TitleAnimation.Reset(titleText);
    protected override void OnEnable() => textAnimSeq = TitleAnimation.Play(titleText, textAnimSeq);
}
