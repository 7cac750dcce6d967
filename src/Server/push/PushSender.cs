using System.Globalization;
using Microsoft.Extensions.Options;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Push;

/// <summary>
/// What an operator asks to send: the topic its "from" names, optionally one installation instead of
/// the topic's subscribers, and exactly one of an amount for "rewarded" (<see cref="Coins"/>), an
/// amount for "lowbalance" (<see cref="LowBalance"/>) or no amount (<see cref="NoAmount"/>).
/// </summary>
public sealed record PushOrder(string? Topic, string? InstallationId = null, long? Coins = null, long? LowBalance = null, bool NoAmount = false);

/// <summary>A sent message (<see cref="Error"/> null) or why it was refused (nothing stored).</summary>
public sealed record PushOutcome(string? MessageId, string? Data, int Entries, string? Error)
{
    public static PushOutcome Refused(string error) => new(null, null, 0, error);
}

/// <summary>
/// Checks an operator's order against the rules and the amount bound, stores the message with its
/// inbox entries and wakes the polls waiting in this process. The operator's command and the admin
/// endpoint both send through it.
/// </summary>
public sealed partial class PushSender(IServerStore store, IOptions<PushSettings> options, TimeProvider time, ILogger<PushSender> log)
{
    /// <summary>The data the order sends, or why it is refused.</summary>
    public (SortedDictionary<string, string>? Data, string? Error) DataOf(PushOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        if (string.IsNullOrEmpty(order.Topic))
        {
            return (null, "a topic is required (--topic rewarded or --topic lowbalance): it is the message's \"from\"");
        }
        if (!PushData.IsTopic(order.Topic))
        {
            return (null, $"unknown topic \"{order.Topic}\"; the topics are {string.Join(" and ", PushData.Topics)}");
        }
        var amounts = (order.Coins is null ? 0 : 1) + (order.LowBalance is null ? 0 : 1) + (order.NoAmount ? 1 : 0);
        if (amounts != 1)
        {
            return (null, "give exactly one of --coins N, --lowbalance N and --no-amount");
        }
        if (order.NoAmount && order.Topic == PushData.LowBalance)
        {
            return (null, "a lowbalance message without an amount pays nothing; give --coins N or --lowbalance N");
        }
        var max = options.Value.MaxCoins;
        var data = new SortedDictionary<string, string>(StringComparer.Ordinal) { [PushData.FromKey] = PushData.FromOf(order.Topic) };
        foreach (var (key, amount) in new[] { (PushData.Rewarded, order.Coins), (PushData.LowBalance, order.LowBalance) })
        {
            if (amount is not { } value)
            {
                continue;
            }
            if (value < 1)
            {
                return (null, $"the amount must be at least 1 coin (got {value.ToString(CultureInfo.InvariantCulture)})");
            }
            if (value > max)
            {
                return (null, $"{value.ToString(CultureInfo.InvariantCulture)} coins is above Push:MaxCoins ({max.ToString(CultureInfo.InvariantCulture)}); nothing was sent");
            }
            data[key] = value.ToString(CultureInfo.InvariantCulture);
        }
        return (data, null);
    }

    public async Task<PushOutcome> SendAsync(PushOrder order, CancellationToken ct)
    {
        var (data, error) = DataOf(order);
        if (data is null)
        {
            return PushOutcome.Refused(error!);
        }
        string? installation = null;
        if (order.InstallationId is not null)
        {
            if (!Guid.TryParseExact(order.InstallationId, "D", out var id))
            {
                return PushOutcome.Refused($"\"{order.InstallationId}\" is not an installation id");
            }
            installation = id.ToString("D");
        }
        var canonical = PushData.Canonical(data);
        var message = new PushMessageRow(Guid.NewGuid().ToString("D"), order.Topic!, installation, canonical, time.GetUtcNow().ToUnixTimeMilliseconds());
        var entries = await store.SendPushAsync(message, ct);
        if (installation is not null && entries == 0)
        {
            return PushOutcome.Refused($"no installation has the id {installation}");
        }
        if (installation is null)
        {
            LogSentToTopic(message.Id, message.Topic, canonical, entries);
        }
        else
        {
            LogSentToInstallation(message.Id, installation, canonical);
        }
        return new PushOutcome(message.Id, canonical, entries, null);
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Push message {MessageId} to topic {Topic} with data {Data}: {Entries} inbox entries")]
    private partial void LogSentToTopic(string messageId, string topic, string data, int entries);

    [LoggerMessage(Level = LogLevel.Information, Message = "Push message {MessageId} to installation {InstallationId} with data {Data}")]
    private partial void LogSentToInstallation(string messageId, string installationId, string data);
}
