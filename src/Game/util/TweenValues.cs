using System.Numerics;
using RealmReels.Engine.Core;

namespace RealmReels.Game.Util;

/// <summary>
/// Counts a displayed amount towards a new value (a balance counting up), reporting every shown
/// value; the count always ends exactly on the new value. <see cref="TweenIntValue"/> and
/// <see cref="TweenLongValue"/> are its 32- and 64-bit forms.
/// </summary>
public abstract class TweenCountValue<T>
    where T : struct, IBinaryInteger<T>
{
    private readonly GameObject? g;
    private int tweenId;

    protected TweenCountValue(GameObject? g, T initValue, float minTweenTime, float maxTweenTime, bool onlyPositive, Action<T>? onUpdate)
    {
        this.g = g;
        tValue = initValue;
        this.maxTweenTime = Math.Max(0f, float.IsFinite(maxTweenTime) ? maxTweenTime : 0f);
        this.minTweenTime = Math.Clamp(float.IsFinite(minTweenTime) ? minTweenTime : 0f, 0f, this.maxTweenTime);
        this.onlyPositive = onlyPositive;
        this.onUpdate = onUpdate;
    }

    /// <summary>The value shown now.</summary>
    public T tValue { get; private set; }

    public bool onlyPositive { get; }

    public float minTweenTime { get; }

    public float maxTweenTime { get; }

    public Action<T>? onUpdate { get; }

    /// <summary>True while a count is running.</summary>
    public bool IsTweening => SimpleTween.Find(tweenId) is not null;

    /// <summary>
    /// Counts to <paramref name="newValue"/> at about <paramref name="valuePerSecond"/> per second (within
    /// the time bounds); with <see cref="onlyPositive"/> a value that is not higher is shown at once.
    /// </summary>
    public void Tween(T newValue, long valuePerSecond)
    {
        SimpleTween.Cancel(tweenId, false);
        tweenId = 0;
        if (onlyPositive && newValue <= tValue)
        {
            tValue = newValue;
            onUpdate?.Invoke(tValue);
            return;
        }
        var old = tValue;
        // The difference of two amounts near the ends of the range does not fit the type; a double holds its size.
        var span = Math.Abs(double.CreateTruncating(newValue) - double.CreateTruncating(old));
        var speed = valuePerSecond < 2 ? 1d : valuePerSecond;
        var duration = (float)Math.Clamp(span / speed, minTweenTime, maxTweenTime);
        tweenId = SimpleTween.Value(g, 0f, 1f, duration)
            .SetOnUpdate((float v) =>
            {
                tValue = Lerp(old, newValue, v);
                onUpdate?.Invoke(tValue);
            })
            .AddCompleteCallBack(() =>
            {
                tValue = newValue;
                onUpdate?.Invoke(newValue);
            }).ID;
    }

    /// <summary>The amount a fraction of the way from one value to another.</summary>
    protected abstract T Lerp(T from, T to, float t);
}

/// <summary>Counts a displayed 32-bit amount; see <see cref="TweenCountValue{T}"/>.</summary>
public sealed class TweenIntValue : TweenCountValue<int>
{
    public TweenIntValue(GameObject? g, int initValue, float minTweenTime, float maxTweenTime, bool onlyPositive, Action<int>? onUpdate)
        : base(g, initValue, minTweenTime, maxTweenTime, onlyPositive, onUpdate)
    {
    }

    protected override int Lerp(int from, int to, float t) => MathQz.Lerp(from, to, t);
}

/// <summary>Counts a displayed 64-bit amount; see <see cref="TweenCountValue{T}"/>.</summary>
public sealed class TweenLongValue : TweenCountValue<long>
{
    public TweenLongValue(GameObject? g, long initValue, float minTweenTime, float maxTweenTime, bool onlyPositive, Action<long>? onUpdate)
        : base(g, initValue, minTweenTime, maxTweenTime, onlyPositive, onUpdate)
    {
    }

    protected override long Lerp(long from, long to, float t) => MathQz.Lerp(from, to, t);
}
