using Engine;

namespace KelvoGame.Marble.SceneUI;

/// <summary>One slot of the marbles-left row: the filled look while the marble is in hand, the empty look once it is shot.</summary>
public sealed class Marble_LeftMarbleView : Behaviour
{
    [SerializeField] internal GameObject? _on, _off;

    public bool Visible
    {
        set
        {
            if (_on.IsAlive()) _on.SetActive(value);
            if (_off.IsAlive()) _off.SetActive(!value);
        }
    }

    /// <summary>Whether the filled look shows.</summary>
    public bool IsFilled => _on.IsAlive() && _on.activeSelf;
}
