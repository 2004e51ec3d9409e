using Engine;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Marks the playing field.</summary>
public sealed class Marble_Ground : Behaviour
{
    public void Init() { }
}
