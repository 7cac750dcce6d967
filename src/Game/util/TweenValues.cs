using RealmReels.Engine.Core;

namespace RealmReels.Game.Util;

/// <summary>
/// Counts a displayed 32-bit amount towards a new value (a balance counting up), reporting every
/// shown value; the count always ends exactly on the new value.
/// </summary>
public sealed class TweenIntValue
{
    private readonly GameObject? g;
    private int tweenId;

    public TweenIntValue(GameObject? g, int initValue, float minTweenTime, float maxTweenTime, bool onlyPositive, Action<int>? onUpdate)
    {
        this.g = g;
        tValue = initValue;
        this.maxTweenTime = Math.Max(0f, float.IsFinite(maxTweenTime) ? maxTweenTime : 0f);
        this.minTweenTime = Math.Clamp(float.IsFinite(minTweenTime) ? minTweenTime : 0f, 0f, this.maxTweenTime);
        this.onlyPositive = onlyPositive;
        this.onUpdate = onUpdate;
    }

    /// <summary>The value shown now.</summary>
    public int tValue { get; private set; }

    public bool onlyPositive { get; }

    public float minTweenTime { get; }

    public float maxTweenTime { get; }

    public Action<int>? onUpdate { get; }

    /// <summary>True while a count is running.</summary>
    public bool IsTweening => SimpleTween.Find(tweenId) is not null;

    /// <summary>
    /// Counts to <paramref name="newValue"/> at about <paramref name="valuePerSecond"/> per second (within
    /// the time bounds); with <see cref="onlyPositive"/> a value that is not higher is shown at once.
    /// </summary>
    public void Tween(int newValue, long valuePerSecond)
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
        var duration = TweenValueMath.Duration(Math.Abs((long)newValue - old), valuePerSecond, minTweenTime, maxTweenTime);
        tweenId = SimpleTween.Value(g, 0f, 1f, duration)
            .SetOnUpdate((float v) =>
            {
                tValue = MathQz.Lerp(old, newValue, v);
                onUpdate?.Invoke(tValue);
            })
            .AddCompleteCallBack(() =>
            {
                tValue = newValue;
                onUpdate?.Invoke(newValue);
            }).ID;
    }
}

/// <summary>Counts a displayed 64-bit amount towards a new value; see <see cref="TweenIntValue"/>.</summary>
public sealed class TweenLongValue
{
    private readonly GameObject? g;
    private int tweenId;

    public TweenLongValue(GameObject? g, long initValue, float minTweenTime, float maxTweenTime, bool onlyPositive, Action<long>? onUpdate)
    {
        this.g = g;
        tValue = initValue;
        this.maxTweenTime = Math.Max(0f, float.IsFinite(maxTweenTime) ? maxTweenTime : 0f);
        this.minTweenTime = Math.Clamp(float.IsFinite(minTweenTime) ? minTweenTime : 0f, 0f, this.maxTweenTime);
        this.onlyPositive = onlyPositive;
        this.onUpdate = onUpdate;
    }

    public long tValue { get; private set; }

    public bool onlyPositive { get; }

    public float minTweenTime { get; }

    public float maxTweenTime { get; }

    public Action<long>? onUpdate { get; }

    public bool IsTweening => SimpleTween.Find(tweenId) is not null;

    public void Tween(long newValue, long valuePerSecond)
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
        // The difference of two amounts near the ends of the range does not fit a long; a double holds its size.
        var span = Math.Abs((double)newValue - old);
        var duration = TweenValueMath.Duration(span, valuePerSecond, minTweenTime, maxTweenTime);
        tweenId = SimpleTween.Value(g, 0f, 1f, duration)
            .SetOnUpdate((float v) =>
            {
                tValue = MathQz.Lerp(old, newValue, v);
                onUpdate?.Invoke(tValue);
            })
            .AddCompleteCallBack(() =>
            {
                tValue = newValue;
                onUpdate?.Invoke(newValue);
            }).ID;
    }
}

internal static class TweenValueMath
{
    /// <summary>Seconds to count over <paramref name="span"/> at the given speed (below 2 per second counts as 1), within the bounds.</summary>
    public static float Duration(double span, long valuePerSecond, float min, float max)
    {
        var speed = valuePerSecond < 2 ? 1d : valuePerSecond;
        return (float)Math.Clamp(span / speed, min, max);
    }
}
