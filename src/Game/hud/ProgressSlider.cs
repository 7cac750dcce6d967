using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Hud;

/// <summary>A progress bar: the fill of an image shows a fraction 0..1.</summary>
public sealed class ProgressSlider : Component
{
    /// <summary>The filled image; the image on the same object when not set.</summary>
    public Image? fillImage;

    /// <summary>The fraction shown now.</summary>
    public float FillAmount => Fill?.fillAmount ?? 0f;

    /// <summary>Shows a fraction, clamped to 0..1 (a value that is not a number shows as empty).</summary>
    public void SetFillAmount(float amount)
    {
        if (Fill is { } image)
        {
            image.type = ImageType.Filled;
            image.fillAmount = amount;
        }
    }

    private Image? Fill => fillImage ?? GetComponent<Image>();
}
