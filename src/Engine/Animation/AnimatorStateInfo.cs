namespace Engine;

/// <summary>Which clock an animator follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: a time scale of 0 stops it.</summary>
    Normal,
    /// <summary>Real time, unaffected by the time scale (menus shown while the game is paused).</summary>
    UnscaledTime,
}

/// <summary>A snapshot of the state a layer plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        this.fullPathHash = fullPathHash; this.shortNameHash = shortNameHash; this.tagHash = tagHash;
        this.normalizedTime = normalizedTime; this.length = length; this.speed = speed; this.speedMultiplier = speedMultiplier; this.loop = loop;
    }

    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }
    /// <summary>Hash of the state's own name.</summary>
    public int shortNameHash { get; }
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    /// <summary>Passes played: the integer part counts loops, the fraction is the progress of the current pass.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one pass takes at the state's current speed.</summary>
    public float length { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) { int h = Animator.StringToHash(name); return h == shortNameHash || h == fullPathHash; }
    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}

/// <summary>A clip a layer plays and its weight in the current blend.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight) { this.clip = clip; this.weight = weight; }
    public AnimationClip clip { get; }
    public float weight { get; }
}
