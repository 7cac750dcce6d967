namespace RealmReels.Game.Sound;

/// <summary>
/// Whether the platform found a sound device. Set once at start-up as a world service; without it the
/// game assumes a device (a headless run plays into nothing and says nothing about it).
/// </summary>
public sealed class SoundDeviceState
{
    public SoundDeviceState(bool deviceFound) => DeviceFound = deviceFound;

    public bool DeviceFound { get; }

    /// <summary>The one line the settings window and the log give when no device was found.</summary>
    public const string NoDeviceNotice = "No sound device found: the game runs silent.";

    /// <summary>True when the world was told that no sound device was found.</summary>
    public static bool Missing(Engine.Core.World? world) => world?.Services.Get<SoundDeviceState>() is { DeviceFound: false };
}
