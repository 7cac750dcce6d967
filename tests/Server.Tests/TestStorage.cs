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

    /// <summary>The cluster's own log file (scripts/postgres-cluster.sh exports it).</summary>
    public const string PostgresLogVariable = "REALM_REELS_TEST_POSTGRES_LOG";

    private readonly string? folder;
    private readonly string? postgres;
    private readonly string? database;
    private readonly string? adminConnection;
    private SmallDisk? disk;
    private string? tablespace;

    private TestStorage(string engine, string? folder, string? postgres, string? database, string? adminConnection)
    {
        Engine = engine;
        this.folder = folder;
        this.postgres = postgres;
        this.database = database;
        this.adminConnection = adminConnection;
    }

    /// <summary>The PostgreSQL cluster's log; skips (fails under CI) when the cluster names none.</summary>
    public static string PostgresLog()
    {
        var log = Environment.GetEnvironmentVariable(PostgresLogVariable);
        if (string.IsNullOrWhiteSpace(log) || !File.Exists(log))
        {
            if (IsCi)
            {
                throw new InvalidOperationException($"CI=true and {PostgresLogVariable} names no file");
            }
            Skip.If(true, $"{PostgresLogVariable} is not set (scripts/postgres-cluster.sh sets it)");
        }
        return log!;
    }

    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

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
            if (IsCi)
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

    /// <summary>
    /// A new storage whose data lives on a file system of <paramref name="bytes"/> (a tmpfs mounted for
    /// the test; needs root, so it skips elsewhere and fails under CI): the SQLite folder, or the
    /// PostgreSQL database's tablespace.
    /// </summary>
    public static async Task<TestStorage> CreateOnSmallDiskAsync(string engine, long bytes)
    {
        if (engine == "sqlite")
        {
            var small = SmallDisk.Mount(bytes, owner: null);
            return new TestStorage(engine, small.Path, null, null, null) { disk = small };
        }
        var storage = await CreateAsync(engine);
        // The cluster runs as the owner of its socket folder; its tablespace folder must be theirs.
        var host = new NpgsqlConnectionStringBuilder(storage.adminConnection).Host!;
        storage.disk = SmallDisk.Mount(bytes, owner: host);
        storage.tablespace = "rr_small_" + Guid.NewGuid().ToString("N");
        await storage.AdminAsync($"CREATE TABLESPACE {storage.tablespace} LOCATION '{storage.disk.Path}'");
        await storage.AdminAsync($"ALTER DATABASE {storage.database} SET TABLESPACE {storage.tablespace}");
        return storage;
    }

    /// <summary>Makes the small disk of <see cref="CreateOnSmallDiskAsync"/> larger, as an operator adding space would.</summary>
    public void GrowDisk(long bytes) => disk!.Grow(bytes);

    /// <summary>Takes the database away under a running server: the SQLite file deleted, the PostgreSQL database dropped.</summary>
    public async Task DestroyAsync()
    {
        if (folder is not null)
        {
            foreach (var file in Directory.GetFiles(folder, SqliteStore.FileName + "*"))
            {
                File.Delete(file);
            }
            return;
        }
        await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
    }

    private async Task AdminAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(adminConnection);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, connection);
        await cmd.ExecuteNonQueryAsync();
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
            if (disk is null)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        if (database is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await AdminAsync($"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
            if (tablespace is not null)
            {
                await AdminAsync($"DROP TABLESPACE IF EXISTS {tablespace}");
            }
        }
        disk?.Dispose();
    }

    /// <summary>A tmpfs of a fixed size mounted on a fresh temporary folder, unmounted and removed on dispose.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string path) => Path = path;

        public string Path { get; }

        public static SmallDisk Mount(long bytes, string? owner)
        {
            if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            {
                if (IsCi)
                {
                    throw new InvalidOperationException("CI=true but the tests cannot mount a small file system (not root on Linux)");
                }
                Skip.If(true, "mounting a small file system needs root on Linux");
            }
            var path = Directory.CreateTempSubdirectory("realm-reels-small-disk.").FullName;
            Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", path);
            if (owner is not null)
            {
                Run("chown", "--reference=" + owner, path);
            }
            return new SmallDisk(path);
        }

        public void Grow(long bytes) => Run("mount", "-o", $"remount,size={bytes}", Path);

        public void Dispose()
        {
            Run("umount", Path);
            Directory.Delete(Path);
        }

        private static void Run(string program, params string[] args)
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args)
            {
                RedirectStandardError = true,
            })!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {error}");
            }
        }
    }
}
