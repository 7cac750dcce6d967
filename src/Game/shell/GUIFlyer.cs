using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Util;

namespace RealmReels.Game.Shell;

/// <summary>
/// A floating text: when it starts it rises by <see cref="distance"/> over <see cref="flyTime"/> seconds
/// and then (by default) destroys itself.
/// </summary>
public sealed class GUIFlyer : Component
{
    public Text? text;
    public float distance = 300f;
    public float flyTime = 1.5f;
    public EaseAnim ease = EaseAnim.EaseOutCubic;
    public float delay;
    public bool destroy = true;

    private bool flying;
    private int flightId;

    public event Action? StartEvent;

    public event Action? EndEvent;

    /// <summary>Called on a template: builds a flyer under <paramref name="parent"/> showing <paramref name="flyerText"/>; it flies when it starts.</summary>
    public GUIFlyer? CreateFlyer(Transform? parent, string flyerText)
    {
        var obj = Prefabs.Instantiate(this, parent);
        var flyer = obj?.GetComponent<GUIFlyer>();
        if (flyer?.text is { } t)
        {
            t.text = flyerText ?? "";
        }
        return flyer;
    }

    /// <summary>Sets the text, then flies.</summary>
    public void Fly(string flyerText)
    {
        if (text is not null)
        {
            text.text = flyerText ?? "";
        }
        Fly();
    }

    public void Fly()
    {
        flying = true;
        SimpleTween.Cancel(flightId, false);
        StartEvent?.Invoke();
        var start = transform.localPosition;
        flightId = SimpleTween.Value(gameObject, 0f, distance, flyTime)
            .SetEase(ease)
            .SetDelay(delay)
            .SetOnUpdate((float v) => transform.localPosition = start + new Vector3(0f, v, 0f))
            .AddCompleteCallBack(() =>
            {
                EndEvent?.Invoke();
                if (destroy)
                {
                    Destroy(gameObject);
                }
            }).ID;
    }

    protected override void Start()
    {
        if (!flying)
        {
            Fly();
        }
    }
}
