using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Util;

namespace RealmReels.Game.Slot;

/// <summary>
/// The tall wild picture that covers a fully wild reel. It grows in when it starts, follows the win
/// shows of the reel's tiles (while a tile plays its win the picture shows its own win object in
/// place of itself) and shrinks away when the next spin starts.
/// </summary>
public sealed class ExpandingWildSymbol : Component
{
    /// <summary>Seconds of the grow and shrink tweens.</summary>
    public const float ScaleTime = 0.1f;

    /// <summary>Template of what the picture shows while the reel's tiles play their win; nothing when empty.</summary>
    public string? winObjectPrefab;

    /// <summary>The reel the picture covers.</summary>
    public SlotGroupBehavior? sGB;

    /// <summary>The reel's window tiles whose win shows the picture follows.</summary>
    public readonly List<SlotSymbol> wilds = new();

    /// <summary>The picture's win object while a tile's win plays.</summary>
    public GameObject? winObject;

    /// <summary>The image that draws the picture.</summary>
    public Image? sR;

    /// <summary>The designed scale the picture grows to.</summary>
    public Vector3 sourceScale = Vector3.One;

    private Action<float>? setScale;
    private bool closing;

    protected override void Awake()
    {
        sR = GetComponent<Image>();
        sourceScale = transform.localScale;
        transform.localScale = Vector3.Zero;
    }

    protected override void Start()
    {
        setScale ??= SetScale;
        SimpleTween.Value(gameObject, 0f, 1f, ScaleTime).SetEase(EaseAnim.EaseInExpo).SetOnUpdate(setScale);
        sGB = GetComponentInParent<SlotGroupBehavior>();
        wilds.Clear();
        if (sGB is null)
        {
            return;
        }
        foreach (var window in sGB.rayCasters)
        {
            if (window.Symbol is { } symbol)
            {
                wilds.Add(symbol);
                symbol.WinShowEvent += OnWinShow;
                symbol.WinShowCancelEvent += OnWinShowCancel;
            }
        }
    }

    /// <summary>Shrinks the picture to nothing over <see cref="ScaleTime"/>, then removes it.</summary>
    public void CloseAndDestroy()
    {
        if (closing)
        {
            return;
        }
        closing = true;
        SimpleTween.Cancel(gameObject, false);
        setScale ??= SetScale;
        var from = sourceScale.X == 0f ? 0f : transform.localScale.X / sourceScale.X;
        SimpleTween.Value(gameObject, from, 0f, ScaleTime).SetOnUpdate(setScale).AddCompleteCallBack(() => Destroy(gameObject));
    }

    /// <summary>True once the picture has begun to close.</summary>
    public bool IsClosing => closing;

    protected override void OnDestroy()
    {
        foreach (var symbol in wilds)
        {
            symbol.WinShowEvent -= OnWinShow;
            symbol.WinShowCancelEvent -= OnWinShowCancel;
        }
        wilds.Clear();
        SimpleTween.Cancel(gameObject, false);
    }

    private void SetScale(float value) => transform.localScale = sourceScale * value;

    private void OnWinShow(SlotSymbol symbol)
    {
        DestroyWinObject();
        if (!string.IsNullOrEmpty(winObjectPrefab) && World.Templates.Has(winObjectPrefab))
        {
            winObject = World.Instantiate(winObjectPrefab, transform);
            winObject.transform.localPosition = Vector3.Zero;
        }
        if (sR is not null)
        {
            sR.enabled = false;
        }
    }

    private void OnWinShowCancel(SlotSymbol symbol)
    {
        DestroyWinObject();
        if (sR is not null)
        {
            sR.enabled = true;
        }
    }

    private void DestroyWinObject()
    {
        if (winObject is null)
        {
            return;
        }
        winObject.SetActive(false);
        Destroy(winObject);
        winObject = null;
    }
}
