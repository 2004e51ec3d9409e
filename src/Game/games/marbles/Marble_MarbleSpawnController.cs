using System.Numerics;
using Engine;
using Orvane.Util;

namespace KelvoGame.Marble.SceneObject;

/// <summary>Places the opponent marbles of one layout on its spawn points and makes the player's marbles at the fire point.</summary>
public sealed class Marble_MarbleSpawnController : Behaviour
{
    /// <summary>Opponent marbles rest on the field at this local height (their radius above the ground, and a little more).</summary>
    public const float ENEMY_HEIGHT = 0.5f;

    [SerializeField] internal List<Transform> _spawnPoints = new();
    [SerializeField] internal Marble_Marble? _templateMarble_Enemy;
    [SerializeField] internal Marble_Marble? _templateMarble_User;

    private List<Marble_Marble>? _allMarbles;
    private Transform? _marbleParent;
    private Transform? _userMarbleFireTf;
    private Action? _onEnterCameraTrigger;
    private Action<bool, Marble_Marble>? _onEnterOrExitHole;

    /// <summary>Every marble made: the opponents first, then the player's in firing order.</summary>
    public IReadOnlyList<Marble_Marble> AllMarbles => _allMarbles is null ? [] : _allMarbles;

    public void Init(Transform? parent, Transform? userMarbleFireTf, Action? onEnterCameraTrigger, Action<bool, Marble_Marble>? onEnterOrExitHole)
    {
        Release();
        HideAllBoxes();
        _marbleParent = parent;
        _userMarbleFireTf = userMarbleFireTf;
        _onEnterCameraTrigger = onEnterCameraTrigger;
        _onEnterOrExitHole = onEnterOrExitHole;
        var order = new List<int>(_spawnPoints.Count);
        for (int i = 0; i < _spawnPoints.Count; i++) order.Add(i);
        order.ShuffleIntList();
        _allMarbles = new List<Marble_Marble>();
        for (int i = 0; i < MarbleTuning.ENEMY_MARBLES && i < order.Count; i++)
        {
            var marble = ObjectUtil.Instantiate(_templateMarble_Enemy, parent);
            if (marble == null) continue;
            marble!.gameObject.SetActive(true);
            marble.Init(false, onEnterOrExitHole, onEnterCameraTrigger, true);
            var point = _spawnPoints[order[i]];
            var local = point.localPosition;
            marble.transform.localPosition = new Vector3(local.X, ENEMY_HEIGHT, local.Z);
            marble.transform.rotation = Quat.Euler(0f, Engine.Random.Range(0f, 360f), 0f);
            _allMarbles.Add(marble);
        }
    }

    public void Release()
    {
        _marbleParent = null;
        _userMarbleFireTf = null;
        _onEnterCameraTrigger = null;
        _onEnterOrExitHole = null;
        if (_allMarbles is null) return;
        // the whole marble goes, not only its script: a released layout leaves no husks on the field
        foreach (var m in _allMarbles) if (m) Destroy(m.gameObject);
        _allMarbles.Clear();
        _allMarbles = null;
    }

    public void HideAllBoxes()
    {
        foreach (var p in _spawnPoints) if (p) p.gameObject.SetActive(false);
    }

    /// <summary>A new player's marble at the fire point, still and waiting; null (logged) when it cannot be made.</summary>
    public Marble_Marble? CreateMarbleToFire()
    {
        var marble = ObjectUtil.Instantiate(_templateMarble_User, _marbleParent);
        if (marble == null)
        {
            Debug.LogError("[Marble_MarbleSpawnController.CreateNewUserMarble] 발사할 구슬 생성에 실패했습니다.");
            return null;
        }
        marble!.gameObject.SetActive(true);
        marble.Init(true, _onEnterOrExitHole, _onEnterCameraTrigger, false);
        marble.EnableHaptic = true;
        if (_userMarbleFireTf.IsAlive()) marble.transform.position = _userMarbleFireTf.position;
        (_allMarbles ??= new List<Marble_Marble>()).Add(marble);
        return marble;
    }

    /// <summary>Freezes every marble where it is.</summary>
    public void StopAllMarbles()
    {
        if (_allMarbles is null) return;
        foreach (var m in _allMarbles) if (m) m.EnablePhysic = false;
    }

    /// <summary>Hides every marble within <paramref name="radius"/> of the hole; they stay in the list.</summary>
    public void RemoveMarblesAt(float radius)
    {
        if (_allMarbles is null) return;
        foreach (var m in _allMarbles)
            if (m && m.transform.position.Length() <= radius) m.gameObject.SetActive(false);
    }
}
