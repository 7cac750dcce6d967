namespace RealmReels.Game.Shell;

/// <summary>
/// The names of the pictures the scenes show. The desktop's art catalogue draws exactly these, so a
/// scene builder names its art through this class instead of spelling the key out. Keys of one
/// machine's own art are its theme name after a prefix ("bg/viking"); symbol keys come from the
/// machine files ("sym/viking/hammer").
/// </summary>
public static class ArtKeys
{
    public const string LobbyBackground = "lobby/bg";
    public const string Lock = "lock";
    public const string Coin = "coin";
    public const string Star = "star";
    public const string Dot = "dot";
    public const string LevelBadge = "badge/level";
    public const string BarFrame = "bar/frame";
    public const string BarFill = "bar/fill";

    /// <summary>The plain window panel, nine-sliced at any size.</summary>
    public const string PlainWindow = "window/plain";

    public const string SpinButton = "btn/spin";
    public const string SpinPressedButton = "btn/spin-pressed";
    public const string StopButton = "btn/stop";
    public const string AutoButton = "btn/auto";
    public const string MaxBetButton = "btn/maxbet";
    public const string MenuButton = "btn/menu";
    public const string BackButton = "btn/back";
    public const string InfoButton = "btn/info";
    public const string RoundButton = "btn/round";
    public const string PlusButton = "btn/plus";
    public const string MinusButton = "btn/minus";

    /// <summary>Start of the rounded rectangle buttons' keys; the colour follows ("btn/rect/green").</summary>
    public const string RectButtonPrefix = "btn/rect/";
    public const string GreenButton = RectButtonPrefix + "green";
    public const string BlueButton = RectButtonPrefix + "blue";
    public const string RedButton = RectButtonPrefix + "red";
    public const string GoldButton = RectButtonPrefix + "gold";
    public const string GreyButton = RectButtonPrefix + "grey";

    // Prefixes of a machine's own art; the theme name (the machine's short name) follows.
    public const string BackgroundPrefix = "bg/";
    public const string FramePrefix = "frame/";
    public const string PanelPrefix = "panel/";
    public const string TitlePrefix = "title/";
    public const string TilePrefix = "tile/";
    public const string ReelBackgroundPrefix = "reelbg/";
    public const string WindowPrefix = "window/";
    public const string SymbolPrefix = "sym/";

    /// <summary>A machine's full-screen background.</summary>
    public static string Background(string theme) => BackgroundPrefix + theme;

    /// <summary>The ornamental frame around a machine's reels.</summary>
    public static string Frame(string theme) => FramePrefix + theme;

    /// <summary>A machine's bottom control panel.</summary>
    public static string Panel(string theme) => PanelPrefix + theme;

    /// <summary>A machine's title plate.</summary>
    public static string Title(string theme) => TitlePrefix + theme;

    /// <summary>A machine's tile in the lobby.</summary>
    public static string Tile(string theme) => TilePrefix + theme;

    /// <summary>The backing behind a machine's reels.</summary>
    public static string ReelBackground(string theme) => ReelBackgroundPrefix + theme;

    /// <summary>A window panel in a machine's colours.</summary>
    public static string Window(string theme) => WindowPrefix + theme;

    /// <summary>A machine's symbol picture.</summary>
    public static string Symbol(string theme, string slug) => SymbolPrefix + theme + "/" + slug;

    // ----- daily reward -----

    /// <summary>A day of the daily reward calendar, and the day that waits to be taken.</summary>
    public const string DailyDayCell = "daily/day";
    public const string DailyTodayCell = "daily/today";

    /// <summary>The mark over a day already taken.</summary>
    public const string DailyCheck = "daily/check";

    /// <summary>The lobby's daily reward button (a calendar at its left end).</summary>
    public const string DailyButton = "btn/daily";

    // ----- time gift -----

    /// <summary>The time gift's box with its ribbon and bow.</summary>
    public const string GiftBox = "gift/box";

    /// <summary>The plate of the button that takes a waiting time gift.</summary>
    public const string GiftButton = "gift/button";

    // ----- achievements -----

    /// <summary>The trophy of the lobby's achievements button and of the window's caption.</summary>
    public const string AchievementsTrophy = "ach/trophy";

    /// <summary>The red badge that shows how many achievement rewards wait.</summary>
    public const string AchievementsBadge = "ach/badge";

    /// <summary>Start of the achievement kinds' icons; the kind follows ("ach/icon/spins").</summary>
    public const string AchievementIconPrefix = "ach/icon/";

    /// <summary>The icons of the four achievement kinds.</summary>
    public static readonly IReadOnlyList<string> AchievementIcons =
        [AchievementIconPrefix + "spins", AchievementIconPrefix + "wins", AchievementIconPrefix + "coins", AchievementIconPrefix + "days"];

    // ----- fortune wheel -----

    /// <summary>Start of the wheel's art keys.</summary>
    public const string WheelPrefix = "wheel/";

    /// <summary>Start of a wheel board's key; the number of sectors follows ("wheel/board/12").</summary>
    public const string WheelBoardPrefix = WheelPrefix + "board/";

    /// <summary>Start of the glow over one winning sector; the number of sectors follows.</summary>
    public const string WheelWedgePrefix = WheelPrefix + "wedge/";

    /// <summary>The gold rim ring laid over the board's edge (transparent inside).</summary>
    public const string WheelRim = WheelPrefix + "rim";

    /// <summary>The pointer at the top of the wheel, its tip down.</summary>
    public const string WheelPointer = WheelPrefix + "pointer";

    /// <summary>The hub at the wheel's centre.</summary>
    public const string WheelHub = WheelPrefix + "hub";

    /// <summary>A rim lamp, lit and dark.</summary>
    public const string WheelLampOn = WheelPrefix + "lamp-on";
    public const string WheelLampOff = WheelPrefix + "lamp-off";

    /// <summary>The arrow pointing at the spin button (tip to the right).</summary>
    public const string WheelArrow = WheelPrefix + "arrow";

    /// <summary>A small wheel for buttons.</summary>
    public const string WheelIcon = WheelPrefix + "icon";

    /// <summary>The board of a wheel of <paramref name="sectors"/> sectors in alternating colours.</summary>
    public static string WheelBoard(int sectors) => WheelBoardPrefix + sectors.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The glow of one sector of a wheel of <paramref name="sectors"/> sectors, pointing up.</summary>
    public static string WheelWedge(int sectors) => WheelWedgePrefix + sectors.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ----- expanding wild -----

    /// <summary>Start of the tall wild picture that covers a fully wild reel; the machine's name follows.</summary>
    public const string ExpandingWildPrefix = "ewild/";

    /// <summary>The tall wild picture of a machine (one reel wide, the reel's windows high).</summary>
    public static string ExpandingWild(string theme) => ExpandingWildPrefix + theme;

    // ----- chest game -----

    /// <summary>A closed treasure chest, and the same chest open and full of gold.</summary>
    public const string ChestClosed = "chest/closed";
    public const string ChestOpen = "chest/open";

    /// <summary>The rayed glow behind an opened chest.</summary>
    public const string ChestLight = "chest/light";

    // ----- theme ornaments placed between a machine's controls -----

    /// <summary>China's hanging lantern.</summary>
    public const string LanternOrnament = "ornament/lantern/china";

    /// <summary>India's marigold garland swag.</summary>
    public const string GarlandOrnament = "ornament/garland/indian";

    /// <summary>A Greek stone band with a meander.</summary>
    public const string FriezeOrnament = "ornament/frieze/greek";

    // ----- win presentation and celebrations -----

    /// <summary>The glowing frame round a winning symbol (white, tinted by its line's colour).</summary>
    public const string WinFrame = "fx/winframe";

    /// <summary>White light rays fading out from the centre, tinted and turned behind a celebration.</summary>
    public const string LightRays = "fx/rays";
}
