using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Rendering;

namespace RealmReels.Game.Slot;

/// <summary>A win animation template: the tag it is found under and the template it is made from.</summary>
public sealed record WinSymbolTemplate(string Tag, string TemplateName) : IWinTagged
{
    string IWinTagged.WinTag => Tag;
}

/// <summary>The win-presentation side of a tile: its win animation, its particles, hiding and showing.</summary>
public sealed partial class SlotSymbol
{
    private GameObject? particlesObject;
    private string? particlesTemplate;
    private bool hidden;
    private SlotController? slot;

    /// <summary>The win animation placed on the tile now, or null.</summary>
    public GameObject? WinObject { get; private set; }

    /// <summary>Fired with the tile when a win animation has been placed on it.</summary>
    public event Action<SlotSymbol>? WinShowEvent;

    /// <summary>Fired with the tile when its win animation has been removed.</summary>
    public event Action<SlotSymbol>? WinShowCancelEvent;

    /// <summary>The machine (found among the tile's parents).</summary>
    public SlotController? Slot => slot is { IsDestroyed: false } ? slot : slot = GetComponentInParent<SlotController>();

    /// <summary>True while the picture is hidden by a win animation that draws the symbol itself.</summary>
    public bool IsHidden => hidden;

    /// <summary>True while the tile's win particles play.</summary>
    public bool ParticlesShown => particlesObject is { activeSelf: true };

    /// <summary>
    /// Places the win animation for <paramref name="tag"/> on the tile: the symbol's own animation with
    /// that tag, else the machine's; nothing when neither has one.
    /// </summary>
    public void ShowWinPrefab(string tag)
    {
        DestroyWinObject();
        var found = Icon?.GetWinPrefab(tag) ?? Slot?.GetWinPrefab(tag);
        var templateName = found switch
        {
            WinSymbolTemplate template => template.TemplateName,
            null => null,
            _ => found.WinTag,
        };
        if (string.IsNullOrEmpty(templateName) || !World.Templates.Has(templateName))
        {
            return;
        }
        var instance = World.Instantiate(templateName, transform);
        instance.transform.localScale = Vector3.One;
        instance.transform.localPosition = Vector3.Zero;
        instance.transform.localRotation = 0f;
        WinObject = instance;
        WinShowEvent?.Invoke(this);
    }

    /// <summary>Removes the win animation (if any) and shows the picture again.</summary>
    public void DestroyWinObject()
    {
        if (WinObject is null)
        {
            return;
        }
        var winObject = WinObject;
        WinObject = null;
        // Taken off the tile at once, so that a following animation finds the tile free.
        winObject.transform.SetParent(null, worldPositionStays: true);
        winObject.SetActive(false);
        Destroy(winObject);
        ShowSymbol();
        WinShowCancelEvent?.Invoke(this);
    }

    /// <summary>Switches the tile's win particles on or off; the effect is made once from <paramref name="template"/> and reused.</summary>
    public void ShowParticles(bool activate, string? template)
    {
        if (!activate)
        {
            if (particlesObject is not null)
            {
                if (particlesObject.GetComponent<ParticleSystem>() is { } stopped)
                {
                    stopped.Stop();
                    stopped.Clear();
                }
                particlesObject.SetActive(false);
            }
            return;
        }
        if (particlesObject is null || particlesTemplate != template)
        {
            if (particlesObject is not null)
            {
                Destroy(particlesObject);
                particlesObject = null;
            }
            if (string.IsNullOrEmpty(template) || !World.Templates.Has(template))
            {
                return;
            }
            particlesObject = World.Instantiate(template, transform);
            particlesObject.transform.localPosition = Vector3.Zero;
            particlesTemplate = template;
        }
        particlesObject.SetActive(true);
        if (particlesObject.GetComponent<ParticleSystem>() is { } particles)
        {
            particles.order = GetSortingOrder() + 1;
            particles.Play();
        }
    }

    /// <summary>Makes the picture invisible (the tile keeps its place and collider).</summary>
    public void HideSymbol()
    {
        hidden = true;
        if (image is not null)
        {
            image.color = image.color.WithAlpha(0f);
        }
    }

    public void ShowSymbol()
    {
        if (!hidden)
        {
            return;
        }
        hidden = false;
        if (image is not null)
        {
            image.color = image.color.WithAlpha(1f);
        }
    }

    public int GetSortingOrder() => image?.order ?? 0;

    public int GetSortingLayerID() => 0;
}
