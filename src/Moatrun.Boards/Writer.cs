using System.Data.Common;
using System.Threading.Channels;

namespace Moatrun.Boards;

/// <summary>One change to the database, run by the writer inside a transaction it shares with others.</summary>
public abstract class WriteJob
{
    internal readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Changes that move shared rows (the counts at each score) go through one writer only: several side by side
    /// would mostly wait on each other's row locks (taken in key order, so without deadlocks), where one writer's
    /// batches simply grow.
    /// </summary>
    public virtual bool SharedRows => false;

    /// <summary>Makes the change; what it returns is handed to the request once the transaction is committed.</summary>
    public abstract Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>
    /// Changes of one kind that can be made many at once: jobs one after another in a batch with the same group are
    /// handed to it together, in their order, instead of one by one.
    /// </summary>
    public virtual IWriteGroup? Group => null;
}

/// <summary>Makes a run of changes of one kind together; returns what each job returns, in their order.</summary>
public interface IWriteGroup
{
    Task<object?[]> RunAsync(Database db, DbConnection c, DbTransaction tx, IReadOnlyList<WriteJob> jobs, CancellationToken ct);
}

/// <summary>The database could not be reached; the request may be made again later.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>More changes wait for the database than the queue holds.</summary>
public sealed class WriterBusyException() : Exception("too many changes are waiting for the database");

/// <summary>
/// Every change goes through one writer, a loop with its own connection that takes what is waiting (up to a few
/// hundred changes), runs it in one transaction and commits once: SQLite allows one writer at a time anyway, and
/// on PostgreSQL one commit for many changes is what makes thousands of submissions a second possible. Changes of
/// a kind that can be made together (<see cref="WriteJob.Group"/>, the scores) are made in a few statements for the
/// whole run of them rather than a few each. A request
/// hears back only after the commit, so an answered change is kept. When a transaction fails, its changes are
/// run again one by one, so that one bad change cannot take others with it; when the database cannot be reached,
/// the connection is opened afresh and the batch tried again for a few seconds, then refused as unavailable.
/// </summary>
public sealed class Writer : IAsyncDisposable
{
    private const int MaxBatch = 256;
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(3);

    private readonly Database db;
    private readonly ILogger log;
    private readonly Channel<WriteJob> queue, shared;
    private readonly CancellationTokenSource stop = new();
    private readonly Task[] loops;

    public Writer(Database db, ILogger log, int queueLength, int writers = 1)
    {
        this.db = db;
        this.log = log;
        var many = db.Engine != DatabaseEngine.Sqlite && writers > 1;
        queue = Channel.CreateBounded<WriteJob>(new BoundedChannelOptions(Math.Max(1, queueLength))
        {
            SingleReader = !many,
            FullMode = BoundedChannelFullMode.Wait,
        });
        shared = many ? Channel.CreateBounded<WriteJob>(new BoundedChannelOptions(Math.Max(1, queueLength)) { SingleReader = true }) : queue;
        // SQLite takes one writer at a time; PostgreSQL keeps several busy while each waits on its round trips.
        loops = many
            ? [Task.Run(() => RunAsync(shared)), .. Enumerable.Range(0, writers - 1).Select(_ => Task.Run(() => RunAsync(queue)))]
            : [Task.Run(() => RunAsync(queue))];
    }

    private long commits, changes;

    /// <summary>Commits made, and changes in them (the bench reads the ratio).</summary>
    public long Commits => Interlocked.Read(ref commits);
    public long Changes => Interlocked.Read(ref changes);

    public async Task<T> Run<T>(WriteJob job, CancellationToken ct)
    {
        if (!(job.SharedRows ? shared : queue).Writer.TryWrite(job)) throw new WriterBusyException();
        using (ct.Register(static j => ((WriteJob)j!).Done.TrySetCanceled(), job))
            return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    private async Task RunAsync(Channel<WriteJob> queue)
    {
        DbConnection? conn = null;
        var batch = new List<WriteJob>(MaxBatch);
        var ct = stop.Token;
        try
        {
            while (await queue.Reader.WaitToReadAsync(ct).ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var j))
                    if (!j.Done.Task.IsCompleted) batch.Add(j);
                if (batch.Count == 0) continue;
                conn = await RunBatch(batch, conn, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        while (queue.Reader.TryRead(out var left)) left.Done.TrySetException(new DatabaseUnavailableException("the service is stopping"));
        await DropConnection(conn).ConfigureAwait(false);
    }

    private async Task<DbConnection?> RunBatch(List<WriteJob> batch, DbConnection? conn, CancellationToken ct)
    {
        var until = DateTime.UtcNow + RetryFor;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                conn ??= await db.OpenAsync(ct, writer: true).ConfigureAwait(false);
                var results = await Apply(batch, conn, ct).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                return conn;
            }
            catch (Exception e) when (Database.IsUnavailable(e) && !ct.IsCancellationRequested)
            {
                conn = await DropConnection(conn).ConfigureAwait(false);
                if (DateTime.UtcNow >= until)
                {
                    log.LogWarning("The database cannot be reached ({Kind}: {Message}); {Count} change(s) refused as unavailable.", e.GetType().Name, e.Message, batch.Count);
                    foreach (var j in batch) j.Done.TrySetException(new DatabaseUnavailableException("the database cannot be reached just now", e));
                    return conn;
                }
                await Task.Delay(Math.Min(100 * (attempt + 1), 500), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException && batch.Count > 1)
            {
                // One of them is at fault: each on its own, so that only that one fails.
                foreach (var j in batch) conn = await RunBatch([j], conn, ct).ConfigureAwait(false);
                return conn;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("A change to the boards failed ({Kind}: {Message}).", e.GetType().Name, e.Message);
                batch[0].Done.TrySetException(e);
                return await DropConnection(conn).ConfigureAwait(false);
            }
        }
    }

    private async Task<object?[]> Apply(List<WriteJob> batch, DbConnection conn, CancellationToken ct)
    {
        var results = new object?[batch.Count];
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        for (var i = 0; i < batch.Count;)
        {
            if (batch[i].Group is not { } group)
            {
                results[i] = await batch[i].RunAsync(db, conn, tx, ct).ConfigureAwait(false);
                i++;
                continue;
            }
            var end = i + 1;
            while (end < batch.Count && batch[end].Group == group) end++;
            var together = await group.RunAsync(db, conn, tx, batch.GetRange(i, end - i), ct).ConfigureAwait(false);
            together.CopyTo(results, i);
            i = end;
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Interlocked.Increment(ref commits);
        Interlocked.Add(ref changes, batch.Count);
        return results;
    }

    private async Task<DbConnection?> DropConnection(DbConnection? conn)
    {
        if (conn == null) return null;
        try
        {
            await conn.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("Closing a broken connection: {Message}", e.Message);
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        shared.Writer.TryComplete();
        try
        {
            await Task.WhenAll(loops).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            await stop.CancelAsync().ConfigureAwait(false);
        }
        stop.Dispose();
    }
}
