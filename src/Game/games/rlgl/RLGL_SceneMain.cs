using Engine;
using KelvoGame.RedLightGreenLight.SceneUI;
using Orvane.Core;

namespace KelvoGame.RedLightGreenLight.SceneObject;

/// <summary>Entry of the Red Light Green Light scene: sets the stage up, binds the start button and reports the outcome.</summary>
public sealed class RLGL_SceneMain : Behaviour
{
    /// <summary>Size and length of a game.</summary>
    public static class StartParam
    {
        public const int TotalCharacterCount = 100;
        public const float PlayDuration = 40f;
    }

    [SerializeField] internal RLGL_SceneUI? _sceneUI;
    [SerializeField] internal RLGL_Stage? _stage;
    [SerializeField] internal RLGL_CameraPropertyController? _cameraProperties;

    public RLGL_Stage? Stage => _stage;
    public RLGL_SceneUI? SceneUI => _sceneUI;

    /// <summary>Whether the crowd is copied at the scene's load, so that its first frame does not carry it (tests compare with copying at the start).</summary>
    internal static bool MakeCrowdAtLoad = true;

    /// <summary>How many runners a game starts with: the game's own count, larger only in the crowd benchmark.</summary>
    internal static int CrowdSize = StartParam.TotalCharacterCount;

    protected override void Awake()
    {
        if (MakeCrowdAtLoad && _stage.IsAlive()) _stage.MakeCrowdAhead(CrowdSize);
    }

    protected override void Start()
    {
        if (_stage.IsAlive() && _stage.Init(CrowdSize, StartParam.PlayDuration, _sceneUI, _cameraProperties))
        {
            RLGL_Shell.ShowChapterInfo();
            RLGL_Shell.InitSound();
            SoundManager.PlayBGM(GameMusic.RLGL);
            if (_sceneUI.IsAlive()) _sceneUI.Init(StartIngame);
            Debug.Log("[RedLightGreenLight.SceneObject.SceneMain.Start] Done.");
        }
        else
        {
            Debug.LogError("[RedLightGreenLight.SceneObject.SceneMain.Start] 스테이지 초기화에 실패하였습니다.");
            OnCloseScene();
        }
    }

    /// <summary>The start button: ignored while the opening or the light cycle runs.</summary>
    public void StartIngame()
    {
        if (!_stage.IsAlive() || _stage.IsStateReady || _stage.IsStatePlaying) return;
        RLGL_Shell.HideChapterInfo();
        _stage.StartIngame(FinishIngame);
    }

    public void FinishIngame(bool success) => RLGL_Shell.ShowResult(success);

    public void OnCloseScene() => RLGL_Shell.ShowResult(false);

    [StaticReset]
    internal static void ResetStatics()
    {
        MakeCrowdAtLoad = true;
        CrowdSize = StartParam.TotalCharacterCount;
    }
}
