using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.Input;
using RealmReels.Engine.UI;

namespace RealmReels.Engine.Rendering;

/// <summary>A component the window layer draws.</summary>
public interface IDrawable
{
    /// <summary>
    /// Drawing order added to the order of the nearest <see cref="Canvas"/> above: higher draws later
    /// (on top). Equal orders draw in hierarchy order.
    /// </summary>
    int sortingOrder { get; }
}

/// <summary>A drawn graphic that can catch pointer events.</summary>
public interface IRaycastTarget
{
    bool raycastTarget { get; }
}

/// <summary>One drawable in drawing order, with the alpha and input flags of its fading groups.</summary>
public readonly struct DrawItem
{
    public DrawItem(Component component, int order, int sequence, float alpha, bool blocksRaycasts, bool interactable)
    {
        this.component = component;
        this.order = order;
        this.sequence = sequence;
        this.alpha = alpha;
        this.blocksRaycasts = blocksRaycasts;
        this.interactable = interactable;
    }

    public Component component { get; }

    public int order { get; }

    public int sequence { get; }

    /// <summary>Product of the alphas of the fading groups above the drawable.</summary>
    public float alpha { get; }

    public bool blocksRaycasts { get; }

    public bool interactable { get; }
}

/// <summary>
/// The active drawables of the loaded scenes in drawing order: by sorting order, then hierarchy order
/// (active scene first, then objects kept across scenes). The renderer draws it front to back reversed;
/// pointer hit-tests walk it from the front. Reused between frames without allocating.
/// </summary>
public sealed class DrawList
{
    // A cached comparison delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<DrawItem> Order = static (a, b) =>
        a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence);

    private readonly List<DrawItem> items = new();
    private int sequence;

    public IReadOnlyList<DrawItem> Items => items;

    public int Count => items.Count;

    public DrawItem this[int index] => items[index];

    public void Build(World world)
    {
        items.Clear();
        sequence = 0;
        foreach (var scene in world.Scenes.LoadedScenes())
        {
            var roots = scene.RootList;
            for (var i = 0; i < roots.Count; i++)
            {
                Visit(roots[i], 0, 1f, true, true);
            }
        }
        items.Sort(Order);
    }

    /// <summary>The pointer handler that the frontmost pointer-catching graphic at the point leads to.</summary>
    public IPointerHandler? HitTest(Vector2 worldPoint, out GameObject? hitObject)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.blocksRaycasts || item.component is not IRaycastTarget { raycastTarget: true })
            {
                continue;
            }
            var t = item.component.transform;
            if (!t.RectContains(worldPoint))
            {
                continue;
            }
            hitObject = item.component.gameObject;
            if (!item.interactable)
            {
                return null;
            }
            for (var p = t; p is not null; p = p.parent)
            {
                var comps = p.gameObject.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    if (comps[k] is IPointerHandler handler && comps[k].isActiveAndEnabled)
                    {
                        return handler;
                    }
                }
            }
            return null;
        }
        hitObject = null;
        return null;
    }

    private void Visit(GameObject obj, int baseOrder, float alpha, bool blocks, bool interactable)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas canvas && canvas.isActiveAndEnabled)
            {
                baseOrder = canvas.sortingOrder;
            }
            else if (comps[i] is CanvasGroup group && group.isActiveAndEnabled)
            {
                alpha *= group.alpha;
                blocks &= group.blocksRaycasts;
                interactable &= group.interactable;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is IDrawable drawable && c.isActiveAndEnabled)
            {
                items.Add(new DrawItem(c, baseOrder + drawable.sortingOrder, sequence++, alpha, blocks, interactable));
            }
        }
        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].gameObject, baseOrder, alpha, blocks, interactable);
        }
    }
}
