using Engine;

namespace KelvoGame.Marble.SceneObject;

/// <summary>The five camera poses of the marble game.</summary>
public sealed class Marble_CameraPropertyController : Behaviour
{
    [SerializeField] internal Marble_CameraProperty? _default, _died, _finish, _following, _survived;

    /// <summary>Behind the fire point, the hole ahead.</summary>
    public Marble_CameraProperty? Default => _default;
    /// <summary>The guard's shot, after a final loss.</summary>
    public Marble_CameraProperty? Died => _died;
    /// <summary>Over the hole when the game is lost.</summary>
    public Marble_CameraProperty? Finish => _finish;
    /// <summary>Close over the hole while a shot rolls in.</summary>
    public Marble_CameraProperty? Following => _following;
    /// <summary>On the player's avatar after a win.</summary>
    public Marble_CameraProperty? Survived => _survived;
}
