using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using RealmReels.Server.Storage;

namespace RealmReels.Server.Tests;

/// <summary>
/// A fresh, empty database for one test: a SQLite data folder, or a new database in the PostgreSQL
/// cluster named by REALM_REELS_TEST_POSTGRES (test.sh starts a throwaway one). Tests read the
/// tables through it directly to see what was, or was not, stored.
/// </summary>
internal sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "REALM_REELS_TEST_POSTGRES";

    private readonly string? folder;
    private readonly string? postgres;
    private readonly string? database;
    private readonly string? adminConnection;

    private TestStorage(string engine, string? folder, string? postgres, string? database, string? adminConnection)
    {
        Engine = engine;
        this.folder = folder;
        this.postgres = postgres;
        this.database = database;
        this.adminConnection = adminConnection;
    }

    public string Engine { get; }

    /// <summary>Server settings on the command line that point the server at this database.</summary>
    public IEnumerable<string> Args => Engine == "sqlite"
        ? ["--Server:Engine=sqlite", $"--Server:DataFolder={folder}"]
        : ["--Server:Engine=postgresql", $"--Server:PostgresConnection={postgres}"];

    /// <summary>
    /// A new storage for the engine. Without a cluster the PostgreSQL tests skip, except under CI=true,
    /// where they fail: there the cluster is part of the run.
    /// </summary>
    public static async Task<TestStorage> CreateAsync(string engine)
    {
        if (engine == "sqlite")
        {
            return new TestStorage(engine, Directory.CreateTempSubdirectory("realm-reels-server-test.").FullName, null, null, null);
        }

        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"CI=true and {PostgresVariable} is not set: the PostgreSQL cluster did not start");
            }
            Skip.If(true, $"PostgreSQL tests need {PostgresVariable} (./test.sh starts a throwaway cluster)");
        }
        var name = "rr_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var target = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new TestStorage(engine, null, target, name, admin);
    }

    public async Task<long> CountAsync(string table, string where = "1 = 1")
    {
        var value = await ScalarAsync($"SELECT COUNT(*) FROM {table} WHERE {where}");
        return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        var value = await cmd.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    /// <summary>Every row of the query, each column as text (null stays null).</summary>
    public async Task<List<string?[]>> RowsAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        await using var reader = await cmd.ExecuteReaderAsync();
        var rows = new List<string?[]>();
        while (await reader.ReadAsync())
        {
            var row = new string?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            }
            rows.Add(row);
        }
        return rows;
    }

    private async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Engine == "sqlite"
            ? new SqliteConnection($"Data Source={Path.Combine(folder!, SqliteStore.FileName)};Pooling=False")
            : new NpgsqlConnection(postgres);
        await connection.OpenAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        if (folder is not null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        if (database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(adminConnection);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
