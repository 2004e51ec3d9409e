using Engine;

namespace Orvane.KelvoRun;

/// <summary>The health of one character of the runner; every write is clamped to [0, 100] and redraws the bars.</summary>
public sealed class CharacterController : Behaviour
{
    [SerializeField] private float _hp;

    public float HP
    {
        get => _hp;
        set
        {
            _hp = Mathf.Clamp(value, 0f, KelvoRunTuning.MAX_HP);
            UIController.Refresh_HP();
        }
    }
}
