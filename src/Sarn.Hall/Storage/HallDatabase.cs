using Microsoft.Data.Sqlite;

namespace Sarn.Hall.Storage;

/// <summary>
/// The hall's SQLite store. One open connection serialised by a lock: every read and every
/// transaction runs alone, so gold movements never interleave. A file in the data folder by
/// default, a private in-memory database for tests.
/// </summary>
public sealed class HallDatabase : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private bool _disposed;

    private HallDatabase(string connectionString)
    {
        _connection = new SqliteConnection(connectionString);
        _connection.Open();
        Execute("PRAGMA foreign_keys = ON;");
        Schema.Apply(this);
    }

    /// <summary>Path of the database file, or null for an in-memory database.</summary>
    public string? FilePath { get; private init; }

    public static HallDatabase OpenFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var db = new HallDatabase(builder.ToString()) { FilePath = path };
        db.Execute("PRAGMA journal_mode = WAL;");
        return db;
    }

    public static HallDatabase OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        };
        return new HallDatabase(builder.ToString());
    }

    /// <summary>Runs <paramref name="work"/> inside one transaction; an exception rolls it back.</summary>
    public T InTransaction<T>(Func<DbTx, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            using var tx = _connection.BeginTransaction();
            var result = work(new DbTx(_connection, tx));
            tx.Commit();
            return result;
        }
    }

    public void InTransaction(Action<DbTx> work) => InTransaction(tx => { work(tx); return 0; });

    /// <summary>Runs a read (or a single statement) without an explicit transaction.</summary>
    public T Read<T>(Func<DbTx, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(new DbTx(_connection, null));
        }
    }

    internal void Execute(string sql)
    {
        lock (_gate)
        {
            using var cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _connection.Dispose();
        }
    }
}

/// <summary>A connection plus the transaction in force; builds parameterised commands only.</summary>
public readonly struct DbTx
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction? _transaction;

    internal DbTx(SqliteConnection connection, SqliteTransaction? transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.Transaction = _transaction;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Execute(string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public long ScalarLong(string sql, params (string, object?)[] parameters)
        => Convert.ToInt64(Scalar(sql, parameters) ?? 0L);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(map(reader));
        return list;
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters) where T : class
    {
        using var cmd = Command(sql, parameters);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? map(reader) : null;
    }

    public long LastInsertId() => ScalarLong("SELECT last_insert_rowid();");
}
