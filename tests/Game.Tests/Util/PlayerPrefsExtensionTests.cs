/*
 * Checks how preference helpers turn numbers, flags and objects into stored entries and back,
 * above all with input that cannot be read. Tests write either through the helper or straight into
 * Store, which comes from the base fixture, so each direction can be checked without the other.
 * Defaults are chosen to differ from the expected value wherever a silent fallback could hide a
 * mistake.
 */
using RealmReels.Engine.Diagnostics;
using RealmReels.Game.Session;
using RealmReels.Game.Util;

namespace RealmReels.Game.Tests.Util;

public sealed class PlayerPrefsExtensionTests : UtilFixture
{
    /// <summary>
    /// The default is -5, so a failed parse cannot pass for a stored zero. Outer white space and
    /// one leading sign are accepted. One above the largest long, 9223372036854775808, gives the
    /// default and does not wrap round to a negative number.
    /// </summary>
    [Theory]
    [InlineData(null, -5L)]
    [InlineData("", -5L)]
    [InlineData("42", 42L)]
    [InlineData("  42 ", 42L)]
    [InlineData("\t+42\n", 42L)]
    [InlineData("-0", 0L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("9223372036854775808", -5L)]
    [InlineData("99999999999999999999", -5L)]
    [InlineData("-42", -42L)]
    [InlineData("4.2", -5L)]
    [InlineData("42.0", -5L)]
    [InlineData("1e3", -5L)]
    [InlineData("1,000", -5L)]
    [InlineData("abc", -5L)]
    [InlineData("12abc", -5L)]
    [InlineData("--5", -5L)]
    [InlineData("+-5", -5L)]
    [InlineData("5-", -5L)]
    [InlineData("4 2", -5L)]
    [InlineData("(5)", -5L)]
    [InlineData("0x10", -5L)]
    [InlineData(" ", -5L)]
    public void GetLong_parses_only_plain_decimal_text_and_never_falls_back_to_zero(string? stored, long expected)
    {
        // A null row leaves the key unset, which tests a missing entry apart from an empty one.
        if (stored is not null)
        {
            Store.SetString("amount", stored);
        }
        Assert.Equal(expected, PlayerPrefsExtension.GetLong("amount", -5L));
    }

    [Theory]
    [InlineData(long.MinValue, "-9223372036854775808")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(-1L, "-1")]
    [InlineData(0L, "0")]
    [InlineData(1_000_000L, "1000000")]
    public void SetLong_stores_invariant_decimal_text_that_reads_back(long value, string text)
    {
        PlayerPrefsExtension.SetLong("qz_slot_coins", value);

        Assert.Equal(text, Store.GetString("qz_slot_coins"));
        // The amount is kept as text and not as an integer entry: even 1000000, which would fit an
        // int, is answered with the default of -1.
        Assert.Equal(-1, Store.GetInt("qz_slot_coins", -1));
        Assert.Equal(value, PlayerPrefsExtension.GetLong("qz_slot_coins", 12345L));
    }

    /// <summary>
    /// A failed parse gives 0 with the flag false, so callers must read the flag to tell it from a
    /// real zero.
    /// </summary>
    [Theory]
    [InlineData(" 17 ", true, 17L)]
    [InlineData("-17", true, -17L)]
    [InlineData("17.5", false, 0L)]
    [InlineData("99999999999999999999", false, 0L)]
    [InlineData("", false, 0L)]
    [InlineData(null, false, 0L)]
    public void StringToLongInt_reports_whether_it_parsed(string? text, bool parsed, long value)
    {
        Assert.Equal(value, PlayerPrefsExtension.StringToLongInt(text, out var ok));
        Assert.Equal(parsed, ok);
    }

    /// <summary>
    /// In the rows with a stored number the default is the opposite of the expected answer, so
    /// returning the default by mistake would fail. The cut lies between 0 and 1: 7 is true, -1 is
    /// false.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(7, false, true)]
    [InlineData(1, false, true)]
    [InlineData(-1, true, false)]
    public void GetBool_is_true_exactly_for_integers_above_zero(int? stored, bool defaultValue, bool expected)
    {
        if (stored is int value)
        {
            Store.SetInt("flag", value);
        }
        Assert.Equal(expected, PlayerPrefsExtension.GetBool("flag", defaultValue));
    }

    [Fact]
    public void SetBool_stores_one_or_zero()
    {
        PlayerPrefsExtension.SetBool("on", true);
        PlayerPrefsExtension.SetBool("off", false);
        // Reading with -1 as the default tells a stored 0 from a key that was never written.
        Assert.Equal(1, Store.GetInt("on", -1));
        Assert.Equal(0, Store.GetInt("off", -1));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_key_stores_nothing_and_reads_the_default(string? key)
    {
        PlayerPrefsExtension.SetLong(key, 5);
        PlayerPrefsExtension.SetBool(key, true);
        PlayerPrefsExtension.SetObject(key, new Profile());

        // The three writes above must be dropped without an exception, leaving no entry under a
        // null or empty key.
        Assert.Equal(0, Store.Count);
        Assert.Equal(9L, PlayerPrefsExtension.GetLong(key, 9L));
        Assert.True(PlayerPrefsExtension.GetBool(key, true));
        var fallback = new Profile();
        // The very same object must come back, not an equal copy.
        Assert.Same(fallback, PlayerPrefsExtension.GetObject(key, fallback));
    }

    public sealed class Profile
    {
        public string name = "";
        public long coins;
        public List<int> levels = new();

        public int Level { get; set; }

        /// <summary>
        /// The private field starts at 3 in each new instance, which shows whether a value was
        /// restored or merely initialised.
        /// </summary>
        private int secret = 3;

        public int Secret() => secret;

        public void SetSecret(int value) => secret = value;
    }

    [Fact]
    public void SetObject_keeps_public_fields_and_properties_as_json_and_GetObject_reads_them_back()
    {
        var profile = new Profile { name = "Ragnar", coins = long.MaxValue, levels = { 1, 2, 3 }, Level = 4 };
        profile.SetSecret(99);

        PlayerPrefsExtension.SetObject("profile", profile);
        var read = PlayerPrefsExtension.GetObject<Profile?>("profile", null);

        Assert.Contains("\"name\":\"Ragnar\"", Store.GetString("profile"), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", Store.GetString("profile"), StringComparison.Ordinal);
        Assert.NotNull(read);
        // Secret was 99 when the profile was saved but reads 3 here, so private fields are not
        // carried over. The largest long comes back exactly, so the number loses no precision on
        // its way through JSON.
        Assert.Equal(("Ragnar", long.MaxValue, 4, 3), (read.name, read.coins, read.Level, read.Secret()));
        Assert.Equal([1, 2, 3], read.levels);
    }

    [Fact]
    public void SetObject_of_nothing_stores_nothing()
    {
        PlayerPrefsExtension.SetObject<Profile?>("profile", null);
        // Saving null writes no entry at all, not even the text "null".
        Assert.False(Store.HasKey("profile"));
    }

    /// <summary>
    /// A missing entry, empty text and a JSON null quietly give the default. Broken JSON, or a word
    /// where coins needs a number, gives the default with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("null", false)]
    [InlineData("{\"name\": ", true)]
    [InlineData("not json", true)]
    [InlineData("{\"coins\": \"many\"}", true)]
    public void GetObject_answers_the_default_when_no_object_can_be_read(string? stored, bool warns)
    {
        if (stored is not null)
        {
            Store.SetString("profile", stored);
        }
        var fallback = new Profile { name = "default" };

        Assert.Same(fallback, PlayerPrefsExtension.GetObject("profile", fallback));
        // The warning has to contain the key, so that the log tells which entry could not be read.
        Assert.Equal(warns, Log.Contains("profile", LogLevel.Warning));
    }
}
