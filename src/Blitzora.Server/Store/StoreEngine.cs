using System.Data.Common;

namespace Blitzora.Server.Store;

/// <summary>
/// One database engine under the store: how a change runs as one transaction that no other change (in this
/// process or another) can interleave with, how a read runs, and the engine's own checks and schema bookkeeping.
/// </summary>
internal abstract class StoreEngine : IDisposable
{
    public abstract string Name { get; }

    /// <summary>Runs the work in one transaction and commits it; the work may run more than once, so it only touches the database.</summary>
    public abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken);

    /// <summary>
    /// Holds the account's row until the transaction ends, so no other transaction, in any process, reads or
    /// changes that account's credits, missions or rewards in between. Every change of an account takes it first.
    /// </summary>
    public abstract void LockUser(DbConnection connection, DbTransaction tx, long userId);

    public abstract Task<T> ReadAsync<T>(Func<DbConnection, T> work);

    /// <summary>True where several server processes write to the one database, so nothing read from it stays true in memory.</summary>
    public abstract bool Shared { get; }

    /// <summary>Makes the transactions that take the same turn run one after the other, in every process.</summary>
    public abstract void TakeTurn(DbConnection connection, DbTransaction tx, long turn);

    /// <summary>The SQL for the length in bytes (UTF-8) of a text column.</summary>
    public abstract string ByteLength(string column);

    /// <summary>The quick structural check made before the server listens: "ok" or what is wrong.</summary>
    public abstract string QuickCheck();

    /// <summary>The engine's own integrity check: "ok" or what is wrong.</summary>
    public abstract string IntegrityCheck(DbConnection connection);

    public abstract void Dispose();
}
