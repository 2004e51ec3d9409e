using Engine;

namespace KelvoGame.Marble.SceneObject;

/// <summary>One round's layout: where the opponents may lie and which stones dress the field. Inactive until its round is played.</summary>
public sealed class Marble_StageObstacle : Behaviour
{
    [SerializeField] internal Marble_MarbleSpawnController? _marbleSpawnController;
    [SerializeField] internal Marble_StoneController? _stoneController;

    public Marble_MarbleSpawnController? MarbleSpawnController => _marbleSpawnController;
    public Marble_StoneController? StoneController => _stoneController;
}
