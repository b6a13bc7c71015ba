namespace Kestrelbane.Runtime.Ads;

/// <summary>
/// The network's notices: queued with their due time, handed in due order as one batch a frame to one of
/// the notice threads, raised there in their host's context, and waited for before the frame goes on.
/// </summary>
public static partial class AdNetwork
{
    internal static void Schedule(IAdObject? owner, double delaySeconds, Action raise)
    {
        lock (Gate)
        {
            EnsureAttached();
            S.Pending.Add(new Notice(Now + Math.Max(0, delaySeconds), S._sequence++, owner, raise));
        }
    }

    private static void Raise(Batch work)
    {
        work.Begin(HostContext.Current);
        var worker = Workers[S._nextWorker];
        S._nextWorker = (S._nextWorker + 1) % Workers.Length;
        worker.Run(work);
        if (work.WaitDone(NoticeWaitLimit))
        {
            work.Items.Clear();
            S._spareBatch = work;
        }
        else Log.Line($"ad network: a notice handler is still running after {NoticeWaitLimit.TotalSeconds:0} s; the game goes on without it");
    }

    private static readonly Comparison<Notice> NoticeOrder = static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);

    internal readonly record struct Notice(double Due, long Sequence, IAdObject? Owner, Action Raise);

    /// <summary>Notices due in one frame of one host; raised in that host's context, so what they post goes to it.</summary>
    internal sealed class Batch
    {
        public readonly List<Notice> Items = new(16);
        private HostContext? _context;
        // Done is waited on with the batch's own monitor: nothing is made per wait.
        private readonly object _gate = new();
        private bool _done;

        public void Begin(HostContext context)
        {
            _context = context;
            lock (_gate) _done = false;
        }

        public bool WaitDone(TimeSpan limit)
        {
            long end = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            lock (_gate)
            {
                while (!_done)
                {
                    long left = end - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(_gate, (int)left)) return _done;
                }
                return true;
            }
        }

        public void RaiseAll()
        {
            var previous = HostContext.Enter(_context!);
            try
            {
                foreach (var n in Items)
                {
                    if (n.Owner?.IsDestroyed == true) continue;
                    try { n.Raise(); }
                    catch (Exception e) { Log.Line($"ad network: a notice handler failed: {e.GetType().Name}: {e.Message}"); }
                }
            }
            finally
            {
                HostContext.Enter(previous);
                lock (_gate)
                {
                    _done = true;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>A long-lived background thread that raises the batches handed to it, one after another.</summary>
    private sealed class NoticeWorker
    {
        // A plain queue under the worker's own monitor: handing a batch over makes nothing (a blocking collection's
        // queue takes a new segment now and then).
        private readonly Queue<Batch> _queue = new(8);
        private readonly Lazy<Thread> _thread;

        [ThreadStatic] private static bool t_onWorker;

        public NoticeWorker(string name) =>
            _thread = new Lazy<Thread>(() =>
            {
                var t = new Thread(Loop) { IsBackground = true, Name = name };
                // The thread serves every host: it takes no host's context along (each batch enters its own).
                using (ExecutionContext.SuppressFlow()) t.Start();
                return t;
            }, LazyThreadSafetyMode.ExecutionAndPublication);

        /// <summary>True on a notice thread (set-up that needs the host's main thread is posted there).</summary>
        public static bool OnWorkerThread => t_onWorker;

        /// <summary>Starts the thread if it is not running yet (once, whichever host gets there first).</summary>
        public void EnsureStarted() => _ = _thread.Value;

        public void Run(Batch batch)
        {
            EnsureStarted();
            lock (_queue)
            {
                _queue.Enqueue(batch);
                Monitor.Pulse(_queue);
            }
        }

        private void Loop()
        {
            t_onWorker = true;
            while (true)
            {
                Batch b;
                lock (_queue)
                {
                    while (_queue.Count == 0) Monitor.Wait(_queue);
                    b = _queue.Dequeue();
                }
                b.RaiseAll();
            }
        }
    }
}
