using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Torvane.Engine;

/// <summary>
/// One SQL statement that returns no rows, compiled once on a connection and run again and again with new values,
/// without allocating: values are bound straight to SQLite (texts as UTF-8 through a buffer kept for it), where a
/// command of the data provider makes a reader, binder objects and UTF-8 copies of each name and text at every run.
/// Parameters are bound by position (1-based, in the order they appear in the SQL). A failure raises the same
/// <see cref="SqliteException"/> the provider would, so callers handle both alike; another connection's lock is
/// waited for up to <see cref="LocalDatabase.BusyTimeoutSeconds"/>, as the provider's commands do.
/// </summary>
internal sealed class PreparedStatement : IDisposable
{
    // SQLite's result codes this class acts on.
    private const int Ok = 0, Busy = 5, Locked = 6, Done = 101, Row = 100;

    /// <summary>Milliseconds between two attempts while another connection holds the lock.</summary>
    private const int BusyRetryMs = 20;

    private readonly SqliteConnection _connection;
    private sqlite3_stmt? _stmt;
    private byte[] _text = new byte[128];

    /// <summary>Compiles <paramref name="sql"/> (one statement) on the open <paramref name="connection"/>.</summary>
    public PreparedStatement(SqliteConnection connection, string sql)
    {
        _connection = connection;
        var db = connection.Handle ?? throw new InvalidOperationException("the connection is not open");
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc != Ok)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        _stmt = stmt;
    }

    private sqlite3_stmt Stmt => _stmt ?? throw new ObjectDisposedException(nameof(PreparedStatement));

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(Stmt, index, value));

    public void Bind(int index, double value) => Check(raw.sqlite3_bind_double(Stmt, index, value));

    /// <summary>Binds a text; SQLite copies it, so the buffer it passes through is reused at the next bind.</summary>
    public void Bind(int index, string value)
    {
        int most = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (most > _text.Length) _text = new byte[Math.Max(most, _text.Length * 2)];
        int length = Encoding.UTF8.GetBytes(value, _text);
        Check(raw.sqlite3_bind_text(Stmt, index, new ReadOnlySpan<byte>(_text, 0, length)));
    }

    /// <summary>Runs the statement with the values bound; waits out another connection's lock for a while, then raises it.</summary>
    public void Run()
    {
        var stmt = Stmt;
        long giveUp = 0;
        while (true)
        {
            int rc = raw.sqlite3_step(stmt);
            raw.sqlite3_reset(stmt); // ready for the next run, whatever this one did; the bindings stay
            if (rc is Done or Row) return;
            if (rc is not (Busy or Locked)) Throw(rc);
            long now = Stopwatch.GetTimestamp();
            if (giveUp == 0) giveUp = now + LocalDatabase.BusyTimeoutSeconds * Stopwatch.Frequency;
            else if (now >= giveUp) Throw(rc);
            Thread.Sleep(BusyRetryMs);
        }
    }

    private void Check(int rc)
    {
        if (rc != Ok) Throw(rc);
    }

    private void Throw(int rc) => SqliteException.ThrowExceptionForRC(rc, _connection.Handle);

    public void Dispose()
    {
        _stmt?.Dispose();
        _stmt = null;
    }
}
