using System.Data.Common;
using System.Threading.Channels;

namespace Vantorel.Server.Storage;

/// <summary>
/// Threads of the store's own, so no thread of the pool waits on the disk or the database. Writes queue here
/// (bounded: callers wait when it is full). On SQLite one thread writes, and whatever queued while the
/// previous commit was syncing goes into the next transaction, each change in its own savepoint: nobody is
/// answered before the commit that holds their change is durable, so grouping costs no safety, and a change
/// that throws rolls back to its savepoint and fails alone. On PostgreSQL several threads commit one change each,
/// and a second set of threads runs the reads.
/// Bulk changes (new accounts: a dozen statements each, and what a sign-up script sends by the thousand) take only
/// a share of each group; the rest wait beside the queue, so a player's own change never waits behind a pile of them.
/// </summary>
internal sealed class StoreThreads : IDisposable
{
    public const int QueueCapacity = 4096;

    /// <summary>The bulk changes one grouped commit takes at most, when others wait too.</summary>
    public const int BulkPerGroup = 16;

    private interface IJob
    {
        long NowMs { get; }
        string RequestId { get; }
        bool Bulk { get; }
        void Run(StoreTransaction tx);
        void Reset();
        void Complete();
        void Fail(Exception e);
    }

    private sealed class Job<T>(long nowMs, string requestId, Func<StoreTransaction, T> change, bool bulk) : IJob
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;
        private Exception? _error;

        public long NowMs => nowMs;
        public string RequestId => requestId;
        public bool Bulk => bulk;
        public Task<T> Task => _done.Task;

        public void Run(StoreTransaction tx)
        {
            try
            {
                _result = change(tx);
            }
            catch (Exception e)
            {
                _error = e;
                throw;
            }
        }

        /// <summary>Forgets a failure of a run that is to be tried again on a new connection.</summary>
        public void Reset() => _error = null;

        public void Complete()
        {
            if (_error != null) _done.TrySetException(_error);
            else _done.TrySetResult(_result);
        }

        public void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }

    private readonly Func<StoreConnection> _connect;
    private readonly Func<DbConnection, DbTransaction> _begin;
    private readonly Channel<IJob> _queue;
    private readonly Thread[] _threads;
    private readonly int _maxGroup;
    private readonly KeyValuePair<string, object?> _kind;
    private readonly ConnectionEpoch _epoch;

    /// <param name="begin">Opens each transaction: a write one, or a read one that never blocks the writers.</param>
    /// <param name="epoch">
    /// Shared by every thread of the store: once one finds its connection broken (the database restarted), all of
    /// them take a new one before their next change, rather than each failing a player's change first.
    /// </param>
    public StoreThreads(Func<StoreConnection> connect, Func<DbConnection, DbTransaction> begin, string name, int threads, int maxGroup,
        ConnectionEpoch? epoch = null)
    {
        _connect = connect;
        _epoch = epoch ?? new ConnectionEpoch();
        _begin = begin;
        _maxGroup = maxGroup;
        _kind = new("kind", name.EndsWith("reader", StringComparison.Ordinal) ? "read" : "write");
        _queue = Channel.CreateBounded<IJob>(new BoundedChannelOptions(QueueCapacity)
        {
            SingleReader = threads == 1,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _threads = [.. Enumerable.Range(0, threads).Select(i => new Thread(Run) { IsBackground = true, Name = threads == 1 ? name : $"{name} {i + 1}" })];
        foreach (var thread in _threads)
            thread.Start();
    }

    /// <param name="bulk">A change many may queue at once and none is waiting on to play: it yields to the others.</param>
    public async Task<T> RunAsync<T>(long nowMs, string requestId, Func<StoreTransaction, T> change, bool bulk = false)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var job = new Job<T>(nowMs, requestId, change, bulk);
        if (!_queue.Writer.TryWrite(job))
            await _queue.Writer.WriteAsync(job);
        try
        {
            return await job.Task;
        }
        finally
        {
            Hosting.GameMetrics.StoreDuration.Record(Hosting.GameMetrics.Milliseconds(started), _kind);
        }
    }

    private void Run()
    {
        StoreConnection? connection = null;
        int epoch = _epoch.Current;
        var group = new List<IJob>(_maxGroup);
        // bulk changes past a group's share, oldest first; only where changes are grouped (one thread reads then)
        var waiting = new Queue<IJob>();
        int share = _maxGroup > 1 ? Math.Min(BulkPerGroup, _maxGroup - 1) : _maxGroup;
        var reader = _queue.Reader;
        try
        {
            while (waiting.Count > 0 || reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                group.Clear();
                int bulk = 0;
                while (bulk < share && waiting.TryDequeue(out var older))
                {
                    group.Add(older);
                    bulk++;
                }
                while (group.Count < _maxGroup && waiting.Count < QueueCapacity && reader.TryRead(out var job))
                {
                    if (!job.Bulk || _maxGroup == 1)
                        group.Add(job);
                    else if (bulk < share && waiting.Count == 0)
                    {
                        group.Add(job);
                        bulk++;
                    }
                    else
                        waiting.Enqueue(job);
                }
                if (group.Count == 0)
                    continue;
                bool committing = false;
                for (int attempt = 0; ; attempt++)
                {
                    try
                    {
                        if (connection != null && epoch != _epoch.Current)
                        {
                            connection.Dispose();
                            connection = null;
                        }
                        epoch = _epoch.Current;
                        connection ??= _connect();
                        Commit(connection, group, ref committing);
                        break;
                    }
                    catch (Exception e)
                    {
                        bool broken = connection != null && connection.Connection.State != System.Data.ConnectionState.Open;
                        connection?.Dispose();
                        connection = null;
                        if (broken)
                            _epoch.Renew(epoch);
                        // a connection that broke before the commit was sent committed nothing: once more on a new one
                        if (broken && !committing && attempt == 0)
                        {
                            foreach (var job in group)
                                job.Reset();
                            continue;
                        }
                        // the whole group is rolled back: tell everyone, and start afresh on a new connection
                        foreach (var job in group)
                            job.Fail(e);
                        group.Clear();
                        break;
                    }
                }
                foreach (var job in group)
                    job.Complete();
            }
        }
        finally
        {
            connection?.Dispose();
        }
    }

    private void Commit(StoreConnection connection, List<IJob> group, ref bool committing)
    {
        using var transaction = _begin(connection.Connection);
        if (group.Count == 1)
        {
            // alone, the change needs no savepoint: its failure rolls back the transaction
            try
            {
                group[0].Run(new StoreTransaction(connection, transaction, group[0].NowMs, group[0].RequestId));
            }
            catch
            {
                // should the rollback fail too, the connection goes; the caller still hears of the change's own exception
                transaction.Rollback();
                // a connection lost under the change: the caller decides whether it is tried again
                if (connection.Connection.State != System.Data.ConnectionState.Open)
                    throw;
                return;
            }
        }
        else
        {
            for (int i = 0; i < group.Count; i++)
            {
                string savepoint = "change" + i;
                transaction.Save(savepoint);
                try
                {
                    group[i].Run(new StoreTransaction(connection, transaction, group[i].NowMs, group[i].RequestId));
                    transaction.Release(savepoint);
                }
                catch
                {
                    transaction.Rollback(savepoint);
                    transaction.Release(savepoint);
                }
            }
        }
        committing = true;
        transaction.Commit();
    }

    /// <summary>Lets queued changes finish, then stops the thread.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        foreach (var thread in _threads)
            thread.Join();
    }
}
