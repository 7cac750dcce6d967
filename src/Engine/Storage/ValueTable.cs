namespace RealmReels.Engine.Storage;

/// <summary>The kind of one stored value; the numbers are also the kinds written to the database.</summary>
internal enum ValueKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>One stored value: an integer, the bit pattern of a float (so NaN and -0 read back exactly), or a text.</summary>
internal readonly struct StoredValue
{
    public StoredValue(ValueKind kind, int bits, string? text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public ValueKind Kind { get; }

    public int Bits { get; }

    public string? Text { get; }

    public static StoredValue FromInt(int value) => new(ValueKind.Int, value, null);

    public static StoredValue FromFloat(float value) => new(ValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue FromText(string value) => new(ValueKind.Text, 0, value);

    /// <summary>The value as an int, a float or a string.</summary>
    public object AsObject() => Kind switch
    {
        ValueKind.Int => Bits,
        ValueKind.Float => BitConverter.Int32BitsToSingle(Bits),
        _ => Text!,
    };
}

/// <summary>
/// The in-memory map behind both stores: typed reads that answer the default for an absent key or a
/// key of another kind, and the argument checks every store applies before it keeps anything (a read
/// of a key no store could keep simply finds nothing).
/// </summary>
/// <remarks>
/// While a transaction runs (<see cref="Begin"/>), the table remembers what each key held before its
/// first change, so that <see cref="RollBack"/> can give every key its earlier value back.
/// </remarks>
internal sealed class ValueTable
{
    private readonly Dictionary<string, StoredValue> values = new(StringComparer.Ordinal);

    // The value each key held before the running transaction changed it; absent keys are held as null.
    private readonly Dictionary<string, StoredValue?> before = new(StringComparer.Ordinal);

    public int Count => values.Count;

    /// <summary>True between <see cref="Begin"/> and <see cref="Commit"/> or <see cref="RollBack"/>.</summary>
    public bool InTransaction { get; private set; }

    /// <summary>Starts remembering the earlier values of the keys that change.</summary>
    public void Begin()
    {
        before.Clear();
        InTransaction = true;
    }

    /// <summary>Keeps the changes since <see cref="Begin"/>.</summary>
    public void Commit()
    {
        before.Clear();
        InTransaction = false;
    }

    /// <summary>Gives every key changed since <see cref="Begin"/> its earlier value back.</summary>
    public void RollBack()
    {
        foreach (var (key, value) in before)
        {
            if (value is { } v)
            {
                values[key] = v;
            }
            else
            {
                values.Remove(key);
            }
        }
        before.Clear();
        InTransaction = false;
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var stored) && stored.Kind == ValueKind.Int ? stored.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var stored) && stored.Kind == ValueKind.Float
            ? BitConverter.Int32BitsToSingle(stored.Bits)
            : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var stored) && stored.Kind == ValueKind.Text ? stored.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    /// <summary>Every value as a key and an int, a float or a string.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        var list = new List<KeyValuePair<string, object>>(values.Count);
        foreach (var (key, value) in values)
        {
            list.Add(new(key, value.AsObject()));
        }
        return list;
    }

    public void Set(string key, StoredValue value)
    {
        Remember(key);
        values[key] = value;
    }

    public void Remove(string key)
    {
        Remember(key);
        values.Remove(key);
    }

    public void Clear()
    {
        if (InTransaction)
        {
            foreach (var key in values.Keys)
            {
                Remember(key);
            }
        }
        values.Clear();
    }

    private void Remember(string key)
    {
        if (InTransaction && !before.ContainsKey(key))
        {
            before[key] = values.TryGetValue(key, out var old) ? old : null;
        }
    }

    /// <summary>Rejects a key the store could not keep exactly.</summary>
    public static void CheckKey(string key, string paramName = "key")
    {
        ArgumentNullException.ThrowIfNull(key, paramName);
        CheckWellFormed(key, paramName);
    }

    /// <summary>Rejects a text value the store could not keep exactly.</summary>
    public static void CheckText(string value, string paramName = "value")
    {
        ArgumentNullException.ThrowIfNull(value, paramName);
        CheckWellFormed(value, paramName);
    }

    // The database keeps text as UTF-8, where an unpaired surrogate would turn into U+FFFD and two
    // different keys could become one; such texts are refused by every store alike.
    private static void CheckWellFormed(string text, string paramName)
    {
        var span = text.AsSpan();
        var i = span.IndexOfAnyInRange('\uD800', '\uDFFF');
        if (i < 0)
        {
            return;
        }
        for (; i < span.Length; i++)
        {
            var c = span[i];
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException("The text holds an unpaired surrogate at index " + i + " and cannot be stored.", paramName);
            }
        }
    }
}
