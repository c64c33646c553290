/*
 * Owns the path and connection string of the SQLite file and hands out opened connections that the
 * caller disposes. Migrate brings the file's schema up to date by running the steps in Migrations,
 * and must finish before code that reads or writes the tables. The static helpers build and run
 * parameterised commands on a connection the caller supplies, joining its transaction when one is
 * passed.
 */
using Microsoft.Data.Sqlite;

namespace Ostrel.ContentService.Storage;

/// <summary>The service's one SQLite file, in WAL mode, brought to the newest schema on open.</summary>
public sealed class ContentDatabase
{
    public const string FileName = "content.db";

    readonly string connectionString;

    public string FilePath { get; }

    public ContentDatabase(string dataDir)
    {
        FilePath = Path.Combine(dataDir, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // Both settings belong to a connection, not to the file, so they are set at every open;
        // enforcement of the REFERENCES clauses then does not hang on the library's default. The
        // 30000 ms wait matches the 30 second command timeout.
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Closes the pooled connections to this file, so it can be deleted and made again.</summary>
    public void ClearPool()
    {
        // Never opened: it only carries the connection string, which picks the pool to clear.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Creates the file when missing, switches it to WAL and applies every migration not applied yet.</summary>
    public void Migrate()
    {
        using var connection = Open();
        // Must come before the loop, since SQLite cannot change to WAL inside a transaction.
        Execute(connection, "PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        for (var i = version; i < Migrations.Steps.Count; i++)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, Migrations.Steps[i], transaction);
            Execute(connection, $"PRAGMA user_version = {i + 1};", transaction);
            transaction.Commit();
        }
    }

    public static int Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction? transaction = null, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, sql, transaction, parameters);
        var value = command.ExecuteScalar();
        // An SQL NULL and an empty result both reach the caller as null.
        return value is DBNull ? null : value;
    }

    public static SqliteCommand Command(SqliteConnection connection, string sql, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
