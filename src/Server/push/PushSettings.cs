namespace RealmReels.Server.Push;

/// <summary>Push messages' settings, bound from the "Push" section (<c>--Push:MaxCoins=5000000</c>).</summary>
public sealed class PushSettings
{
    public const string SectionName = "Push";

    /// <summary>The game reads an amount as a 32-bit integer: no bound may let a larger one through.</summary>
    public const long Ceiling = int.MaxValue;

    /// <summary>Largest amount of coins one message may carry; a larger one is refused, not cut.</summary>
    public long MaxCoins { get; set; } = 10_000_000;
}

/// <summary>The operator's access, bound from the "Admin" section.</summary>
public sealed class AdminSettings
{
    public const string SectionName = "Admin";

    /// <summary>Shortest key accepted: a shorter one stops the server at start.</summary>
    public const int MinKeyLength = 16;

    /// <summary>
    /// The key of POST /v1/admin/push (header X-Admin-Key), answered on loopback connections only.
    /// Empty: the endpoint answers 404. Never logged.
    /// </summary>
    public string? Key { get; set; }
}
