using Engine;
using Engine.UI;
using Orvane.Core;

namespace KelvoGame.Marble.SceneObject;

/// <summary>The marbles in the hole, the player's against the opponents', so a tie reads at a glance.</summary>
public sealed class Marble_ScoreView : Behaviour
{
    [SerializeField] internal Marble_Stage? _stage;
    [SerializeField] internal Text? _label;

    private int _user = -1, _enemy = -1;

    protected override void LateUpdate()
    {
        // freezing the marbles at the end lifts them out of the hole's reach; the score keeps what was judged
        if (!_stage || !_label || _stage!.IsDecided) return;
        int u = _stage.UserCount, e = _stage.EnemyCount;
        if (u == _user && e == _enemy) return;
        _user = u; _enemy = e;
        _label!.text = Texts.Format(MarbleTexts.SCORE, u, e);
    }
}
