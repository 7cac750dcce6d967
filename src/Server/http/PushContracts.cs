namespace RealmReels.Server.Http;

// Request and answer bodies of topics and the inbox (camelCase JSON).

public sealed record TopicsAnswer(IReadOnlyList<string> Topics);

public sealed record InboxAnswer(IReadOnlyList<InboxEntryAnswer> Entries);

/// <summary>One entry: its data's values are strings, keys in ordinal order, as the signature covers them.</summary>
public sealed record InboxEntryAnswer(long Id, string MessageId, IReadOnlyDictionary<string, string> Data, string Signature);

/// <summary>The operator's message: the fields of the push command.</summary>
public sealed record AdminPushRequest(string? Topic, string? InstallationId, long? Coins, long? LowBalance, bool NoAmount);

public sealed record AdminPushAnswer(string MessageId, IReadOnlyDictionary<string, string> Data, int Entries);
