using System.Numerics;
using Engine;
using Engine.UI;
using Orvane.Util;

namespace Orvane.Game.Common.Scripts;

/// <summary>Creates and owns the name tags of a game: tag i follows runner i.</summary>
public sealed class HUDController : Behaviour
{
    [SerializeField] internal CanvasScaler? _canvasScaler;
    [SerializeField] internal RectTransform? _hudRoot;
    [SerializeField] internal HUD? _hudOrg;

    private Camera? _camera;
    private List<HUD>? _allHuds;

    /// <summary>Number of tags built by the last <see cref="Init"/>.</summary>
    public int Count => _allHuds?.Count ?? 0;

    /// <summary>Builds one tag per nickname (a fresh flag for each), replacing any earlier set.</summary>
    public void Init(Camera? camera, IReadOnlyList<string> nicknames, Func<int, Vector3>? onGetTargetPosition, Func<Sprite?>? onGetRandomSprite)
    {
        Release();
        _camera = camera;
        float ratio = _canvasScaler ? _canvasScaler!.transform.localScale.X : 1f;
        _allHuds = new List<HUD>(nicknames.Count);
        for (int i = 0; i < nicknames.Count; i++)
        {
            var hud = _hudOrg ? ObjectUtil.Instantiate(_hudOrg, _hudRoot) : null;
            if (hud == null)
            {
                Debug.LogError($"[HUDController.Init] hud 를 생성하지 못했습니다. index: {i}, nickname: {nicknames[i]}");
                continue;
            }
            hud!.Init(i, nicknames[i], camera, ratio, onGetTargetPosition, onGetRandomSprite?.Invoke());
            hud.gameObject.SetActive(true);
            _allHuds.Add(hud);
        }
        if (_hudOrg) _hudOrg!.gameObject.SetActive(false);
    }

    /// <summary>Unbinds and destroys every tag.</summary>
    public void Release()
    {
        if (_allHuds is not null)
        {
            foreach (var hud in _allHuds)
            {
                if (!hud) continue;
                hud.Release();
                // the whole tag goes, not only its script
                EngineObject.Destroy(hud.gameObject);
            }
            _allHuds.Clear();
            _allHuds = null;
        }
        _camera = null;
    }

    /// <summary>Shows or hides tag <paramref name="id"/>; ids out of range are ignored.</summary>
    public void SetVisibleHUD(int id, bool visible)
    {
        if (_allHuds is null || id < 0 || id >= _allHuds.Count) return;
        if (_allHuds[id]) _allHuds[id].gameObject.SetActive(visible);
    }

    /// <summary>Tag <paramref name="id"/>, or null with an error line when out of range.</summary>
    public HUD? GetHUD(int id)
    {
        if (_allHuds is null || id < 0 || id >= _allHuds.Count)
        {
            Debug.LogError($"[HUDController.GetHUD] 범위를 벗어난 HUD 를 요청했습니다. id: {id}");
            return null;
        }
        return _allHuds[id];
    }
}
