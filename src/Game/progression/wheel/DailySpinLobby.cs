using System.Numerics;
using RealmReels.Engine.Core;
using RealmReels.Engine.UI;
using RealmReels.Game.Shell;

namespace RealmReels.Game.Progression;

/// <summary>Builds the lobby's daily spin: its button in the bottom row and the controller behind it.</summary>
public static class DailySpinLobby
{
    /// <summary>Centre of the button on the lobby screen (the middle of the bottom row).</summary>
    public static readonly Vector2 ButtonPlace = new(0f, -268f);

    public static readonly Vector2 ButtonSize = new(220f, 56f);

    /// <summary>Adds the daily spin to the lobby screen, configured by <see cref="DailySpinConfig.Current"/>.</summary>
    public static DailySpinController Build(Transform screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var config = DailySpinConfig.Current;
        WheelTemplates.Register(screen.gameObject.world);

        var host = new GameObject("DailySpin", screen);
        host.SetActive(false);
        var fw = host.AddComponent<FortuneWheelInstantiator>();
        var daily = host.AddComponent<DailySpinController>();
        daily.hours = config.hours;
        daily.minutes = config.minutes;
        daily.timerNameSetting = config.timerName;
        daily.firstSpinAtOnce = config.firstSpinAtOnce;
        daily.wheelConfig = config.wheel;
        daily.fwInstantiator = fw;
        daily.windowTemplate = Prefabs.Get<PopUpsController>(WheelTemplates.WindowName);

        var button = UiFactory.Button(screen, DailySpinController.ButtonName, ArtKeys.GoldButton, ButtonPlace, ButtonSize);
        button.onClick += daily.OpenSpinGame;
        UiFactory.Image(button.transform, "Icon", ArtKeys.WheelIcon, new Vector2(-80f, 0f), new Vector2(46f, 46f), 1, catchesPointer: false);
        var shadow = new Color(0f, 0f, 0f, 0.55f);
        UiFactory.Text(button.transform, "Caption", "DAILY SPIN", new Vector2(20f, 12f), new Vector2(160f, 22f),
            new TextStyle(17f, new Color(0.3f, 0.12f, 0f), 2, FontFace.SansBold));
        var time = UiFactory.Text(button.transform, "Time", "", new Vector2(20f, -10f), new Vector2(160f, 30f),
            new TextStyle(26f, Color.white, 2, FontFace.SansBold, Outline: shadow));
        daily.button = button;
        daily.timerTextMesh = time;
        host.SetActive(true);
        return daily;
    }
}
