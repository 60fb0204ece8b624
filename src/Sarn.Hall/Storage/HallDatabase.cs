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
    private readonly StatementCache _statements = new();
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

    /// <summary>Runs <paramref name="work"/> inside one transaction; an exception rolls it back. The transaction's
    /// own statements are kept like any other (the driver's transaction object prepares them anew each time).</summary>
    public T InTransaction<T>(Func<DbTx, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var tx = new DbTx(_connection, _statements);
            tx.Execute("BEGIN IMMEDIATE;");
            try
            {
                var result = work(tx);
                tx.Execute("COMMIT;");
                return result;
            }
            catch
            {
                // a failed statement may have ended the transaction already
                if (SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0) tx.Execute("ROLLBACK;");
                throw;
            }
        }
    }

    public void InTransaction(Action<DbTx> work) => InTransaction(tx => { work(tx); return 0; });

    /// <summary>Runs a read (or a single statement) without an explicit transaction.</summary>
    public T Read<T>(Func<DbTx, T> work)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            return work(new DbTx(_connection, _statements));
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
            _statements.Dispose();
            _connection.Dispose();
        }
    }
}

/// <summary>Prepared commands by their text, kept while the connection lives (statements are parsed
/// once, not at every call). Used under the database's lock only.</summary>
internal sealed class StatementCache : IDisposable
{
    private const int Capacity = 512;
    private readonly Dictionary<string, SqliteCommand> _commands = new(StringComparer.Ordinal);
    private readonly HashSet<SqliteCommand> _busy = [];

    /// <summary>The kept command for the text, marked busy; null when none is kept or it is busy
    /// (a statement run while its own reader is open gets a command of its own).</summary>
    public SqliteCommand? Take(string sql)
        => _commands.TryGetValue(sql, out var command) && _busy.Add(command) ? command : null;

    public void Keep(string sql, SqliteCommand command)
    {
        if (_commands.Count >= Capacity || _commands.ContainsKey(sql)) return;
        _commands[sql] = command;
        _busy.Add(command);
    }

    /// <summary>Hands a command back: false when it is not kept (the caller disposes it).</summary>
    public bool Return(SqliteCommand command)
        => _busy.Remove(command) && _commands.GetValueOrDefault(command.CommandText) == command;

    public void Dispose()
    {
        foreach (var command in _commands.Values) command.Dispose();
        _commands.Clear();
    }
}

/// <summary>The connection, inside a transaction or not; builds parameterised commands only.</summary>
public readonly struct DbTx
{
    private readonly SqliteConnection _connection;
    private readonly StatementCache _statements;

    internal DbTx(SqliteConnection connection, StatementCache statements)
    {
        _connection = connection;
        _statements = statements;
    }

    /// <summary>A command for the text with the parameters bound; cached commands are reused, so
    /// callers hand it back with <see cref="Done"/> rather than disposing it.</summary>
    private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var cmd = _statements.Take(sql);
        if (cmd is null)
        {
            cmd = _connection.CreateCommand();
            cmd.CommandText = sql;
            _statements.Keep(sql, cmd);
        }
        var bound = cmd.Parameters;
        if (SameNames(bound, parameters))
        {
            // a kept command's parameters of the last run take the new values
            for (var i = 0; i < parameters.Length; i++) bound[i].Value = parameters[i].Value ?? DBNull.Value;
            return cmd;
        }
        bound.Clear();
        foreach (var (name, value) in parameters)
            bound.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static bool SameNames(SqliteParameterCollection bound, (string Name, object? Value)[] parameters)
    {
        if (bound.Count != parameters.Length) return false;
        for (var i = 0; i < parameters.Length; i++)
            if (!string.Equals(bound[i].ParameterName, parameters[i].Name, StringComparison.Ordinal)) return false;
        return true;
    }

    private void Done(SqliteCommand cmd)
    {
        if (!_statements.Return(cmd)) cmd.Dispose();
    }

    public int Execute(string sql, params (string, object?)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try { return cmd.ExecuteNonQuery(); }
        finally { Done(cmd); }
    }

    public object? Scalar(string sql, params (string, object?)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            var value = cmd.ExecuteScalar();
            return value is DBNull ? null : value;
        }
        finally { Done(cmd); }
    }

    public long ScalarLong(string sql, params (string, object?)[] parameters)
        => Convert.ToInt64(Scalar(sql, parameters) ?? 0L);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters)
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader();
            var list = new List<T>();
            while (reader.Read()) list.Add(map(reader));
            return list;
        }
        finally { Done(cmd); }
    }

    public T? QuerySingle<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters) where T : class
    {
        var cmd = Command(sql, parameters);
        try
        {
            using var reader = cmd.ExecuteReader();
            return reader.Read() ? map(reader) : null;
        }
        finally { Done(cmd); }
    }

    public long LastInsertId() => ScalarLong("SELECT last_insert_rowid();");
}
