using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Moving;

/// <summary>Decoration that moves back and forth (or round again) by an offset, forever by default.</summary>
public sealed class MovingObject : Behaviour
{
    public float startDelay;
    public Vector3 moveToward;
    public float durationToMove = 3f;
    public Ease moveEase = Ease.InSine;
    public bool loop = true;
    public bool pingpong = true;

    [NonSerializedState] public Vector3 initPosition;
    [NonSerializedState] public Vector3 targetPosition;
    private Sequence? moveSeq;

    protected override void Awake()
    {
        initPosition = transform.position;
        targetPosition = initPosition + moveToward;
        Init();
    }

    /// <summary>Builds and plays the move again from the current position.</summary>
    public void Init()
    {
        moveSeq?.Kill();
        var seq = Tween.Sequence();
        seq.AppendInterval(startDelay);
        seq.Append(transform.TweenMove(targetPosition, durationToMove).SetEase(moveEase));
        if (loop) seq.SetLoops(-1, pingpong ? LoopType.Yoyo : LoopType.Restart);
        seq.SetTarget(this);
        moveSeq = seq.Play();
    }

    protected override void OnDestroy() => moveSeq?.Kill();
}

/// <summary>Decoration that turns about its own axes, by default a full turn about z every 3 s without stopping.</summary>
public sealed class RotationObject : Behaviour
{
    public Vector3 rotateTo = new(0, 0, 360);
    public float durationToRotate = 3f;
    public Ease moveEase = Ease.Linear;
    public bool loop = true;
    public bool pingpong;

    [NonSerializedState] public Quaternion initRotation = Quaternion.Identity;
    private Tween? rotateSeq;

    protected override void Awake()
    {
        initRotation = transform.rotation;
        Init();
    }

    /// <summary>Builds and plays the turn again from the current rotation.</summary>
    public void Init()
    {
        initRotation = transform.rotation;
        rotateSeq?.Kill();
        var tw = transform.TweenLocalRotate(rotateTo, durationToRotate, RotateMode.LocalAxisAdd).SetEase(moveEase);
        if (loop) tw.SetLoops(-1, pingpong ? LoopType.Yoyo : LoopType.Incremental);
        rotateSeq = tw.Play();
    }

    protected override void OnDestroy() => rotateSeq?.Kill();
}
