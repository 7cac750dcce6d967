using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;
using RealmReels.Game.Flow;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// Base of the win animations: a component on a template that the win presentation places over a
/// winning symbol. When it starts it learns its symbol and machine and plays; when it is removed it
/// cancels. Later animations draw above earlier ones through a shared counter.
/// </summary>
public abstract class WinSymbolBehavior : Component
{
    /// <summary>The tag under which this animation is found.</summary>
    public string winTag = "";

    public int defaultSortingOrder = 10;
    public int defaultSortingLayerID;

    public string WinTag => winTag;

    public SlotSymbol? Symbol { get; private set; }

    /// <summary>Art key of the symbol's current picture.</summary>
    public string? SymbolSprite { get; private set; }

    public int SymbolSortingOrder { get; private set; }

    public int SymbolSortingLayerID { get; private set; }

    public SlotController? Slot { get; private set; }

    /// <summary>The shared drawing-order counter (1, 2, ..., 100, then 0 again).</summary>
    public static int AddSortingOrder => RunState<SortingCounter>.Current.value;

    protected override void Start()
    {
        Symbol = GetComponentInParent<SlotSymbol>();
        SymbolSprite = Symbol is null ? null : SlotSymbol.ArtKeyOf(Symbol.GetSprite());
        SymbolSortingOrder = Symbol?.GetSortingOrder() ?? defaultSortingOrder;
        SymbolSortingLayerID = Symbol?.GetSortingLayerID() ?? defaultSortingLayerID;
        Slot = GetComponentInParent<SlotController>();
        PlayWin();
    }

    protected override void OnDestroy() => Cancel();

    public virtual void PlayWin()
    {
    }

    public virtual void Cancel()
    {
    }

    protected static int GetNextAddSortingOrder()
    {
        var counter = RunState<SortingCounter>.Current;
        counter.value = NextSortingOrder(counter.value);
        return counter.value;
    }

    /// <summary>The counter value after <paramref name="current"/>: one more while below 100, else 0.</summary>
    public static int NextSortingOrder(int current) => current < 100 ? current + 1 : 0;
}

/// <summary>Blinks its sprite: alpha 1 → 0 → 1, <see cref="count"/> times.</summary>
public sealed class WinSpriteBlinkBehavior : WinSymbolBehavior
{
    public int count = 3;

    private TweenSeq? sequence;

    public override void PlayWin()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            return;
        }
        sprite.sprite ??= SymbolSprite;
        sprite.order = SymbolSortingOrder + GetNextAddSortingOrder();
        blinking = sprite;
        blinkColor = sprite.color;
        if (!Services.PlayOptionRules.MayFlash(World))
        {
            // With flashing off the winning symbol stays lit instead of blinking.
            return;
        }
        count = Math.Max(1, count);
        sequence = new TweenSeq();
        for (var i = 0; i < count; i++)
        {
            sequence.Add(done => Fade(1f, 0f, done));
            sequence.Add(done => Fade(0f, 1f, done));
        }
        sequence.Start();
    }

    // The sprite and colour of the running blink, and the update made once, so each fade step of the
    // show starts without building a new delegate.
    private SpriteRenderer? blinking;
    private Color blinkColor;
    private Action<float>? applyAlpha;

    private void Fade(float from, float to, Action done) =>
        SimpleTween.Value(gameObject, from, to, 0.25f)
            .SetEase(EaseAnim.EaseInSine)
            .SetOnUpdate(applyAlpha ??= ApplyAlpha)
            .AddCompleteCallBack(done);

    private void ApplyAlpha(float a)
    {
        if (blinking is not null)
        {
            blinking.color = blinkColor.WithAlpha(a);
        }
    }

    public override void Cancel()
    {
        sequence?.Break();
        SimpleTween.Cancel(gameObject, false);
    }
}

/// <summary>Pulses the symbol's scale to 1.1 and back, <see cref="count"/> times, then restores it.</summary>
public sealed class WinSpriteScaleBehavior : WinSymbolBehavior
{
    public int count = 3;

    private TweenSeq? sequence;
    private Vector3 remembered;
    private Transform? target;

    public override void PlayWin()
    {
        // With reduced motion the symbol keeps its size; its frame still shows that it won.
        if (Symbol is null || Services.PlayOptions.Current.ReducedMotion)
        {
            return;
        }
        target = Symbol.transform;
        remembered = target.localScale;
        var x = remembered.X;
        count = Math.Max(1, count);
        sequence = new TweenSeq();
        for (var i = 0; i < count; i++)
        {
            sequence.Add(done => Scale(x, x * 1.1f, done));
            sequence.Add(done => Scale(x * 1.1f, x, done));
        }
        sequence.Add(done =>
        {
            Restore();
            done();
        });
        sequence.Start();
    }

    // Made once: each step of the show starts its tween without building a new delegate.
    private Action<float>? applyScale;

    private void Scale(float from, float to, Action done) =>
        SimpleTween.Value(gameObject, from, to, 0.15f)
            .SetEase(EaseAnim.EaseInSine)
            .SetOnUpdate(applyScale ??= ApplyScale)
            .AddCompleteCallBack(done);

    private void ApplyScale(float s)
    {
        if (target is not null)
        {
            target.localScale = new Vector3(s, s, 1f);
        }
    }

    private void Restore()
    {
        if (target is not null)
        {
            target.localScale = remembered;
        }
    }

    public override void Cancel()
    {
        sequence?.Break();
        SimpleTween.Cancel(gameObject, false);
        Restore();
    }
}

/// <summary>Hides the symbol and draws its own (procedural) animation above it.</summary>
public sealed class WinSpriteProcAnimBehavior : WinSymbolBehavior
{
    public override void PlayWin()
    {
        Symbol?.HideSymbol();
        var add = GetNextAddSortingOrder() + SymbolSortingOrder;
        foreach (var sprite in gameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            sprite.order += add;
        }
        foreach (var particles in gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            particles.order += add;
        }
    }
}

/// <summary>Hides the symbol and plays the template's own frame animation in its place.</summary>
public sealed class WinSpriteSeqAnimBehavior : WinSymbolBehavior
{
    public override void PlayWin()
    {
        Symbol?.HideSymbol();
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.sprite ??= SymbolSprite;
            sprite.order = SymbolSortingOrder + GetNextAddSortingOrder();
        }
    }
}

/// <summary>A copy of the symbol grows, jumps to the top target and falls to the bottom one while shrinking away.</summary>
public sealed class WinJumpBehavior : WinSymbolBehavior
{
    private TweenSeq? sequence;
    private GameObject? clone;

    /// <summary>The copy that jumps (null before playing and after cancelling).</summary>
    public GameObject? Clone => clone;

    public override void PlayWin()
    {
        var top = Slot?.topJumpTarget;
        var bottom = Slot?.bottomJumpTarget;
        if (Slot is null || Symbol is null || top is null || bottom is null)
        {
            return;
        }
        clone = new GameObject("JumpClone: " + Symbol.name);
        clone.transform.position = Symbol.transform.position;
        clone.transform.size = Symbol.transform.size;
        var sprite = clone.AddComponent<SpriteRenderer>();
        sprite.sprite = SymbolSprite;
        sprite.order = SymbolSortingOrder + GetNextAddSortingOrder();
        var start = clone.transform.localScale;
        var copy = clone;
        sequence = new TweenSeq();
        sequence.Add(done => SimpleTween.Value(gameObject, 1f, 2f, 0.2f).SetOnUpdate((float s) => copy.transform.localScale = start * s).AddCompleteCallBack(done));
        sequence.Add(done => SimpleTween.Value(gameObject, copy.transform.position, top.position, 0.5f).SetOnUpdate((Vector3 p) => copy.transform.position = p).AddCompleteCallBack(done));
        sequence.Add(done =>
        {
            var grown = copy.transform.localScale;
            SimpleTween.Value(gameObject, 1f, 0f, 0.25f).SetDelay(0.26f).SetOnUpdate((float s) => copy.transform.localScale = grown * s);
            SimpleTween.Value(gameObject, copy.transform.position, bottom.position, 0.5f)
                .SetEase(EaseAnim.EaseInQuad)
                .SetOnUpdate((Vector3 p) => copy.transform.position = p)
                .AddCompleteCallBack(done);
        });
        sequence.Start();
    }

    public override void Cancel()
    {
        sequence?.Break();
        SimpleTween.Cancel(gameObject, false);
        if (clone is not null)
        {
            Destroy(clone);
            clone = null;
        }
    }
}

/// <summary>The win animations' drawing-order counter of one run.</summary>
internal sealed class SortingCounter
{
    public int value;
}
