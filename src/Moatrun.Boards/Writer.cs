using System.Data.Common;
using System.Threading.Channels;

namespace Moatrun.Boards;

/// <summary>One change to the database, run by the writer inside a transaction it shares with others.</summary>
public abstract class WriteJob
{
    internal readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Makes the change; what it returns is handed to the request once the transaction is committed.</summary>
    public abstract Task<object?> RunAsync(Database db, DbConnection c, DbTransaction tx, CancellationToken ct);
}

/// <summary>The database could not be reached; the request may be made again later.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>More changes wait for the database than the queue holds.</summary>
public sealed class WriterBusyException() : Exception("too many changes are waiting for the database");

/// <summary>
/// Every change goes through one writer, a loop with its own connection that takes what is waiting (up to a few
/// hundred changes), runs it in one transaction and commits once: SQLite allows one writer at a time anyway, and
/// on PostgreSQL one commit for many changes is what makes thousands of submissions a second possible. A request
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
    private readonly Channel<WriteJob> queue;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private DbConnection? conn;

    public Writer(Database db, ILogger log, int queueLength)
    {
        this.db = db;
        this.log = log;
        queue = Channel.CreateBounded<WriteJob>(new BoundedChannelOptions(Math.Max(1, queueLength))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        loop = Task.Run(RunAsync);
    }

    /// <summary>Commits made, and changes in them (the bench reads the ratio).</summary>
    public long Commits { get; private set; }
    public long Changes { get; private set; }

    public async Task<T> Run<T>(WriteJob job, CancellationToken ct)
    {
        if (!queue.Writer.TryWrite(job)) throw new WriterBusyException();
        using (ct.Register(static j => ((WriteJob)j!).Done.TrySetCanceled(), job))
            return (T)(await job.Done.Task.ConfigureAwait(false))!;
    }

    private async Task RunAsync()
    {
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
                await RunBatch(batch, ct).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        while (queue.Reader.TryRead(out var left)) left.Done.TrySetException(new DatabaseUnavailableException("the service is stopping"));
    }

    private async Task RunBatch(List<WriteJob> batch, CancellationToken ct)
    {
        var until = DateTime.UtcNow + RetryFor;
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var results = await Apply(batch, ct).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                return;
            }
            catch (Exception e) when (Database.IsUnavailable(e) && !ct.IsCancellationRequested)
            {
                await DropConnection().ConfigureAwait(false);
                if (DateTime.UtcNow >= until)
                {
                    log.LogWarning("The database cannot be reached ({Kind}: {Message}); {Count} change(s) refused as unavailable.", e.GetType().Name, e.Message, batch.Count);
                    foreach (var j in batch) j.Done.TrySetException(new DatabaseUnavailableException("the database cannot be reached just now", e));
                    return;
                }
                await Task.Delay(Math.Min(100 * (attempt + 1), 500), ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException && batch.Count > 1)
            {
                // One of them is at fault: each on its own, so that only that one fails.
                foreach (var j in batch) await RunBatch([j], ct).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError("A change to the boards failed ({Kind}: {Message}).", e.GetType().Name, e.Message);
                batch[0].Done.TrySetException(e);
                await DropConnection().ConfigureAwait(false);
                return;
            }
        }
    }

    private async Task<object?[]> Apply(List<WriteJob> batch, CancellationToken ct)
    {
        conn ??= await db.OpenAsync(ct).ConfigureAwait(false);
        var results = new object?[batch.Count];
        await using var tx = await conn.BeginTransactionAsync(ct).ConfigureAwait(false);
        for (var i = 0; i < batch.Count; i++) results[i] = await batch[i].RunAsync(db, conn, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        Commits++;
        Changes += batch.Count;
        return results;
    }

    private async Task DropConnection()
    {
        if (conn == null) return;
        try
        {
            await conn.DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.LogDebug("Closing a broken connection: {Message}", e.Message);
        }
        conn = null;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        try
        {
            await loop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            await stop.CancelAsync().ConfigureAwait(false);
        }
        await DropConnection().ConfigureAwait(false);
        stop.Dispose();
    }
}
