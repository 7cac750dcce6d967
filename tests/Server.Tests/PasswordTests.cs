/*
 * Checks PasswordHasher and EmailAddress directly, without a server or storage. The tests share
 * one record and either verify passwords against it or split it at the '$' signs. They rely on its
 * order of parts: algorithm, iterations, salt, hash.
 */
using RealmReels.Server.Accounts;

namespace RealmReels.Server.Tests;

/// <summary>Password records and e-mail shape, below the HTTP layer.</summary>
public class PasswordTests
{
    /// <summary>
    /// A thousand iterations cost far less than the default 600,000. Verify is given no count, so
    /// it has to take it from the record.
    /// </summary>
    private static readonly string Record = PasswordHasher.Hash("Tr0ub4dor&3", 1_000);

    [Theory]
    [InlineData("Tr0ub4dor&3", true)]
    [InlineData("tr0ub4dor&3", false)]
    [InlineData("Tr0ub4dor&", false)]
    [InlineData("Tr0ub4dor&3 ", false)]
    [InlineData("", false)]
    public void A_record_matches_only_its_own_password(string password, bool matches) =>
        Assert.Equal(matches, PasswordHasher.Verify(password, Record));

    [Fact]
    public void The_record_names_its_algorithm_and_iterations_and_each_salt_differs()
    {
        var parts = PasswordHasher.Hash("password1").Split('$');
        Assert.Equal(["pbkdf2-sha256", "600000"], parts[..2]);
        Assert.Equal(PasswordHasher.SaltBytes, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(PasswordHasher.HashBytes, Convert.FromBase64String(parts[3]).Length);
        // Password and iteration count are the same on both sides, so only a fresh salt can make
        // these parts differ.
        Assert.NotEqual(Record.Split('$')[2], PasswordHasher.Hash("Tr0ub4dor&3", 1_000).Split('$')[2]);
    }

    [Theory]
    [InlineData("pbkdf2-sha256$1001$")]   // another iteration count
    [InlineData("pbkdf2-sha512$1000$")]   // another algorithm
    [InlineData("pbkdf2-sha256$0$")]
    [InlineData("pbkdf2-sha256$99999999$")]
    [InlineData("garbage")]
    public void An_altered_or_malformed_record_matches_nothing(string head)
    {
        var parts = Record.Split('$');
        // A head brings its own closing '$', so "pbkdf2-sha256$1001$" gives a four-part record
        // with the true salt and hash, wrong only in its count. "garbage" stays a single part.
        var altered = head == "garbage" ? head : head + parts[2] + "$" + parts[3];
        Assert.False(PasswordHasher.Verify("Tr0ub4dor&3", altered));
    }

    [Theory]
    [InlineData("a@b.co", true)]
    [InlineData("first.last+tag@sub.example.org", true)]
    [InlineData("o'brien@example.ie", true)]
    [InlineData("@example.com", false)]
    [InlineData("a@", false)]
    [InlineData("a@b", false)]
    [InlineData("a@.com", false)]
    [InlineData("a@example.com.", false)]
    [InlineData("a@exa..mple.com", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData("a\tb@example.com", false)]
    public void Email_shape(string email, bool valid) => Assert.Equal(valid, EmailAddress.IsValid(email));
}
