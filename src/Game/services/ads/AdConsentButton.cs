using RealmReels.Engine.Core;
using RealmReels.Engine.UI;

namespace RealmReels.Game.Services.Ads;

/// <summary>
/// The settings window's ADVERTS switch: shows the stored advert consent and changes it (the privacy
/// options). "ON" allows adverts, "OFF" refuses them; a player never asked reads OFF until switched.
/// </summary>
public sealed class AdConsentButton : Component
{
    public Text? textOnOff;
    public string? buttonSpriteOn;
    public string? buttonSpriteOff;

    private Button? button;

    protected override void Awake()
    {
        button = gameObject.GetComponent<Button>();
        if (button is not null)
        {
            button.onClick += Toggle;
        }
    }

    protected override void Start() => Show();

    protected override void OnDestroy()
    {
        if (button is not null)
        {
            button.onClick -= Toggle;
        }
    }

    /// <summary>Switches the consent to the other answer and stores it.</summary>
    public void Toggle()
    {
        var allow = !AllowedNow;
        if (AdManager.instance?.Consent is { } consent)
        {
            consent.ShowPrivacyOptionsForm(allow, null);
        }
        else
        {
            Engine.Storage.PlayerPrefs.SetInt(AdsConsentController.ConsentKey, allow ? 1 : 0);
        }
        Show();
    }

    private static bool AllowedNow => Engine.Storage.PlayerPrefs.GetInt(AdsConsentController.ConsentKey, 0) == 1;

    private void Show()
    {
        var on = AllowedNow;
        if (textOnOff is not null)
        {
            textOnOff.text = on ? "ON" : "OFF";
        }
        if (gameObject.GetComponent<Image>() is { } face)
        {
            face.sprite = on ? buttonSpriteOn : buttonSpriteOff;
        }
    }
}
