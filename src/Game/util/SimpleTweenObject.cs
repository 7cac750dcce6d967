using System.Numerics;
using RealmReels.Engine.Core;

namespace RealmReels.Game.Util;

/// <summary>What a tween record animates.</summary>
public enum SimpleTweenType
{
    FloatTween = 0,
    Vector3Tween = 1,

    /// <summary>A vector tween that also sets its owner's world position.</summary>
    Vector3TweenMove = 2,
}

/// <summary>
/// One tween record of <see cref="SimpleTween"/>. Records are reused: when a tween ends (or is
/// cancelled) its record becomes free and the next tween rebuilds it with a new <see cref="ID"/>,
/// so keep the id, not the record, to refer to a tween later.
/// </summary>
public sealed class SimpleTweenObject
{
    private readonly SimpleTween engine;

    // Completion callbacks; the list keeps its capacity when the record is reused.
    internal readonly List<Action> completeCallBack = new(2);

    /// <summary>Tick number in which the record was (re)built; such a record is first stepped in the next tick.</summary>
    internal int builtInTick = -1;

    /// <summary>Above 0 while the record's cancel callbacks run; the record is not reused meanwhile.</summary>
    internal int callbackDepth;

    private bool completing;

    internal bool IsReusable => IsFree && callbackDepth == 0;

    internal SimpleTweenObject(SimpleTween engine)
    {
        this.engine = engine;
    }

    /// <summary>Owner: tweens are cancelled per owner, move tweens move it, and a destroyed owner drops them.</summary>
    public GameObject? gameObject { get; private set; }

    public int ID { get; private set; }

    public bool IsFree { get; private set; } = true;

    public bool IsCycled { get; private set; }

    public EaseAnim easeAnim { get; private set; }

    public EaseFunction EaseFunc { get; private set; } = Easing.Linear;

    public SimpleTweenType stt { get; private set; }

    public float startValue { get; private set; }

    public float endValue { get; private set; }

    public float dValue { get; private set; }

    public float currValue { get; private set; }

    public float minValue { get; private set; }

    public float maxValue { get; private set; }

    public Vector3 startPosition { get; private set; }

    public Vector3 endPosition { get; private set; }

    public Vector3 dPosition { get; private set; }

    public Vector3 currPosition { get; private set; }

    public float tweenTime { get; private set; }

    public float currTime { get; private set; }

    public float delay { get; private set; }

    /// <summary>True on the step that reached the duration.</summary>
    public bool timeLeft { get; private set; }

    public Action<float>? UpdateCallBack { get; private set; }

    public Action<Vector3>? UpdateCallBackV3 { get; private set; }

    /// <summary>Number of completion callbacks added.</summary>
    public int CompleteCallBackCount => completeCallBack.Count;

    public SimpleTweenObject SetEase(EaseAnim ease)
    {
        easeAnim = ease;
        EaseFunc = Easing.Get(ease);
        return this;
    }

    /// <summary>Seconds to wait before the tween starts moving (negative counts as 0).</summary>
    public SimpleTweenObject SetDelay(float delaySeconds)
    {
        delay = float.IsFinite(delaySeconds) ? Math.Max(0f, delaySeconds) : 0f;
        return this;
    }

    public SimpleTweenObject SetOnUpdate(Action<float>? callBack)
    {
        UpdateCallBack = callBack;
        return this;
    }

    public SimpleTweenObject SetOnUpdate(Action<Vector3>? callBack)
    {
        UpdateCallBackV3 = callBack;
        return this;
    }

    public SimpleTweenObject AddCompleteCallBack(Action? callBack)
    {
        if (callBack is not null)
        {
            completeCallBack.Add(callBack);
        }
        return this;
    }

    /// <summary>Restarts the tween at its end instead of freeing it; only a cancel stops it.</summary>
    public SimpleTweenObject SetCycled()
    {
        IsCycled = true;
        return this;
    }

    /// <summary>
    /// Stops the tween: the value becomes the start, the end or stays (by <paramref name="cancelCondition"/>)
    /// and is reported once through the per-step callback; the completion callbacks run when
    /// <paramref name="OnComplete"/> is true. Nothing happens when the record is already free.
    /// </summary>
    public void Cancel(bool OnComplete, CancelCondition cancelCondition = CancelCondition.AsIs)
    {
        if (IsFree)
        {
            return;
        }
        if (completing)
        {
            StopWhileCompleting();
            return;
        }
        switch (cancelCondition)
        {
            case CancelCondition.SetStartValue:
                currValue = startValue;
                currPosition = startPosition;
                break;
            case CancelCondition.SetEndValue:
                currValue = endValue;
                currPosition = endPosition;
                break;
        }
        FinishCancel(OnComplete);
    }

    /// <summary>Stops the tween at the given number value (vector tweens keep theirs), as <see cref="Cancel(bool, CancelCondition)"/>.</summary>
    public void Cancel(bool OnComplete, float value)
    {
        if (IsFree)
        {
            return;
        }
        if (completing)
        {
            StopWhileCompleting();
            return;
        }
        if (stt == SimpleTweenType.FloatTween)
        {
            currValue = value;
        }
        FinishCancel(OnComplete);
    }

    /// <summary>Frees the record without reporting anything.</summary>
    internal void Drop()
    {
        IsFree = true;
        IsCycled = false;
        ReleaseReferences();
    }

    internal void Build(GameObject? owner, float start, float end, float time)
    {
        Reset(owner, SimpleTweenType.FloatTween, time);
        startValue = start;
        endValue = end;
        dValue = end - start;
        currValue = start;
        minValue = Math.Min(start, end);
        maxValue = Math.Max(start, end);
        startPosition = endPosition = dPosition = currPosition = Vector3.Zero;
    }

    internal void Build(GameObject? owner, Vector3 start, Vector3 end, float time, bool move)
    {
        Reset(owner, move ? SimpleTweenType.Vector3TweenMove : SimpleTweenType.Vector3Tween, time);
        startPosition = start;
        endPosition = end;
        dPosition = end - start;
        currPosition = start;
        startValue = endValue = dValue = currValue = minValue = maxValue = 0f;
    }

    /// <summary>Advances the tween by one frame of <paramref name="deltaTime"/> seconds.</summary>
    internal void Step(float deltaTime)
    {
        if (IsFree)
        {
            return;
        }
        if (gameObject is { IsDestroyed: true })
        {
            // The owner is gone: nothing is left to animate or to tell.
            Drop();
            return;
        }
        if (delay > 0f)
        {
            delay -= deltaTime;
            return;
        }
        currTime += deltaTime;
        timeLeft = currTime >= tweenTime;
        if (stt == SimpleTweenType.FloatTween)
        {
            currValue = timeLeft ? endValue : startValue + EaseFunc(currTime, dValue, tweenTime);
        }
        else
        {
            currPosition = timeLeft
                ? endPosition
                : new Vector3(
                    startPosition.X + EaseFunc(currTime, dPosition.X, tweenTime),
                    startPosition.Y + EaseFunc(currTime, dPosition.Y, tweenTime),
                    startPosition.Z + EaseFunc(currTime, dPosition.Z, tweenTime));
        }
        var id = ID;
        Report();
        if (!timeLeft || id != ID || IsFree)
        {
            return;
        }
        completing = true;
        callbackDepth++;
        try
        {
            RunCompleteCallBacks(id);
        }
        finally
        {
            callbackDepth--;
            completing = false;
        }
        if (id != ID)
        {
            return; // rebuilt by a callback
        }
        if (IsFree)
        {
            ReleaseReferences(); // cancelled by one of its own callbacks
            return;
        }
        if (IsCycled)
        {
            currTime = 0f;
            timeLeft = false;
            currValue = startValue;
            currPosition = startPosition;
        }
        else
        {
            Drop();
        }
    }

    // Cancelled by one of its own completion callbacks: it has reached its end and is completing
    // already, so it only stops (no second report, no second round of callbacks, no further cycle).
    private void StopWhileCompleting()
    {
        IsFree = true;
        IsCycled = false;
    }

    private void FinishCancel(bool onComplete)
    {
        var id = ID;
        IsFree = true;
        IsCycled = false;
        // Free already, but not reusable until its own callbacks have run.
        callbackDepth++;
        try
        {
            Report();
            if (onComplete)
            {
                RunCompleteCallBacks(id);
            }
        }
        finally
        {
            callbackDepth--;
        }
        if (id == ID && IsFree)
        {
            ReleaseReferences();
        }
    }

    private void Report()
    {
        if (stt == SimpleTweenType.FloatTween)
        {
            UpdateCallBack?.Invoke(currValue);
            return;
        }
        if (stt == SimpleTweenType.Vector3TweenMove && gameObject is { IsDestroyed: false } owner)
        {
            owner.transform.position = currPosition;
        }
        UpdateCallBackV3?.Invoke(currPosition);
    }

    private void RunCompleteCallBacks(int id)
    {
        // Index loop: a callback may add callbacks or rebuild this record (then the id changes and we stop).
        for (var i = 0; i < completeCallBack.Count && id == ID; i++)
        {
            completeCallBack[i]();
        }
    }

    private void Reset(GameObject? owner, SimpleTweenType type, float time)
    {
        gameObject = owner;
        ID = engine.NextID();
        IsFree = false;
        IsCycled = false;
        stt = type;
        tweenTime = float.IsFinite(time) ? Math.Max(0f, time) : 0f;
        currTime = 0f;
        delay = 0f;
        timeLeft = false;
        easeAnim = EaseAnim.EaseLinear;
        EaseFunc = Easing.Linear;
        UpdateCallBack = null;
        UpdateCallBackV3 = null;
        completeCallBack.Clear();
    }

    // A free record lets go of its owner and callbacks, so that finished tweens keep nothing alive.
    private void ReleaseReferences()
    {
        gameObject = null;
        UpdateCallBack = null;
        UpdateCallBackV3 = null;
        completeCallBack.Clear();
    }
}
