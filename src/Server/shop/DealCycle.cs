namespace RealmReels.Server.Shop;

/// <summary>An installation's current deal period, by the server's clock: offer (working) or pause, and its end.</summary>
public readonly record struct DealPeriod(bool Working, long EndsAt);

/// <summary>
/// The deal's endless cycle of an offer period and a pause, kept per installation on the server so
/// that a player moving the computer's clock cannot keep the offer open. A period that has ended
/// when the installation is next seen is followed by the next one starting at that moment, as the
/// game's own countdowns do after time spent outside the game.
/// </summary>
public static class DealCycle
{
    /// <summary>The first period of a new installation: an offer starting now.</summary>
    public static DealPeriod First(long now, TimeSpan working) => new(true, now + (long)working.TotalMilliseconds);

    /// <summary>The period at <paramref name="now"/>: the same one while it runs, else the next one, from now.</summary>
    public static DealPeriod At(DealPeriod current, long now, TimeSpan working, TimeSpan paused)
    {
        if (now < current.EndsAt)
        {
            return current;
        }
        return current.Working
            ? new DealPeriod(false, now + (long)paused.TotalMilliseconds)
            : new DealPeriod(true, now + (long)working.TotalMilliseconds);
    }
}
