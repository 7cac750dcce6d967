using RealmReels.Engine.Core;

namespace RealmReels.Game.Util;

/// <summary>Small helpers built on <see cref="SimpleTween"/>.</summary>
public static class TweenExt
{
    /// <summary>A timer: runs <paramref name="completeCallBack"/> after <paramref name="delay"/> seconds of game time (cancelled with its owner).</summary>
    public static SimpleTweenObject DelayAction(GameObject? g, float delay, Action? completeCallBack)
    {
        return SimpleTween.Value(g, 0f, 1f, delay).AddCompleteCallBack(completeCallBack);
    }

    /// <summary>Reports the colour between <paramref name="start"/> and <paramref name="end"/> at every step of a 0 to 1 tween.</summary>
    public static SimpleTweenObject TweenColor(GameObject? g, Color start, Color end, float tweenTime, float delayTime, Action<Color>? onUpdate, Action? completeCallBack)
    {
        return SimpleTween.Value(g, 0f, 1f, tweenTime)
            .SetDelay(delayTime)
            .SetOnUpdate((float v) => onUpdate?.Invoke(Color.Lerp(start, end, v)))
            .AddCompleteCallBack(completeCallBack);
    }
}
