using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.UI;
using Orvane.Util;

namespace Orvane.Game.Common.Scripts;

/// <summary>
/// Creates and owns the name tags of a game: tag i follows runner i. With decluttering on, a crowd
/// keeps its tags readable: the player's tag always shows, then the tags nearest the camera that
/// do not overlap a tag already shown; the others fade out until they have room again.
/// </summary>
public sealed class HUDController : Behaviour
{
    [SerializeField] internal CanvasScaler? _canvasScaler;
    [SerializeField] internal RectTransform? _hudRoot;
    [SerializeField] internal HUD? _hudOrg;
    /// <summary>Hide tags that would overlap nearer ones.</summary>
    [SerializeField] internal bool _declutter;
    /// <summary>Seconds a tag takes to fade in or out.</summary>
    [SerializeField] internal float _fadeSeconds = 0.2f;
    /// <summary>Space kept clear around a shown tag, in canvas units.</summary>
    [SerializeField] internal Vector2 _tagMargin = new(4f, 2f);
    /// <summary>With declutter: at most this many tags besides the player's show at once, the nearest first (0: no cap).</summary>
    [SerializeField] internal int _maxShown;
    /// <summary>With declutter: the clear space kept around the player's tag, so it always reads on its own.</summary>
    [SerializeField] internal Vector2 _userMargin = new(4f, 2f);
    /// <summary>How many times faster a crowded-out tag fades than a tag fades in.</summary>
    public const float FADE_OUT_SPEEDUP = 3f;

    private Camera? _camera;
    private float _canvasRatio = 1f;
    private Func<int, Vector3>? _onGetTargetPosition;
    private List<HUD>? _allHuds;
    // what a frame's placement and declutter read and write of each tag, side by side in the tags'
    // order: a pass over a crowd's tags then visits one array, not a tag's objects all over the heap
    private TagSlot[] _slots = [];
    private RectTransform?[] _rects = [];
    private CanvasGroup?[] _fades = [];
    private int _slotCount;
    /// <summary>Tags copied ahead, asleep under an inactive holder; <see cref="Init"/> wakes and places them.</summary>
    private readonly MadeAhead<HUD> _madeAhead = new("TagsMadeAhead");
    // the tags in drawing order, kept from frame to frame, and each tag's sort key this frame
    private int[] _order = [];
    private int _orderCount;
    private float[] _keys = [];
    private Rect[] _kept = [];

    /// <summary>Number of tags built by the last <see cref="Init"/>.</summary>
    public int Count => _allHuds?.Count ?? 0;

    /// <summary>
    /// Copies <paramref name="count"/> tags now, asleep, for the next <see cref="Init"/> to take, so
    /// that a scene can copy a crowd's tags at its load rather than in its first frame. Nothing of
    /// the game runs.
    /// </summary>
    public void MakeAhead(int count)
    {
        if (!_hudOrg.IsAlive()) return; // Init reports it
        _madeAhead.Fill(_hudOrg.gameObject, transform, count);
    }

    /// <summary>A tag copied ahead, woken under <paramref name="parent"/> as a fresh copy would be placed; else a fresh copy.</summary>
    private HUD? NewTag(Transform? parent)
        => _madeAhead.Take(parent) ?? (_hudOrg.IsAlive() ? ObjectUtil.Instantiate(_hudOrg, parent) : null);

    /// <summary>Builds one tag per nickname (a fresh flag for each), replacing any earlier set.</summary>
    public void Init(Camera? camera, IReadOnlyList<string> nicknames, Func<int, Vector3>? onGetTargetPosition, Func<Sprite?>? onGetRandomSprite)
    {
        Release();
        _camera = camera;
        float ratio = _canvasScaler.IsAlive() ? _canvasScaler.transform.localScale.X : 1f;
        _canvasRatio = ratio > 0f ? ratio : 1f;
        _onGetTargetPosition = onGetTargetPosition;
        _allHuds = new List<HUD>(nicknames.Count);
        if (_slots.Length < nicknames.Count)
        {
            _slots = new TagSlot[nicknames.Count];
            _rects = new RectTransform?[nicknames.Count];
            _fades = new CanvasGroup?[nicknames.Count];
        }
        for (int i = 0; i < nicknames.Count; i++)
        {
            var hud = NewTag(_hudRoot);
            if (!hud.IsAlive())
            {
                Debug.LogError($"[HUDController.Init] hud 를 생성하지 못했습니다. index: {i}, nickname: {nicknames[i]}");
                continue;
            }
            int slot = _slotCount++;
            hud.Init(i, nicknames[i], onGetRandomSprite?.Invoke(), this, slot);
            _slots[slot] = new TagSlot { Id = i, Shown = true };
            Rebind(slot, hud);
            // tags fade in as they find room, rather than all flashing up at once
            if (_declutter) hud.SetShown(false, 1f);
            hud.gameObject.SetActive(true);
            _allHuds.Add(hud);
        }
        _madeAhead.Drop();
        if (_hudOrg.IsAlive()) _hudOrg.gameObject.SetActive(false);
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
                hud.Detach();
                // the whole tag goes, not only its script
                EngineObject.Destroy(hud.gameObject);
            }
            _allHuds.Clear();
            _allHuds = null;
        }
        Array.Clear(_slots, 0, _slotCount);
        Array.Clear(_rects, 0, _slotCount);
        Array.Clear(_fades, 0, _slotCount);
        _slotCount = 0;
        _camera = null;
        _onGetTargetPosition = null;
    }

    /// <summary>What the frame's passes keep of one tag.</summary>
    internal struct TagSlot
    {
        /// <summary>The runner followed, −1 once the tag is unbound.</summary>
        public int Id;
        /// <summary>Whether the tag is active and enabled on the canvas.</summary>
        public bool Live;
        public bool IsUser, OnScreen, Whole, Shown;
        public float Depth, Width, Height, Alpha;
        /// <summary>The tag's anchored position as last written.</summary>
        public Vector2 Position;

        public readonly Rect Footprint => new(Position.X - Width * 0.5f, Position.Y, Width, Height);
    }

    internal ref readonly TagSlot Slot(int slot) => ref _slots[slot];

    /// <summary>Takes in what tag <paramref name="hud"/> is now: its size, whether it is the player's, its fade and position.</summary>
    internal void Rebind(int slot, HUD hud)
    {
        ref var s = ref _slots[slot];
        s.IsUser = hud.IsUserOwn;
        s.Width = hud.Width;
        s.Height = hud.Height;
        s.Alpha = hud.GroupAlpha;
        s.Live = hud.isActiveAndEnabled;
        _rects[slot] = hud.RTF_Self.IsAlive() ? hud.RTF_Self : null;
        _fades[slot] = hud.GRP_Fade.IsAlive() ? hud.GRP_Fade : null;
        s.Position = _rects[slot] is { } r ? r.anchoredPosition : Vector2.Zero;
    }

    internal void SetLive(int slot, bool live) => _slots[slot].Live = live;

    /// <summary>Tag <paramref name="slot"/> stops following its runner; it still takes part in the declutter while shown.</summary>
    internal void Unbind(int slot) => _slots[slot].Id = -1;

    /// <summary>Lets tag <paramref name="slot"/> show or not; it fades towards that by <paramref name="step"/> (1 jumps).</summary>
    internal void SetShown(int slot, bool shown, float step)
    {
        ref var s = ref _slots[slot];
        s.Shown = shown;
        var fade = _fades[slot];
        if (fade is null) return;
        float a = HUD.Faded(s.Alpha, shown, step);
        // a settled fade is not written again: most of a crowd's tags sit hidden frame after frame
        if (a == s.Alpha) return;
        s.Alpha = a;
        if (fade.IsAlive()) fade.alpha = a;
    }

    protected override void FixedUpdate() => PlaceAll();

    /// <summary>Moves each bound tag over its target, or parks it off screen when the target is out of view.</summary>
    // a loop over every tag each frame: compiled optimised at the loader's warm-up (see Declutter)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void PlaceAll()
    {
        var target = _onGetTargetPosition;
        if (target is null || _camera is null) return;
        var map = _camera.GetViewportMapping();
        float ratio = _canvasRatio;
        float viewW = _camera.pixelWidth / ratio, viewH = _camera.pixelHeight / ratio;
        var slots = _slots;
        var rects = _rects;
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref slots[i];
            var rect = rects[i];
            if (!s.Live || s.Id == -1 || rect is null) continue;
            var v = map.WorldToViewport(target(s.Id));
            s.OnScreen = v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f && v.Z >= 0f;
            s.Depth = v.Z;
            Vector2 p;
            if (s.OnScreen)
            {
                var sp = map.ViewportToScreen(v);
                p = new Vector2(sp.X / ratio, sp.Y / ratio);
                // a tag is never drawn cut by the view's edge: the player's slides back inside, others
                // report that they are not whole and the crowd fades them
                float minX = s.Width * 0.5f + HUD.EDGE_MARGIN, maxX = viewW - s.Width * 0.5f - HUD.EDGE_MARGIN, maxY = viewH - s.Height - HUD.EDGE_MARGIN;
                s.Whole = p.X >= minX && p.X <= maxX && p.Y <= maxY;
                if (s.IsUser && !s.Whole)
                {
                    p.X = minX <= maxX ? Math.Clamp(p.X, minX, maxX) : viewW * 0.5f;
                    p.Y = Math.Min(p.Y, Math.Max(0f, maxY));
                    s.Whole = true;
                }
            }
            else
            {
                s.Whole = false;
                p = HUD.HidingPosition;
            }
            if (p == s.Position) continue;
            s.Position = p;
            if (rect.IsAlive()) rect.anchoredPosition = p;
        }
    }

    protected override void LateUpdate()
    {
        if (_declutter) Declutter(Time.unscaledDeltaTime);
    }

    /// <summary>Chooses the tags that show this frame and steps their fades by <paramref name="dt"/> seconds.</summary>
    // a loop over every tag each frame: compiled optimised when the loader warms the code, so the main
    // thread never stops mid-round to recompile it in place (tens of milliseconds on a slow machine)
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Declutter(float dt)
    {
        int n = _slotCount;
        if (_allHuds is null || n == 0) return;
        if (_orderCount != n)
        {
            // a new crowd: start from the list's order; from then on each frame sorts the last one
            if (_order.Length < n) { _order = new int[n]; _keys = new float[n]; _kept = new Rect[n]; }
            for (int i = 0; i < n; i++) _order[i] = i;
            _orderCount = n;
        }
        float step = _fadeSeconds > 0f ? dt / _fadeSeconds : 1f;
        var slots = _slots;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref slots[i];
            _keys[i] = Hidden;
            if (!s.Live) continue;
            if (!s.OnScreen) { SetShown(i, false, 1f); continue; }
            // reaching the view's edge: fade out rather than be drawn cut
            if (!s.Whole) { SetShown(i, false, step); continue; }
            // the player's tag first, then nearest first
            _keys[i] = s.IsUser ? float.NegativeInfinity : MathF.Min(s.Depth, float.MaxValue);
            count++;
        }
        // The order barely changes between frames, so an insertion sort of last frame's order costs
        // little more than one pass; sorting from the list's order each frame grew with the square
        // of the crowd. Stable, so tags at the same depth keep their places.
        var order = _order;
        var keys = _keys;
        for (int k = 1; k < n; k++)
        {
            int id = order[k];
            float key = keys[id];
            int j = k;
            while (j > 0 && keys[order[j - 1]] > key) { order[j] = order[j - 1]; j--; }
            order[j] = id;
        }
        int kept = 0, others = 0;
        for (int k = 0; k < count; k++)
        {
            int i = order[k];
            ref readonly var s = ref slots[i];
            var r = s.Footprint;
            var m = s.IsUser ? _userMargin : _tagMargin;
            r = new Rect(r.x - m.X, r.y - m.Y, r.width + 2f * m.X, r.height + 2f * m.Y);
            bool free = s.IsUser || _maxShown <= 0 || others < _maxShown;
            for (int q = 0; q < kept && free; q++) free = !_kept[q].Overlaps(r);
            if (free)
            {
                _kept[kept++] = r;
                if (!s.IsUser) others++;
            }
            // a tag that loses its room goes quicker than one that finds room comes, so two never linger on top of each other
            SetShown(i, free, free ? step : step * FADE_OUT_SPEEDUP);
        }
    }

    // the sort key of a tag that is not drawn this frame: after every drawn one
    private const float Hidden = float.PositiveInfinity;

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
