/*
 * Runs a table of named cases against the memory store and the SQLite store. Each case pairs a
 * Write step with a Check step, and the theory row carries only the store kind and the case name,
 * which is looked up again when the test runs. The memory store gets one write and one check on
 * the same object; the SQLite store is checked, closed, opened from the same folder and checked
 * again. Check steps therefore only read, because a change made there would alter what the second
 * pass finds. Null arguments have their own test, since nothing is stored to check again.
 */
using RealmReels.Engine.Storage;

namespace RealmReels.Engine.Tests.Storage;

/// <summary>
/// The store contract, case by case, on both stores. The SQLite store is checked twice: while open,
/// and again after it is closed and opened anew, so every case also proves the value was kept.
/// </summary>
public sealed class StoreContractTests : IDisposable
{
    /// <summary>
    /// Both openings of a SQLite store receive this fixed time, so no result depends on when the
    /// tests run.
    /// </summary>
    private static readonly Func<DateTime> Clock = () => new DateTime(2024, 1, 2, 3, 4, 5);
    /// <summary>
    /// xUnit builds a new instance of this class for each theory row, so each row starts with its
    /// own empty folder and no database left by another case.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed record Case(Action<IKeyValueStore> Write, Action<IKeyValueStore> Check);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["integers keep their full range"] = new(
            s =>
            {
                s.SetInt("min", int.MinValue);
                s.SetInt("max", int.MaxValue);
                // Zero is read back with a default of 5, so a store that took 0 for "absent" would
                // return 5 and fail.
                s.SetInt("zero", 0);
            },
            s =>
            {
                Assert.Equal(int.MinValue, s.GetInt("min"));
                Assert.Equal(int.MaxValue, s.GetInt("max"));
                Assert.Equal(0, s.GetInt("zero", 5));
            }),
        ["floats keep their exact bits"] = new(
            s =>
            {
                s.SetFloat("third", 1f / 3f);
                s.SetFloat("nan", float.NaN);
                s.SetFloat("negzero", -0f);
                s.SetFloat("inf", float.NegativeInfinity);
                s.SetFloat("tiny", float.Epsilon);
            },
            s =>
            {
                // Bits are compared rather than values, so a store that rounded 1/3 on its way
                // through text would be caught.
                Assert.Equal(BitConverter.SingleToInt32Bits(1f / 3f), BitConverter.SingleToInt32Bits(s.GetFloat("third")));
                Assert.True(float.IsNaN(s.GetFloat("nan")));
                // -0f == 0f is true in C#, so the sign needs its own check. The default of 1f
                // makes a missing key fail the comparison with zero.
                Assert.True(float.IsNegative(s.GetFloat("negzero", 1f)) && s.GetFloat("negzero", 1f) == 0f);
                Assert.Equal(float.NegativeInfinity, s.GetFloat("inf"));
                Assert.Equal(float.Epsilon, s.GetFloat("tiny"));
            }),
        ["texts keep every character"] = new(
            s =>
            {
                s.SetString("empty", "");
                s.SetString("unicode", "ünïcödé € 😀 中文");
                // The NUL sits in the middle: a store that ended texts at the first NUL would hand
                // back "a" instead of three characters.
                s.SetString("nul", "a\0b");
                s.SetString("long", new string('x', 200_000));
                s.SetString("lines", "one\r\ntwo\nthree");
            },
            s =>
            {
                Assert.Equal("", s.GetString("empty", "default"));
                // An empty text is a stored value, not an absence, so the key must exist and the
                // default must not be used.
                Assert.True(s.HasKey("empty"));
                Assert.Equal("ünïcödé € 😀 中文", s.GetString("unicode"));
                Assert.Equal("a\0b", s.GetString("nul"));
                Assert.Equal(200_000, s.GetString("long").Length);
                Assert.Equal("one\r\ntwo\nthree", s.GetString("lines"));
            }),
        ["absent keys read as the default"] = new(
            _ => { },
            s =>
            {
                Assert.False(s.HasKey("none"));
                Assert.Equal(-7, s.GetInt("none", -7));
                Assert.Equal(2.5f, s.GetFloat("none", 2.5f));
                Assert.Equal("fallback", s.GetString("none", "fallback"));
                // With no default given, an absent number reads as 0 and an absent text as "".
                Assert.Equal(0, s.GetInt("none"));
                Assert.Equal("", s.GetString("none"));
            }),
        ["a key of another kind reads as the default"] = new(
            s =>
            {
                s.SetInt("i", 3);
                s.SetFloat("f", 3f);
                s.SetString("t", "3");
            },
            s =>
            {
                // No conversion takes place between kinds: the integer 3 does not read as 3f, nor
                // does the text "3" parse as a number. Each default differs from what a conversion
                // would give, so one would show.
                Assert.Equal(-1f, s.GetFloat("i", -1f));
                Assert.Equal("d", s.GetString("i", "d"));
                Assert.Equal(-1, s.GetInt("f", -1));
                Assert.Equal(-1, s.GetInt("t", -1));
                Assert.Equal(-1f, s.GetFloat("t", -1f));
                // HasKey looks at the key alone, so it stays true where a read of the wrong kind
                // returns the default.
                Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("t"));
            }),
        ["a set replaces the value and its kind"] = new(
            s =>
            {
                s.SetInt("k", 1);
                s.SetInt("k", 2);
                // A key holds one value of one kind. After the integer is set, reading the key as
                // text must give the default; "text" coming back would mean the old value lived on
                // beside the new one.
                s.SetString("switch", "text");
                s.SetInt("switch", 9);
            },
            s =>
            {
                Assert.Equal(2, s.GetInt("k"));
                Assert.Equal(9, s.GetInt("switch"));
                Assert.Equal("none", s.GetString("switch", "none"));
            }),
        ["keys are exact: case, blanks and the empty key are distinct"] = new(
            s =>
            {
                s.SetInt("Key", 1);
                s.SetInt("key", 2);
                s.SetInt("key ", 3);
                s.SetInt("", 4);
            },
            s =>
            {
                Assert.Equal(1, s.GetInt("Key"));
                Assert.Equal(2, s.GetInt("key"));
                Assert.Equal(3, s.GetInt("key "));
                Assert.Equal(4, s.GetInt(""));
            }),
        ["deleted keys read as the default"] = new(
            s =>
            {
                s.SetInt("gone", 1);
                s.SetString("kept", "yes");
                s.DeleteKey("gone");
                // Deleting a key that was never set must pass without an exception.
                s.DeleteKey("never-there");
            },
            s =>
            {
                Assert.False(s.HasKey("gone"));
                Assert.Equal(-1, s.GetInt("gone", -1));
                Assert.Equal("yes", s.GetString("kept"));
            }),
        ["delete all empties the store and it takes new values"] = new(
            s =>
            {
                s.SetInt("a", 1);
                s.SetString("b", "2");
                s.DeleteAll();
                s.SetFloat("after", 0.5f);
            },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.False(s.HasKey("b"));
                Assert.Equal(0.5f, s.GetFloat("after"));
            }),
        ["a text with an unpaired surrogate is refused and nothing changes"] = new(
            s =>
            {
                // Gives the refused write an older value to leave intact; Check then expects
                // "whole".
                s.SetString("half", "whole");
                Assert.Throws<ArgumentException>(() => s.SetString("half", "broken \uD83D"));
                Assert.Throws<ArgumentException>(() => s.SetInt("key \uDE00", 1));
            },
            s =>
            {
                Assert.Equal("whole", s.GetString("half"));
                // U+FFFD is what a lenient UTF-8 encoder puts in place of an unpaired surrogate.
                // Finding this key would mean the bad key was altered and stored instead of
                // refused.
                Assert.False(s.HasKey("key \uFFFD"));
            }),
    };

    /// <summary>
    /// Pairs each case name with both store kinds, so ten cases give twenty rows; a case added to
    /// the table is picked up without a change here.
    /// </summary>
    public static TheoryData<string, string> StoreCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in Cases.Keys)
        {
            data.Add("memory", name);
            data.Add("sqlite", name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void Store_keeps_its_contract(string store, string caseName)
    {
        var test = Cases[caseName];
        if (store == "memory")
        {
            var memory = new MemoryKeyValueStore();
            test.Write(memory);
            test.Check(memory);
            return;
        }
        // The block closes the store before the second opening, so the last check reads what was
        // left on disk and not the state of a live object.
        using (var sqlite = new SqliteKeyValueStore(folder.Path, Clock))
        {
            test.Write(sqlite);
            test.Check(sqlite);
        }
        using var reopened = new SqliteKeyValueStore(folder.Path, Clock);
        // Without this, a case that expects only absent keys would also pass on a new, empty
        // database opened in place of the first.
        Assert.Null(reopened.MovedAsidePath);
        test.Check(reopened);
    }

    [Fact]
    public void Null_keys_and_texts_are_refused_by_both_stores()
    {
        using var sqlite = new SqliteKeyValueStore(folder.Path, Clock);
        foreach (IKeyValueStore store in new IKeyValueStore[] { new MemoryKeyValueStore(), sqlite })
        {
            Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
            Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
            Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
            // The refused SetString above used the key "k", so its absence shows that the refusal
            // stored nothing.
            Assert.False(store.HasKey("k"));
        }
    }
}
