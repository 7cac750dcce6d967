using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Slot;

/// <summary>
/// The plate that carries a shown line's amount: a dark rounded plate with a rim in the line's colour
/// (the line tints <see cref="RimName"/> when it shows the plate) and the amount in large light digits.
/// </summary>
public static class LineAmountPlate
{
    public const string RimName = "Rim";
    public static readonly Vector2 Size = new(150f, 50f);

    public static GameObject Build(Transform? parent)
    {
        // The amount is the root's own text, so showing and hiding the label takes the plate with it.
        var text = UiFactory.Text(parent, "WinText", "", Vector2.Zero, Size,
            new TextStyle(32f, new Color(1f, 0.95f, 0.7f), 42, Outline: new Color(0f, 0f, 0f, 0.8f)));
        var root = text.gameObject;
        UiFactory.Panel(root.transform, RimName, Color.white, Vector2.Zero, Size + new Vector2(6f, 6f), 40, 28f);
        UiFactory.Panel(root.transform, "Plate", new Color(0.05f, 0.03f, 0.09f, 0.92f), Vector2.Zero, Size, 41, 25f);
        return root;
    }
}
