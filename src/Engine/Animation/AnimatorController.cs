namespace Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How a transition condition compares its parameter with the threshold.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If = 1,
    /// <summary>Bool false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A named value of a controller with its default; every animator holds its own copy.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash => Animator.StringToHash(name);
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    internal int ParamIndex;
}

/// <summary>
/// A way from one state to another. It fires when every condition holds and, with
/// <see cref="hasExitTime"/>, when the source state's normalised time passes <see cref="exitTime"/>
/// (each loop, for exit times below 1 on a looping state). Triggers it tests are consumed.
/// </summary>
public sealed class AnimatorStateTransition
{
    internal AnimatorStateTransition(AnimatorState destination) { _destination = destination; }

    /// <summary>Bumped by any edit of any transition, so animators that skip a check while nothing changed check again.</summary>
    internal static int EditEpoch;

    private AnimatorState _destination;
    private bool _hasExitTime, _canInterrupt, _canTransitionToSelf;
    private float _exitTime = 1f;

    public AnimatorState destinationState { get => _destination; set { _destination = value; EditEpoch++; } }
    public List<AnimatorCondition> conditions { get; } = new();
    public bool hasExitTime { get => _hasExitTime; set { _hasExitTime = value; EditEpoch++; } }
    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float exitTime { get => _exitTime; set { _exitTime = value; EditEpoch++; } }
    /// <summary>Length of the cross-fade: seconds when <see cref="hasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float duration { get; set; }
    public bool hasFixedDuration { get; set; } = true;
    /// <summary>Normalised time at which the destination state starts.</summary>
    public float offset { get; set; }
    /// <summary>Whether this transition may cut into a cross-fade that is still running.</summary>
    public bool canInterrupt { get => _canInterrupt; set { _canInterrupt = value; EditEpoch++; } }
    /// <summary>For transitions from any state: whether it may fire while its destination is already the current state.</summary>
    public bool canTransitionToSelf { get => _canTransitionToSelf; set { _canTransitionToSelf = value; EditEpoch++; } }

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter, ParamIndex = -1 });
        EditEpoch++;
        return this;
    }
}

/// <summary>A state of the machine: a clip played at a speed, with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    private string _name = "";
    internal int Index;
    internal AnimatorControllerLayer? Layer;
    internal int SpeedParamIndex = -1;
    internal int ShortHash, FullHash, TagHash;

    public string name { get => _name; set { _name = value; Layer?.Owner?.Touch(); } }
    public AnimationClip? motion { get => _motion; set { _motion = value; AnimationClip.EditEpoch++; } }
    private AnimationClip? _motion;
    public float speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies the speed, when <see cref="speedParameterActive"/>.</summary>
    public string speedParameter { get; set; } = "";
    public bool speedParameterActive { get; set; }
    /// <summary>Whether the state wraps at the clip's end; starts as the clip's own loop flag.</summary>
    public bool loop { get; set; }
    /// <summary>Properties this state's clip leaves alone go back to their default pose (else they keep their value).</summary>
    public bool writeDefaultValues { get; set; } = true;
    public string tag { get; set; } = "";
    public List<AnimatorStateTransition> transitions { get; } = new();

    public int nameHash => Animator.StringToHash(_name);

    /// <summary>Seconds of one pass: the clip's length, or 1 for a state without a clip.</summary>
    internal float Length => motion is { length: > 0f } c ? c.length : 1f;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        Layer?.Owner?.Touch();
        return t;
    }
}

/// <summary>A layer of a controller: its states, the default state and the transitions from any state.</summary>
public sealed class AnimatorControllerLayer
{
    internal AnimatorController? Owner;
    public string name = "Base Layer";
    public List<AnimatorState> states { get; } = new();
    public AnimatorState? defaultState { get; set; }
    public List<AnimatorStateTransition> anyStateTransitions { get; } = new();
}

/// <summary>
/// A state machine asset built in code and shared by every animator that uses it: parameters with
/// defaults, states playing clips, and transitions with conditions, exit times and cross-fades.
/// One base layer.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly AnimatorControllerLayer _layer;
    private int _version;
    private int _seenEpoch = -1;
    private int _compiledVersion = -1;
    private int _clipVersionSum;
    private ControllerLayout? _layout;
    private readonly Dictionary<int, int> _paramByHash = new();
    private readonly Dictionary<int, AnimatorState> _stateByHash = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        _layer = new AnimatorControllerLayer { Owner = this };
    }

    public IReadOnlyList<AnimatorControllerParameter> parameters => _parameters;
    public AnimatorControllerLayer[] layers => [_layer];
    public AnimatorControllerLayer baseLayer => _layer;

    /// <summary>Every clip played by a state, each once.</summary>
    public AnimationClip[] animationClips => _layer.states.Select(s => s.motion).OfType<AnimationClip>().Distinct().ToArray();

    internal void Touch() => _version++;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter { name = name, type = type };
        _parameters.RemoveAll(x => x.name == name);
        _parameters.Add(p);
        Touch();
        return p;
    }

    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorControllerParameterType.Trigger); return this; }
    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorControllerParameterType.Bool).defaultBool = defaultValue; return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorControllerParameterType.Int).defaultInt = defaultValue; return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0f) { AddParameter(name, AnimatorControllerParameterType.Float).defaultFloat = defaultValue; return this; }

    /// <summary>Adds a state playing <paramref name="clip"/>; the first state added becomes the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState { name = name, motion = clip, speed = speed, loop = clip?.loop ?? false, Layer = _layer };
        _layer.states.Add(s);
        _layer.defaultState ??= s;
        Touch();
        return s;
    }

    public AnimatorState? FindState(string name) => _layer.states.Find(s => s.name == name);

    /// <summary>A transition that may fire from whichever state is current.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        _layer.anyStateTransitions.Add(t);
        Touch();
        return t;
    }

    // ---- compiled form shared by the animators ----

    internal int Version => _version + _clipVersionSum * 7919;

    /// <summary>Brings the lookups and the channel layout up to date with the asset; cheap when nothing changed.</summary>
    internal ControllerLayout Compile()
    {
        if (_layout is not null && _compiledVersion == _version && _seenEpoch == AnimationClip.EditEpoch) return _layout;
        _seenEpoch = AnimationClip.EditEpoch;
        int clipSum = 0;
        var states = _layer.states;
        for (int i = 0; i < states.Count; i++) if (states[i].motion is { } m) clipSum += m.Version;
        if (_layout is not null && _compiledVersion == _version && clipSum == _clipVersionSum) return _layout;
        _clipVersionSum = clipSum;
        _compiledVersion = _version;

        _paramByHash.Clear();
        for (int i = 0; i < _parameters.Count; i++) _paramByHash[Animator.StringToHash(_parameters[i].name)] = i;
        _stateByHash.Clear();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            s.Index = i;
            s.Layer = _layer;
            s.ShortHash = Animator.StringToHash(s.name);
            s.FullHash = Animator.StringToHash(_layer.name + "." + s.name);
            s.TagHash = Animator.StringToHash(s.tag);
            s.SpeedParamIndex = s.speedParameterActive ? ParamIndexOf(s.speedParameter, AnimatorControllerParameterType.Float) : -1;
            _stateByHash.TryAdd(s.ShortHash, s);
            _stateByHash.TryAdd(s.FullHash, s);
            foreach (var t in s.transitions) ResolveConditions(t);
        }
        foreach (var t in _layer.anyStateTransitions) ResolveConditions(t);
        _layout = new ControllerLayout(this, states);
        return _layout;
    }

    private void ResolveConditions(AnimatorStateTransition t)
    {
        var cs = t.conditions;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            c.ParamIndex = _paramByHash.TryGetValue(Animator.StringToHash(c.parameter ?? ""), out var pi) ? pi : -1;
            if (c.ParamIndex < 0) Debug.LogWarning($"[AnimatorController] '{name}': a transition tests parameter '{c.parameter}', which does not exist");
            cs[i] = c;
        }
    }

    private int ParamIndexOf(string n, AnimatorControllerParameterType type)
    {
        int i = _paramByHash.TryGetValue(Animator.StringToHash(n), out var pi) ? pi : -1;
        if (i < 0 || _parameters[i].type != type) { Debug.LogWarning($"[AnimatorController] '{name}': speed parameter '{n}' is not a float parameter"); return -1; }
        return i;
    }

    internal int ParamIndex(int hash) => _paramByHash.TryGetValue(hash, out var i) ? i : -1;
    internal AnimatorState? StateByHash(int hash) => _stateByHash.GetValueOrDefault(hash);
}

/// <summary>
/// The animated channels of a controller: one float slot per driven value, grouped per object path.
/// Vector properties take three slots together so rotations blend as rotations.
/// </summary>
internal sealed class ControllerLayout
{
    internal sealed class PathGroup
    {
        public string Path = "";
        public int Pos = -1, Rot = -1, Scale = -1, Active = -1;
    }

    internal sealed class CustomChannel
    {
        public string Path = "";
        public Type Type = typeof(Component);
        public string Property = "";
        public int Slot;
    }

    public readonly List<PathGroup> Groups = new();
    public readonly List<CustomChannel> Customs = new();
    /// <summary>Per state: (slot, curve) pairs to sample, and which slots the state drives.</summary>
    public readonly (int slot, AnimationCurve curve)[][] StateCurves;
    public readonly bool[][] StateMask;
    public int Count;

    public ControllerLayout(AnimatorController owner, List<AnimatorState> states)
    {
        StateCurves = new (int, AnimationCurve)[states.Count][];
        StateMask = new bool[states.Count][];
        var perState = new List<(int, AnimationCurve)>[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            perState[i] = new();
            if (states[i].motion is not { } clip) continue;
            foreach (var b in clip.curves) perState[i].Add((SlotOf(b), b.curve));
        }
        for (int i = 0; i < states.Count; i++)
        {
            StateCurves[i] = perState[i].ToArray();
            var mask = new bool[Count];
            foreach (var (slot, _) in StateCurves[i]) mask[slot] = true;
            StateMask[i] = mask;
        }
    }

    private int SlotOf(AnimationCurveBinding b)
    {
        if (b.property == AnimatedProperty.Custom)
        {
            foreach (var c in Customs)
                if (c.Path == b.path && c.Type == b.componentType && c.Property == b.propertyName) return c.Slot;
            var nc = new CustomChannel { Path = b.path, Type = b.componentType!, Property = b.propertyName, Slot = Count++ };
            Customs.Add(nc);
            return nc.Slot;
        }
        var g = Groups.Find(x => x.Path == b.path);
        if (g is null) { g = new PathGroup { Path = b.path }; Groups.Add(g); }
        switch (b.property)
        {
            case AnimatedProperty.LocalPositionX or AnimatedProperty.LocalPositionY or AnimatedProperty.LocalPositionZ:
                if (g.Pos < 0) { g.Pos = Count; Count += 3; }
                return g.Pos + (b.property - AnimatedProperty.LocalPositionX);
            case AnimatedProperty.LocalEulerX or AnimatedProperty.LocalEulerY or AnimatedProperty.LocalEulerZ:
                if (g.Rot < 0) { g.Rot = Count; Count += 3; }
                return g.Rot + (b.property - AnimatedProperty.LocalEulerX);
            case AnimatedProperty.LocalScaleX or AnimatedProperty.LocalScaleY or AnimatedProperty.LocalScaleZ:
                if (g.Scale < 0) { g.Scale = Count; Count += 3; }
                return g.Scale + (b.property - AnimatedProperty.LocalScaleX);
            default:
                if (g.Active < 0) g.Active = Count++;
                return g.Active;
        }
    }
}
