using Engine;
using KelvoGame.Marble.SceneUI;
using Orvane.Core;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Entry of the marble scene: starts the stage with the scene's camera poses and screen.</summary>
public sealed class Marble_SceneMain : Behaviour
{
    [SerializeField] internal Marble_Stage? _Stage;
    [SerializeField] internal Marble_CameraPropertyController? _cameraPropertyController;
    [SerializeField] internal Marble_SceneUI? _sceneUI;

    public Marble_Stage? Stage => _Stage;
    public Marble_SceneUI? SceneUI => _sceneUI;

    protected override void Start()
    {
        Marble_Sounds.Prepare();
        SoundManager.PlayBGM(GameMusic.MARBLES);
        if (_Stage.IsAlive()) _Stage.Init(_cameraPropertyController, _sceneUI);
    }
}
