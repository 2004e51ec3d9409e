namespace Engine;

/// <summary>The shape of a blend between two virtual cameras.</summary>
public enum CameraBlendStyle { Cut, EaseInOut, EaseIn, EaseOut, Linear }

/// <summary>How to move from one live camera to the next: a style and a time in seconds (0 or <see cref="CameraBlendStyle.Cut"/>: a cut).</summary>
public readonly record struct CameraBlendDefinition(CameraBlendStyle Style, float Time)
{
    public static CameraBlendDefinition Cut => new(CameraBlendStyle.Cut, 0f);
    public bool IsCut => Style == CameraBlendStyle.Cut || Time <= 0f;

    /// <summary>The blend weight at linear progress <paramref name="t"/> (0..1).</summary>
    public float Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        return Style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Linear => t,
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>A blend in progress, from the camera (or frozen placement) that was live to the new one.</summary>
public sealed class CameraBlend
{
    /// <summary>The camera blended from; none when the blend started in the middle of another.</summary>
    public VirtualCamera? From { get; internal set; }
    /// <summary>The camera blended to; set whenever the blend is active.</summary>
    public VirtualCamera? To { get; internal set; }
    public CameraBlendDefinition Definition { get; internal set; }
    /// <summary>Seconds the blend lasts.</summary>
    public float Duration { get; internal set; }
    public float TimeInBlend { get; internal set; }
    /// <summary>Linear progress 0..1.</summary>
    public float Progress => Duration > 0f ? Mathf.Clamp01(TimeInBlend / Duration) : 1f;
    /// <summary>The share of <see cref="To"/> in the output, after the blend's easing.</summary>
    public float Weight => Definition.Evaluate(Progress);
    internal CameraState FromState;
    internal bool Active;
}

/// <summary>
/// Sits on the object of a <see cref="Camera"/> and drives it from the virtual cameras: each frame
/// after LateUpdate it picks the live one, blends to a newly live one over <see cref="DefaultBlend"/>
/// (or a custom blend for that pair) and writes position, rotation and field of view to the camera.
/// A blend begun during another starts from the placement shown at that moment; blending back to
/// the camera being left takes only as long as the way already gone.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private readonly List<(VirtualCamera? from, VirtualCamera? to, CameraBlendDefinition blend)> _custom = new();
    private readonly CameraBlend _blend = new();
    private VirtualCamera? _active;
    private Camera? _camera;
    private CameraState _output;
    private bool _hasOutput;

    /// <summary>The blend used when no custom blend matches (ease in-out, 2 s).</summary>
    public CameraBlendDefinition DefaultBlend { get; set; } = new(CameraBlendStyle.EaseInOut, 2f);

    /// <summary>Run damping, noise and blends on unscaled time (they go on while the game is paused).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The live virtual camera (the one blended to, while blending).</summary>
    public VirtualCamera? ActiveVirtualCamera => _active is { IsDestroyed: false } ? _active : null;

    public bool IsBlending => _blend.Active;

    /// <summary>The blend in progress, if any.</summary>
    public CameraBlend? ActiveBlend => _blend.Active ? _blend : null;

    /// <summary>The placement last written to the camera.</summary>
    public CameraState OutputState => _output;

    /// <summary>Raised when a new virtual camera goes live: (new, previous).</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    /// <summary>Uses <paramref name="blend"/> from <paramref name="from"/> to <paramref name="to"/>; none on either side means any camera.</summary>
    public void SetCustomBlend(VirtualCamera? from, VirtualCamera? to, CameraBlendDefinition blend)
    {
        for (int i = 0; i < _custom.Count; i++)
            if (ReferenceEquals(_custom[i].from, from) && ReferenceEquals(_custom[i].to, to)) { _custom[i] = (from, to, blend); return; }
        _custom.Add((from, to, blend));
    }

    public void ClearCustomBlends() => _custom.Clear();

    /// <summary>The blend for a change of live camera: the exact pair first, then from-any, then any-to, else the default.</summary>
    public CameraBlendDefinition GetBlend(VirtualCamera? from, VirtualCamera to)
    {
        int best = -1, bestRank = 0;
        for (int i = 0; i < _custom.Count; i++)
        {
            var (f, t, _) = _custom[i];
            bool fromOk = f is null || ReferenceEquals(f, from), toOk = t is null || ReferenceEquals(t, to);
            if (!fromOk || !toOk) continue;
            int rank = (f is not null ? 2 : 0) + (t is not null ? 1 : 0) + 1;
            if (rank > bestRank) { bestRank = rank; best = i; }
        }
        return best >= 0 ? _custom[best].blend : DefaultBlend;
    }

    protected override void OnEnable() => CameraBrainSystem.Get().Register(this);
    protected override void OnDisable() => CameraBrainSystem.Find()?.Unregister(this);

    internal bool Shows(VirtualCamera v) => ReferenceEquals(_active, v) || _blend.Active && ReferenceEquals(_blend.From, v);

    internal void Tick(VirtualCamera? live, int frame)
    {
        float dt = IgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_active is { IsDestroyed: true }) _active = null;
        bool switched = !ReferenceEquals(live, _active);
        if (switched) Switch(live);
        if (live is null) { _blend.Active = false; return; }

        // the frame of the switch shows the start of the blend; each later frame moves it on
        if (_blend.Active && !switched)
        {
            _blend.TimeInBlend += dt;
            if (_blend.TimeInBlend >= _blend.Duration - 1e-4f) { _blend.Active = false; _blend.From = null; } // frame times do not add up exactly
        }
        live.UpdateState(dt, frame);
        var state = live.State;
        if (_blend.Active)
        {
            var from = _blend.From;
            if (from is { IsDestroyed: false } && from.isActiveAndEnabled)
            {
                from.UpdateState(dt, frame);
                _blend.FromState = from.State;
            }
            state = CameraState.Lerp(_blend.FromState, state, _blend.Weight);
        }
        Write(state);
    }

    private void Switch(VirtualCamera? live)
    {
        var prev = _active;
        _active = live;
        if (live is null) return;
        if (prev is null || !_hasOutput) _blend.Active = false;
        else
        {
            var def = GetBlend(prev, live);
            if (def.IsCut) { _blend.Active = false; _blend.From = null; }
            else
            {
                float duration = def.Time;
                VirtualCamera? from = prev;
                var fromState = _output;
                if (_blend.Active)
                {
                    // reverting to where we came from takes only the way already gone
                    if (ReferenceEquals(_blend.From, live)) duration = def.Time * _blend.Progress;
                    from = null; // start from what is on screen now
                }
                else if (prev is { IsDestroyed: false }) fromState = prev.State;
                _blend.From = from;
                _blend.FromState = fromState;
                _blend.To = live;
                _blend.Definition = def;
                _blend.Duration = duration;
                _blend.TimeInBlend = 0f;
                _blend.Active = duration > 0f;
            }
        }
        live.ResetDamping(); // a camera going live starts exactly placed
        var h = CameraActivated;
        if (h is not null)
        {
            try { h(live, prev); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    private void Write(in CameraState s)
    {
        _output = s;
        _hasOutput = true;
        transform.SetPositionAndRotation(s.Position, s.Rotation);
        _camera ??= GetComponent<Camera>();
        if (_camera is { IsDestroyed: false } cam) cam.fieldOfView = s.FieldOfView;
    }
}

/// <summary>
/// The run's registry of virtual cameras and brains; after LateUpdate it picks the live virtual
/// camera and lets every brain update its camera.
/// </summary>
public sealed class CameraBrainSystem : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private long _stamp;

    /// <summary>Before audio and UI layout, which read the camera.</summary>
    public override int Order => -100;

    internal static CameraBrainSystem Get() => Runtime.Current.GetSystem<CameraBrainSystem>();
    internal static CameraBrainSystem? Find() => Runtime.Current.FindSystem<CameraBrainSystem>();

    /// <summary>Enabled, active virtual cameras, in no particular order.</summary>
    public IReadOnlyList<VirtualCamera> VirtualCameras => _cameras;

    internal void Register(VirtualCamera v) { if (!_cameras.Contains(v)) _cameras.Add(v); v.Stamp = ++_stamp; }
    internal void Unregister(VirtualCamera v) => _cameras.Remove(v);
    internal void Touch(VirtualCamera v) => v.Stamp = ++_stamp;
    internal void Register(CameraBrain b) { if (!_brains.Contains(b)) _brains.Add(b); }
    internal void Unregister(CameraBrain b) => _brains.Remove(b);

    internal bool IsLive(VirtualCamera v)
    {
        foreach (var b in _brains) if (b.Shows(v)) return true;
        return false;
    }

    /// <summary>The virtual camera a brain would make live now.</summary>
    public VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var v = _cameras[i];
            if (v.IsDestroyed || !v.isActiveAndEnabled) continue;
            if (best is null || v.Priority > best.Priority || v.Priority == best.Priority && v.Stamp > best.Stamp) best = v;
        }
        return best;
    }

    /// <inheritdoc />
    public override void PostLateUpdate()
    {
        if (_brains.Count == 0) return;
        var live = PickLive();
        int frame = Time.frameCount;
        for (int i = 0; i < _brains.Count; i++)
        {
            var b = _brains[i];
            try { b.Tick(live, frame); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }
}
