/*
 * Runs a one-layer state machine and turns its current state, or a blend of two, into values on
 * transforms and component floats. Evaluate is the path of a step: rebind if the compiled layout
 * changed, advance the state times, check transitions, sample the curves into slot buffers, write
 * the result and only then send the collected events. Bind and ResolveTargets map the slots of the
 * controller's layout to live objects, while EnsureMachine and ResetMachine set up parameters and
 * states and need only a controller. The two halves are set up separately, so parameters can be
 * set and states chosen before anything is bound. Both must agree with _controller, which is why
 * its setter clears the markers of both.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the children named by the clips'
/// paths. Steps once per frame before LateUpdate, on scaled time (or real time with
/// <see cref="updateMode"/>). Bindings are resolved when the animator is first enabled and cached;
/// the bound values found then are the default pose that <see cref="Rebind"/> restores.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One field per value kind; the entry in _paramTypes tells which one counts. Triggers share B
    /// with bools.
    /// </summary>
    private struct ParamValue { public float F; public int I; public bool B; }

    /// <summary>
    /// A controller present while the animator is disabled is not bound yet; OnEnable does that.
    /// </summary>
    [SerializeField] private AnimatorController? _controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed { get; set; } = 1f;
    /// <summary>
    /// Read at each system step, so a change applies from the next one; Update(float) ignores it
    /// and takes its seconds as given.
    /// </summary>
    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>When false (the default), disabling the animator sends it back to its default state and parameter values.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    // machine
    private ControllerLayout? _layout;
    /// <summary>
    /// The controller that _params and _cur were set up for; null or a different one makes
    /// EnsureMachine reset the machine.
    /// </summary>
    private AnimatorController? _machineOf;
    /// <summary>
    /// Indexed by the controller's parameter index, in step with _paramTypes; ResetMachine sizes
    /// both together.
    /// </summary>
    private ParamValue[] _params = [];
    private AnimatorControllerParameterType[] _paramTypes = [];
    /// <summary>
    /// _cur is the state playing or being faded out; _next is set only during a transition.
    /// </summary>
    private AnimatorState? _cur, _next;
    /// <summary>
    /// Seconds into the state, not wrapped at its end: divided by the state's length, the whole
    /// part counts finished passes, which events and exit times rely on.
    /// </summary>
    private double _curTime, _nextTime;
    /// <summary>
    /// True from entering a state until its first forward step, so an event placed exactly at the
    /// start time fires once.
    /// </summary>
    private bool _curEntered, _nextEntered;
    /// <summary>
    /// _fromFrozen means the fade starts from the stored pose in _frozen instead of from a sample
    /// of _cur.
    /// </summary>
    private bool _inTransition, _fromFrozen;
    /// <summary>
    /// Seconds scaled by the animator's speed but not by a state's own speed.
    /// </summary>
    private float _transElapsed, _transDuration;
    /// <summary>
    /// Set on disable and acted on at the next enable, so state and parameters stay readable in
    /// between.
    /// </summary>
    private bool _resetOnEnable;
    // Bumped by every write of a parameter. A transition check that fired nothing keeps what it
    // saw; while none of that changes and no transition it tried waits on an exit time, the next
    // check would fire nothing too, so it is skipped: a crowd's animators mostly stand in a
    // looping state with their triggers spent.
    private int _paramsVersion;
    /// <summary>
    /// What the last fruitless check saw; -1 in _quietParams means nothing is remembered and the
    /// next check runs in full.
    /// </summary>
    private int _quietParams = -1, _quietEpoch = -1;
    private AnimatorState? _quietCur, _quietNext;
    /// <summary>
    /// TryList raises _sawTimed when it meets an exit time, since passing time alone could then
    /// fire the transition.
    /// </summary>
    private bool _quietInTransition, _quietFrozen, _sawTimed;
    private ControllerLayout? _quietLayout;

    // bindings
    private bool _bound;
    /// <summary>
    /// In step with the layout's Groups; null where the path led to no object, and such groups are
    /// skipped.
    /// </summary>
    private Transform?[] _groupTargets = [];
    /// <summary>
    /// In step with the layout's Customs and with _customAccessors: ResolveTargets fills both
    /// entries or leaves both null.
    /// </summary>
    private Component?[] _customTargets = [];
    private FloatAccessor?[] _customAccessors = [];
    /// <summary>
    /// All are indexed by layout slot and have equal length: the default pose, the samples of the
    /// current and next state, the pose last written, and the pose a cut-in fades from.
    /// </summary>
    private float[] _defaults = [], _bufA = [], _bufB = [], _out = [], _frozen = [];
    /// <summary>
    /// Marks slots whose default is already taken, so resolving again does not replace it with an
    /// animated value.
    /// </summary>
    private bool[] _captured = [];
    // rotation last written per group: an unchanged pose is not written again
    private Quaternion[] _lastRot = [];
    /// <summary>
    /// Filled while the states advance and emptied by DispatchEvents at the end of the same step.
    /// </summary>
    private readonly List<AnimationEvent> _pendingEvents = new(8);

    internal int SystemSlot = -1;

    /// <summary>The state machine this animator plays. Setting another one rebinds.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            // Must run before the swap, while the old layout and targets are still there;
            // otherwise the old controller's last pose would be captured as the new one's default.
            if (_bound) WriteDefaultPose();
            _controller = value;
            _bound = false;
            _layout = null;
            // Forces fresh parameters and the default state, and keeps OnEnable from resetting a
            // machine without a controller.
            _machineOf = null;
            if (value is not null && isActiveAndEnabled) Bind();
        }
    }

    public bool isInitialized => _bound;
    public int layerCount => _controller is null ? 0 : 1;
    public int parameterCount => _controller?.parameters.Count ?? 0;
    /// <summary>
    /// Copies the list on each read, so keep the result rather than reading it in a loop.
    /// </summary>
    public AnimatorControllerParameter[] parameters => _controller?.parameters.ToArray() ?? [];

    /// <summary>The identifier of a parameter or state name (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 units, relying on 32-bit wrap-around. "a" gives 3826002220,
        // returned as the int -468965076. string.GetHashCode would not do, as it differs between
        // processes.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // Parameter values set while the animator was disabled are lost in this reset. Without a
        // machine there is nothing to reset; Bind sets one up through EnsureMachine.
        if (_resetOnEnable) { _resetOnEnable = false; if (_machineOf is not null) ResetMachine(); }
        if (_controller is not null && !_bound) Bind();
        Runtime.Current.GetSystem<AnimatorSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        // Bindings are kept and no pose is written, so the objects stay as last animated while the
        // animator is off.
        Runtime.Current.FindSystem<AnimatorSystem>()?.Remove(this);
        if (!keepAnimatorStateOnDisable) _resetOnEnable = true;
    }

    protected override void OnDestroy() => Runtime.Current.FindSystem<AnimatorSystem>()?.Remove(this);

    // ---- parameters ----

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    /// <summary>
    /// The overloads by id pass no name, so warnings show the number instead.
    /// </summary>
    public void SetTrigger(int id) => SetTrigger(id, null);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name), name);
    public void ResetTrigger(int id) => ResetTrigger(id, null);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(StringToHash(name), name);
    public bool GetBool(int id) => GetBool(id, null);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    public int GetInteger(string name) => GetInteger(StringToHash(name), name);
    public int GetInteger(int id) => GetInteger(id, null);
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(StringToHash(name), name);
    public float GetFloat(int id) => GetFloat(id, null);

    /// <summary>
    /// A trigger stays set until a transition that tests it fires, ResetTrigger clears it or the
    /// machine resets. The version must rise with each write here and in the setters below, or
    /// CheckTransitions could skip the check that would see it.
    /// </summary>
    private void SetTrigger(int id, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Trigger); if (i >= 0) { _params[i].B = true; _paramsVersion++; } }
    private void ResetTrigger(int id, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Trigger); if (i >= 0) { _params[i].B = false; _paramsVersion++; } }
    private void SetBool(int id, bool v, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Bool); if (i >= 0) { _params[i].B = v; _paramsVersion++; } }
    /// <summary>
    /// A missing parameter or one of another type reads as false, after the warning from Param; the
    /// other getters give 0 likewise.
    /// </summary>
    private bool GetBool(int id, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Bool); return i >= 0 && _params[i].B; }
    private void SetInteger(int id, int v, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Int); if (i >= 0) { _params[i].I = v; _paramsVersion++; } }
    private int GetInteger(int id, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Int); return i >= 0 ? _params[i].I : 0; }
    private void SetFloat(int id, float v, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Float); if (i >= 0) { _params[i].F = v; _paramsVersion++; } }
    private float GetFloat(int id, string? name) { int i = Param(id, name, AnimatorControllerParameterType.Float); return i >= 0 ? _params[i].F : 0f; }

    /// <summary>Index of a parameter of the expected type, or -1 after one warning.</summary>
    private int Param(int id, string? name, AnimatorControllerParameterType type)
    {
        // Runs first because the arrays below are sized there, possibly before the animator was
        // ever enabled. this.name is the object's name; the bare name is the parameter's.
        if (!EnsureMachine()) { Debug.LogWarning($"[Animator] '{this.name}' has no controller; parameter '{name ?? id.ToString()}' ignored"); return -1; }
        int i = _controller!.ParamIndex(id);
        if (i < 0) { Debug.LogWarning($"[Animator] '{this.name}': parameter '{name ?? id.ToString()}' does not exist"); return -1; }
        // No conversion between types: GetBool on a trigger warns and gives false.
        if (_paramTypes[i] != type) { Debug.LogWarning($"[Animator] '{this.name}': parameter '{name ?? id.ToString()}' is a {_paramTypes[i]}, not a {type}"); return -1; }
        return i;
    }

    // ---- playback control ----

    /// <summary>Switches straight to a state (no blend) at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        // An unknown state or layer leaves the playback as it was.
        var s = FindState(hash, layer, name, "Play");
        if (s is null) return;
        _cur = s;
        // From a share of the state's length to seconds: 0.5 of a 2 s state is 1 s. The pose is
        // not touched here; the next Evaluate advances from this time and then writes it.
        _curTime = normalizedTime * s.Length;
        _curEntered = true;
        _inTransition = false;
        _fromFrozen = false;
        _next = null;
    }

    /// <summary>Cross-fades to a state over <paramref name="normalizedDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = 0, float normalizedTime = 0f)
    {
        var s = FindState(StringToHash(stateName), layer, stateName, "CrossFade");
        // 0.25 while a 2 s state plays gives 0.5 s. During a blend, the length is that of the
        // state being faded out.
        if (s is not null) BeginTransition(s, normalizedDuration * (_cur?.Length ?? 1f), normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        var s = FindState(StringToHash(stateName), layer, stateName, "CrossFadeInFixedTime");
        // The seconds run at the animator's speed: at speed 2, a 1 s fade is over in 0.5 s.
        if (s is not null) BeginTransition(s, seconds, normalizedTime);
    }

    private AnimatorState? FindState(int hash, int layer, string? name, string what)
    {
        if (!EnsureMachine()) { Debug.LogWarning($"[Animator.{what}] '{this.name}' has no controller"); return null; }
        // 0 and -1 both mean the only layer.
        if (layer != 0 && layer != -1) { Debug.LogWarning($"[Animator.{what}] '{this.name}': layer {layer} does not exist"); return null; }
        var s = _controller!.StateByHash(hash);
        if (s is null) Debug.LogWarning($"[Animator.{what}] '{this.name}': state '{name ?? hash.ToString()}' could not be found");
        return s;
    }

    /// <summary>
    /// Asks without a warning, and takes only layer 0, not the -1 that Play accepts. It may set up
    /// the machine as a side effect.
    /// </summary>
    public bool HasState(int layer, int stateHash) => layer == 0 && EnsureMachine() && _controller!.StateByHash(stateHash) is not null;

    public bool IsInTransition(int layer) => layer == 0 && _inTransition;

    /// <summary>
    /// Gives the default value until a machine exists, as reading does not set one up.
    /// </summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => StateInfo(_cur, _curTime);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => _inTransition ? StateInfo(_next, _nextTime) : default;

    /// <summary>How many clips the current state plays: 0 for a state without a clip.</summary>
    public int GetCurrentAnimatorClipInfoCount(int layer) => layer == 0 && _cur?.motion is not null ? 1 : 0;
    public int GetNextAnimatorClipInfoCount(int layer) => layer == 0 && _inTransition && _next?.motion is not null ? 1 : 0;

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
        => GetCurrentAnimatorClipInfoCount(layer) == 0 ? [] : [new AnimatorClipInfo(_cur!.motion!, _inTransition ? 1f - Weight() : 1f)];

    /// <summary>
    /// The two weights add up to 1: 0.2 s into a 0.5 s fade, this clip has 0.4 and the current one
    /// 0.6.
    /// </summary>
    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layer)
        => GetNextAnimatorClipInfoCount(layer) == 0 ? [] : [new AnimatorClipInfo(_next!.motion!, Weight())];

    private AnimatorStateInfo StateInfo(AnimatorState? s, double time)
    {
        if (s is null) return default;
        float mul = s.SpeedParamIndex >= 0 ? _params[s.SpeedParamIndex].F : 1f;
        float sp = MathF.Abs(s.speed * mul * speed);
        // The normalised time is not wrapped, so 2.5 is halfway through the third pass. The length
        // is playing time: a 2 s state at total speed 2 reports 1 s. Near speed zero the plain
        // length is given, which avoids a division by zero.
        return new AnimatorStateInfo(s.FullHash, s.ShortHash, s.TagHash, (float)(time / s.Length), sp > 1e-6f ? s.Length / sp : s.Length, s.speed, mul, s.loop);
    }

    /// <summary>Puts every bound property back to its default pose, resolves the bindings again and restarts the default state with default parameters.</summary>
    public void Rebind()
    {
        if (_controller is null) return;
        // Comes before resolving, so that slots captured afterwards read unanimated values.
        if (_bound) WriteDefaultPose();
        // With an unchanged layout the captured defaults are kept and only the targets are looked
        // up again; Bind starts with empty arrays and captures everything anew.
        if (_layout is not null && ReferenceEquals(_layout, _controller.Compile())) ResolveTargets();
        else Bind();
        ResetMachine();
    }

    /// <summary>Advances the animator by <paramref name="deltaTime"/> seconds now, outside the frame's own step.</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    internal void StepFromSystem()
        => Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    // ---- machine ----

    private bool EnsureMachine()
    {
        if (_controller is null) return false;
        _controller.Compile();
        // A different number of parameters also restarts the machine: the stored values go back to
        // their defaults, and the default state is entered.
        if (!ReferenceEquals(_machineOf, _controller) || _params.Length != _controller.parameters.Count)
        {
            _machineOf = _controller;
            ResetMachine();
        }
        return true;
    }

    private void ResetMachine()
    {
        var ps = _controller!.parameters;
        // Makes the next transition check run in full, even if it lands in the same state as
        // before.
        _paramsVersion++;
        if (_params.Length != ps.Count) { _params = new ParamValue[ps.Count]; _paramTypes = new AnimatorControllerParameterType[ps.Count]; }
        for (int i = 0; i < ps.Count; i++)
        {
            _paramTypes[i] = ps[i].type;
            // Triggers start unset, even where the parameter has a true defaultBool.
            _params[i] = new ParamValue { F = ps[i].defaultFloat, I = ps[i].defaultInt, B = ps[i].type == AnimatorControllerParameterType.Bool && ps[i].defaultBool };
        }
        // May be null for a controller without states; Evaluate then stops before it plays
        // anything.
        _cur = _controller.baseLayer.defaultState;
        _curTime = 0;
        _curEntered = true;
        _next = null;
        _inTransition = false;
        _fromFrozen = false;
    }

    /// <summary>
    /// Leaves out the animator's own speed, which Evaluate has already put into the step. A
    /// negative result plays the state backwards.
    /// </summary>
    private float StateSpeed(AnimatorState s) => s.speed * (s.SpeedParamIndex >= 0 ? _params[s.SpeedParamIndex].F : 1f);
    /// <summary>
    /// A zero duration counts as finished, which also avoids 0/0.
    /// </summary>
    private float Weight() => _transDuration > 0f ? Mathf.Clamp01(_transElapsed / _transDuration) : 1f;

    private void Evaluate(float dt)
    {
        if (_controller is null) return;
        // Compared by reference: Compile has to return the same object while nothing changed, or
        // every step would rebind.
        if (!_bound || !ReferenceEquals(_layout, _controller.Compile())) Bind();
        EnsureMachine();
        if (_cur is null) return;
        float d = dt * speed;

        // Taken before advancing: exit times are tested on the span from here to the new time.
        double prevCur = _curTime / _cur.Length, prevNext = 0;
        Advance(_cur, ref _curTime, ref _curEntered, d);
        bool justFinished = false;
        if (_inTransition)
        {
            prevNext = _nextTime / _next!.Length;
            Advance(_next!, ref _nextTime, ref _nextEntered, d);
            // Absolute, so a fade also completes while the animator runs backwards.
            _transElapsed += MathF.Abs(d);
            if (_transElapsed >= _transDuration)
            {
                // The target takes over with its time and entered flag, so it plays on without a
                // jump.
                _cur = _next; _curTime = _nextTime; _curEntered = _nextEntered;
                _next = null; _inTransition = false; _fromFrozen = false;
                justFinished = true;
            }
        }
        // Skipped on the step that ends a fade, since prevCur belongs to the state just left; the
        // new state is checked from the next step on.
        if (!justFinished) CheckTransitions(prevCur, prevNext);

        // Before the events, so their methods find this step's pose. A state or trigger they set
        // shows from a later step.
        Sample();
        DispatchEvents();
    }

    private void Advance(AnimatorState s, ref double time, ref bool entered, float d)
    {
        double from = time;
        double delta = (double)d * StateSpeed(s);
        time += delta;
        // Backward or standing time moves the clock but fires no events, and leaves the entered
        // flag for the first forward step.
        if (delta <= 0) return;
        if (s.motion is { events.Count: > 0 } clip) CollectEvents(clip, s.loop, s.Length, from, time, entered);
        entered = false;
    }

    private void CollectEvents(AnimationClip clip, bool loop, float len, double from, double to, bool inclusiveStart)
    {
        var evs = clip.events;
        if (!loop)
        {
            // Time runs on past the end of a state that does not loop; its events are over by
            // then.
            if (from > len) return;
            double b = Math.Min(to, len);
            for (int i = 0; i < evs.Count; i++)
            {
                double t = evs[i].time;
                // The start is left out and the end included, so an event on the border of two
                // steps fires once: at 0.1, it fires in 0 to 0.1 and not in 0.1 to 0.2.
                if ((inclusiveStart ? t >= from : t > from) && t <= b) _pendingEvents.Add(evs[i]);
            }
            return;
        }
        // For length 2 and a step from 1.5 to 4.5, the passes are 0 and 2: first the rest of pass
        // 0 after 1.5, then one whole pass, then 0 to 0.5 of the last.
        long loopA = (long)Math.Floor(from / len), loopB = (long)Math.Floor(to / len);
        double a = from - loopA * len;
        if (loopA == loopB) { Window(evs, a, to - loopB * len, inclusiveStart); return; }
        Window(evs, a, len, inclusiveStart);
        // whole passes skipped in one frame still fire, up to a sane bound
        long full = Math.Min(loopB - loopA - 1, 32);
        for (long k = 0; k < full; k++) Window(evs, 0, len, true);
        // The start is included after a wrap, so an event at time 0 fires again on each new pass.
        Window(evs, 0, to - loopB * len, true);
    }

    /// <summary>
    /// Bounds are times within the clip. Events are added in list order, which
    /// AnimationClip.AddEvent keeps sorted by time.
    /// </summary>
    private void Window(IReadOnlyList<AnimationEvent> evs, double a, double b, bool inclusive)
    {
        for (int i = 0; i < evs.Count; i++)
        {
            double t = evs[i].time;
            if ((inclusive ? t >= a : t > a) && t <= b) _pendingEvents.Add(evs[i]);
        }
    }

    private void DispatchEvents()
    {
        if (_pendingEvents.Count == 0) return;
        var go = gameObject;
        for (int i = 0; i < _pendingEvents.Count; i++)
        {
            var e = _pendingEvents[i];
            // Asked before each call, because an earlier method may have destroyed the animator or
            // its object; the remaining events are then dropped by the Clear below.
            if (IsDestroyed || go.IsDestroyed) break;
            go.SendMessage(e.functionName, e.parameter);
        }
        _pendingEvents.Clear();
    }

    private void CheckTransitions(double prevCurNorm, double prevNextNorm)
    {
        // The states and flags are compared too, because Play and CrossFade change them without
        // raising the parameter version.
        if (_quietParams == _paramsVersion && ReferenceEquals(_quietCur, _cur) && ReferenceEquals(_quietNext, _next)
            && _quietInTransition == _inTransition && _quietFrozen == _fromFrozen
            && _quietEpoch == AnimatorStateTransition.EditEpoch && ReferenceEquals(_quietLayout, _layout)) return;
        _sawTimed = false;
        // After a firing the lists to try are different, and with an exit time the answer can
        // change by time alone, so neither result may be remembered.
        if (FireTransition(prevCurNorm, prevNextNorm) || _sawTimed) { _quietParams = -1; return; }
        _quietParams = _paramsVersion;
        _quietCur = _cur; _quietNext = _next;
        _quietInTransition = _inTransition; _quietFrozen = _fromFrozen;
        _quietEpoch = AnimatorStateTransition.EditEpoch;
        _quietLayout = _layout;
    }

    private bool FireTransition(double prevCurNorm, double prevNextNorm)
    {
        var layer = _controller!.baseLayer;
        double curNorm = _curTime / _cur!.Length;
        if (_inTransition)
        {
            double nextNorm = _nextTime / _next!.Length;
            // Compared with _next, so an any-state transition does not restart the state already
            // being faded in unless it may go to itself.
            if (TryList(layer.anyStateTransitions, _next, prevNextNorm, nextNorm, fromAny: true, interruptOnly: true)) return true;
            if (TryList(_next.transitions, _next, prevNextNorm, nextNorm, fromAny: false, interruptOnly: true)) return true;
            // Once a fade starts from a frozen pose, the transitions of _cur are no longer tried.
            return !_fromFrozen && TryList(_cur.transitions, _cur, prevCurNorm, curNorm, fromAny: false, interruptOnly: true);
        }
        if (TryList(layer.anyStateTransitions, _cur, prevCurNorm, curNorm, fromAny: true, interruptOnly: false)) return true;
        return TryList(_cur.transitions, _cur, prevCurNorm, curNorm, fromAny: false, interruptOnly: false);
    }

    /// <summary>Fires the first transition of the list that may fire; exit times are read on <paramref name="timed"/>'s window this frame.</summary>
    private bool TryList(List<AnimatorStateTransition> list, AnimatorState timed, double prevNorm, double curNorm, bool fromAny, bool interruptOnly)
    {
        // List order is priority: the first transition that passes wins and the rest are not
        // looked at.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (interruptOnly && !t.canInterrupt) continue;
            // With neither an exit time nor a condition, a transition would fire at once, so it is
            // ignored.
            if (!t.hasExitTime && t.conditions.Count == 0) continue;
            if (fromAny && !t.canTransitionToSelf && ReferenceEquals(t.destinationState, timed)) continue;
            // Noted before the test below, so that an exit time not yet reached keeps the checks
            // running.
            if (t.hasExitTime) _sawTimed = true;
            if (t.hasExitTime && !ExitReached(t.exitTime, timed.loop, prevNorm, curNorm)) continue;
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            // A relative duration is a share of the timed state's length: 0.25 of 2 s is 0.5 s.
            float dur = t.hasFixedDuration ? t.duration : t.duration * timed.Length;
            BeginTransition(t.destinationState, dur, t.offset);
            return true;
        }
        return false;
    }

    private static bool ExitReached(float exit, bool loop, double prev, double cur)
    {
        // True only on the step that crosses the exit point, once per pass. For exit 0.75, 1.7 to
        // 1.8 crosses (floors 0 and 1), 1.8 to 1.9 does not. If the conditions fail on that step,
        // the transition waits for the next pass.
        if (loop && exit < 1f) return Math.Floor(cur - exit) > Math.Floor(prev - exit);
        // Otherwise it stays true once reached, so conditions may come true later.
        return cur >= exit;
    }

    private bool ConditionsHold(AnimatorStateTransition t)
    {
        var cs = t.conditions;
        // All must hold; an empty list passes, which lets an exit time fire alone.
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            // A condition whose parameter was not found blocks its transition.
            if (c.ParamIndex < 0 || c.ParamIndex >= _params.Length) return false;
            var p = _params[c.ParamIndex];
            // Ints are tested for equality as ints, with the threshold's fraction cut off: 2
            // equals a threshold of 2.7. Greater and Less compare as floats.
            bool isInt = _paramTypes[c.ParamIndex] == AnimatorControllerParameterType.Int;
            float v = isInt ? p.I : p.F;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => p.B,
                AnimatorConditionMode.IfNot => !p.B,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => isInt ? p.I == (int)c.threshold : v == c.threshold,
                AnimatorConditionMode.NotEqual => isInt ? p.I != (int)c.threshold : v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition t)
    {
        // Only the triggers of the transition that fires are spent; those tested by others stay
        // set.
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            int pi = cs[i].ParamIndex;
            if (pi >= 0 && pi < _params.Length && _paramTypes[pi] == AnimatorControllerParameterType.Trigger) _params[pi].B = false;
        }
        _paramsVersion++;
    }

    private void BeginTransition(AnimatorState dest, float duration, float offset)
    {
        // Nothing to fade from or no time to do it: switch at once, dropping any running fade.
        if (_cur is null || duration <= 0f)
        {
            _cur = dest; _curTime = offset * dest.Length; _curEntered = true;
            _next = null; _inTransition = false; _fromFrozen = false;
            return;
        }
        if (_inTransition)
        {
            // cut in: the blend so far becomes the pose faded out from
            Array.Copy(_out, _frozen, _out.Length);
            // Freezing the last written pose avoids a jump, as two buffers cannot hold a blend of
            // three states. The old target becomes _cur and keeps its clock running, though its
            // curves are not sampled during this fade.
            _fromFrozen = true;
            _cur = _next; _curTime = _nextTime; _curEntered = _nextEntered;
        }
        // The offset is a share of the target's length, turned into seconds.
        _next = dest; _nextTime = offset * dest.Length; _nextEntered = true;
        _inTransition = true; _transElapsed = 0f; _transDuration = duration;
    }

    // ---- bindings and pose ----

    private void Bind()
    {
        var layout = _controller!.Compile();
        _layout = layout;
        int n = layout.Count;
        // New arrays forget the earlier defaults; ResolveTargets takes them from what the objects
        // hold now.
        _defaults = new float[n]; _bufA = new float[n]; _bufB = new float[n]; _out = new float[n]; _frozen = new float[n];
        _captured = new bool[n];
        _groupTargets = new Transform?[layout.Groups.Count];
        _lastRot = new Quaternion[layout.Groups.Count];
        _customTargets = new Component?[layout.Customs.Count];
        _customAccessors = new FloatAccessor?[layout.Customs.Count];
        ResolveTargets();
        _bound = true;
        EnsureMachine();
    }

    /// <summary>Finds the bound objects by path; slots seen for the first time take their current value as default.</summary>
    private void ResolveTargets()
    {
        var layout = _layout!;
        var root = transform;
        for (int i = 0; i < layout.Groups.Count; i++)
        {
            var g = layout.Groups[i];
            var t = g.Path.Length == 0 ? root : root.Find(g.Path);
            if (t is null) Debug.LogWarning($"[Animator] '{name}': no object at path '{g.Path}'");
            _groupTargets[i] = t;
            // No valid rotation equals this all-zero value, so the next Write sets the rotation
            // even if the angles are unchanged.
            _lastRot[i] = default;
        }
        for (int i = 0; i < layout.Customs.Count; i++)
        {
            var c = layout.Customs[i];
            var t = c.Path.Length == 0 ? root : root.Find(c.Path);
            var comp = t?.gameObject.GetComponent(c.Type);
            var acc = comp is null ? null : AnimationClip.FindAccessor(c.Type, c.Property);
            if (comp is null) Debug.LogWarning($"[Animator] '{name}': no {c.Type.Name} at path '{c.Path}'");
            else if (acc is null) Debug.LogWarning($"[Animator] '{name}': {c.Type.Name} has no float property '{c.Property}'");
            // Without an accessor the component is useless here, so the slot counts as having no
            // target.
            _customTargets[i] = acc is null ? null : comp;
            _customAccessors[i] = acc;
        }
        // _bufA serves as scratch space; Sample fills it again before use.
        Capture(_bufA);
        for (int i = 0; i < _defaults.Length; i++)
            if (!_captured[i] && SlotHasTarget(i)) { _defaults[i] = _bufA[i]; _out[i] = _bufA[i]; _captured[i] = true; }
    }

    /// <summary>
    /// Position, rotation and scale take three slots from their offset on, so Pos 3 covers 3 to 5.
    /// A negative offset means that the property is not animated. The linear search runs only while
    /// targets are resolved.
    /// </summary>
    private bool SlotHasTarget(int slot)
    {
        var layout = _layout!;
        for (int i = 0; i < layout.Groups.Count; i++)
        {
            var g = layout.Groups[i];
            if (_groupTargets[i] is null) continue;
            if (g.Pos >= 0 && slot >= g.Pos && slot < g.Pos + 3 || g.Rot >= 0 && slot >= g.Rot && slot < g.Rot + 3
                || g.Scale >= 0 && slot >= g.Scale && slot < g.Scale + 3 || g.Active == slot) return true;
        }
        for (int i = 0; i < layout.Customs.Count; i++) if (layout.Customs[i].Slot == slot && _customTargets[i] is not null) return true;
        return false;
    }

    /// <summary>Reads the bound properties' present values into <paramref name="buf"/>.</summary>
    private void Capture(float[] buf)
    {
        // Slots without a target keep what the buffer held.
        var layout = _layout!;
        for (int i = 0; i < layout.Groups.Count; i++)
        {
            var t = _groupTargets[i];
            if (t is null) continue;
            var g = layout.Groups[i];
            if (g.Pos >= 0) Put(buf, g.Pos, t.localPosition);
            if (g.Rot >= 0) Put(buf, g.Rot, t.localEulerAngles);
            if (g.Scale >= 0) Put(buf, g.Scale, t.localScale);
            if (g.Active >= 0) buf[g.Active] = t.gameObject.activeSelf ? 1f : 0f;
        }
        for (int i = 0; i < layout.Customs.Count; i++)
            if (_customTargets[i].TryGetAlive(out var c) && _customAccessors[i] is { } acc) buf[layout.Customs[i].Slot] = acc.Get(c);
    }

    private static void Put(float[] b, int at, Vector3 v) { b[at] = v.X; b[at + 1] = v.Y; b[at + 2] = v.Z; }
    private static Vector3 Get(float[] b, int at) => new(b[at], b[at + 1], b[at + 2]);

    private void Fill(float[] buf, AnimatorState s, double time)
    {
        var layout = _layout!;
        // Properties without a curve in this state go back to their defaults, or else keep what
        // the objects hold now; the curves then overwrite their own slots.
        if (s.writeDefaultValues) _defaults.AsSpan().CopyTo(buf);
        else Capture(buf);
        var curves = layout.StateCurves[s.Index];
        if (curves.Length == 0) return;
        float len = s.Length;
        // Wrapped as a double first, so long play does not lose precision in the float. Repeat
        // lifts the negative remainder of backward play: -0.5 in a 2 s loop becomes 1.5. Without a
        // loop, the first or last pose holds.
        float t = s.loop ? Mathf.Repeat((float)(time % len), len) : Mathf.Clamp((float)time, 0f, len);
        for (int i = 0; i < curves.Length; i++) buf[curves[i].slot] = curves[i].curve.Evaluate(t);
    }

    private void Sample()
    {
        if (_layout is null || _layout.Count == 0) return;
        if (_fromFrozen) _frozen.AsSpan().CopyTo(_bufA);
        else Fill(_bufA, _cur!, _curTime);
        // Outside a transition the weight stays 0 and the old contents of _bufB do not count.
        float w = 0f;
        if (_inTransition) { Fill(_bufB, _next!, _nextTime); w = Weight(); }
        Write(_bufA, _bufB, w);
    }

    private void WriteDefaultPose()
    {
        if (_layout is null || _defaults.Length == 0) return;
        Array.Copy(_defaults, _bufA, _defaults.Length);
        // The same buffer twice at weight 0 writes the defaults as they are and records them in
        // _out.
        Write(_bufA, _bufA, 0f);
    }

    private void Write(float[] a, float[] b, float w)
    {
        var layout = _layout!;
        var outv = _out;
        for (int i = 0; i < layout.Groups.Count; i++)
        {
            var t = _groupTargets[i];
            if (t is null || t.IsDestroyed) continue;
            var g = layout.Groups[i];
            // writes of an unchanged value are skipped: each write dirties the whole subtree
            if (g.Pos >= 0) { var v = Vector3.Lerp(Get(a, g.Pos), Get(b, g.Pos), w); Put(outv, g.Pos, v); if (t.localPosition != v) t.localPosition = v; }
            if (g.Rot >= 0)
            {
                var ea = Get(a, g.Rot);
                if (w > 0f)
                {
                    // Blended as rotations, not angles: from 350 to 10 degrees it passes through 0
                    // rather than 180. The result is stored as Euler angles, so that a frozen pose
                    // can be faded from.
                    var q = Quaternion.Slerp(Quat.Euler(ea), Quat.Euler(Get(b, g.Rot)), w);
                    Put(outv, g.Rot, Quat.ToEuler(q));
                    t.localRotation = q;
                    _lastRot[i] = t.localRotation;
                }
                else if (ea != Get(outv, g.Rot) || t.localRotation != _lastRot[i])
                {
                    // Reached when the angles changed or something else turned the object since
                    // the last write, in which case the animated rotation is put back.
                    Put(outv, g.Rot, ea);
                    t.localRotation = Quat.Euler(ea);
                    // Read back from the transform, so the next comparison is with the value it
                    // really reports.
                    _lastRot[i] = t.localRotation;
                }
            }
            if (g.Scale >= 0) { var v = Vector3.Lerp(Get(a, g.Scale), Get(b, g.Scale), w); Put(outv, g.Scale, v); if (t.localScale != v) t.localScale = v; }
            if (g.Active >= 0)
            {
                float v = a[g.Active] + (b[g.Active] - a[g.Active]) * w;
                outv[g.Active] = v;
                // Fading from on to off, the value is 1 minus the weight, so the object stays on
                // up to the middle of the fade.
                t.gameObject.SetActive(v >= 0.5f);
            }
        }
        for (int i = 0; i < layout.Customs.Count; i++)
        {
            if (!_customTargets[i].TryGetAlive(out var c) || _customAccessors[i] is not { } acc) continue;
            int s = layout.Customs[i].Slot;
            float v = a[s] + (b[s] - a[s]) * w;
            outv[s] = v;
            // Written on every step without comparing, unlike position and scale, so a value set
            // elsewhere does not last past the next step.
            acc.Set(c, v);
        }
    }
}
