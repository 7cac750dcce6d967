using System.Collections;
using RealmReels.Engine.Routines;

namespace RealmReels.Game.Sound;

/// <summary>
/// The wait every settings control starts with: the sound master may be created after the settings
/// screen (it is made once for the whole run), so a control reads it only once it exists.
/// </summary>
internal static class SoundMasterWait
{
    /// <summary>Yields frame end by frame end until a sound master exists, then runs <paramref name="ready"/> with it.</summary>
    public static IEnumerator UntilReady(Action<SoundMaster> ready)
    {
        SoundMaster? master;
        while ((master = SoundMaster.Instance) is null)
        {
            yield return WaitForEndOfFrame.Instance;
        }
        ready(master);
    }
}
