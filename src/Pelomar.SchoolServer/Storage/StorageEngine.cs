using System.Data.Common;

namespace Pelomar.SchoolServer.Storage;

/// <summary>
/// One database engine behind the server's records: it opens connections, applies the migration
/// steps in its own dialect and knows whether other nodes may share the same records.
/// </summary>
internal abstract class StorageEngine
{
    /// <summary>Short name for logs and errors ("sqlite", "postgresql").</summary>
    public abstract string Name { get; }

    /// <summary>True when several server nodes may use this database at once.</summary>
    public abstract bool Shared { get; }

    public abstract DbConnection Open();

    /// <summary>The threads blocking calls wait on, or null when they run on the caller's thread (SQLite).</summary>
    public virtual DatabaseLane? Lane => null;

    /// <summary>The queue writers wait in, or null when the engine orders writers itself (PostgreSQL).</summary>
    public virtual WriterQueue? Writers => null;

    /// <summary>Waits for the writer's turn where the engine needs one; dispose to let the next writer in.</summary>
    public ValueTask<IDisposable> EnterWriterAsync(CancellationToken ct = default) =>
        Writers is { } queue ? queue.EnterAsync(ct) : ValueTask.FromResult(NoTurn);

    /// <summary>The blocking form, for code on a thread of its own.</summary>
    public IDisposable EnterWriter() => Writers?.Enter() ?? NoTurn;

    private static readonly IDisposable NoTurn = new NoWait();

    private sealed class NoWait : IDisposable
    {
        public void Dispose() { }
    }

    /// <summary>Brings the schema up to date; safe when several nodes start at the same time.</summary>
    public abstract void Migrate(IReadOnlyList<string> steps);

    /// <summary>
    /// Refuses a database whose schema is more than one step ahead of this server's. One step
    /// ahead is a rolling upgrade under way: the newer nodes migrated, and this one serves on until
    /// it is replaced (every step only adds). Further ahead, this server would misread the records.
    /// </summary>
    protected static void RefuseNewer(long version, int known)
    {
        if (version > known + 1)
            throw new ArgumentException(
                $"The database's schema is at step {version}, {version - known} steps ahead of this server's {known}: a newer server upgraded it. " +
                "Run that version here too (a node one step behind may serve beside it during a rolling upgrade).");
    }

    /// <summary>The engine's plan for a query, one line per step, as its EXPLAIN shows it.</summary>
    public abstract IReadOnlyList<string> Explain(string sql, params (string, object?)[] args);

    /// <summary>Closes idle pooled connections, so a stopped server holds nothing open.</summary>
    public abstract void ClearPool();

    /// <summary>
    /// Serialises transactions that read, decide and then write the same rows of one owner (for
    /// example counting an account's sessions before adding one). SQLite transactions already run
    /// one writer at a time, so only a shared engine needs to lock.
    /// </summary>
    public virtual void LockOwner(DbConnection db, DbTransaction tx, string kind, long id) { }

    /// <summary>
    /// True when this transaction may run the clean-up sweep; false while another node runs it,
    /// so nodes never sweep the same rows and files at once.
    /// </summary>
    public virtual bool TryLockSweep(DbConnection db, DbTransaction tx) => true;

    /// <summary>
    /// True when this transaction may send the families' daily mail; false while another node
    /// sends it (each family's mail is claimed on its own as well, so none goes twice).
    /// </summary>
    public virtual bool TryLockDigest(DbConnection db, DbTransaction tx) => true;
}
