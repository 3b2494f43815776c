using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace RushCity.Platform;

/// <summary>
/// Runs callbacks of the service stand-ins on the main thread. It lives on a survivor object
/// ("MainThreadDispatcher") made on first use, and drains its queue in its Update, once a frame, so it keeps
/// going at time scale 0. Any thread may post; a callback is due at a point of real time.
/// </summary>
public sealed class MainThreadDispatcher : Behaviour
{
    public const string ObjectName = "MainThreadDispatcher";

    static readonly EngineLocal<MainThreadDispatcher?> s_instanceSlot = new();
    static ref MainThreadDispatcher? s_instance => ref s_instanceSlot.Ref;

    readonly object _gate = new();
    readonly List<(double due, long order, Action action)> _queue = new();
    long _posted;

    /// <summary>The dispatcher of the running engine; made on first use (main thread only).</summary>
    public static MainThreadDispatcher Instance
    {
        get
        {
            if (!s_instance.Exists())
            {
                var go = new GameObject(ObjectName);
                DontDestroyOnLoad(go);
                s_instance = go.AddComponent<MainThreadDispatcher>();
            }
            return s_instance!;
        }
    }

    /// <summary>Real time in seconds on the engine's clock (main thread only).</summary>
    public static double Now => Time.realtimeSinceStartup;

    /// <summary>Queues a callback for the first frame at or after <paramref name="dueRealtime"/>. Thread-safe.</summary>
    public void Post(Action action, double dueRealtime = 0)
    {
        lock (_gate) _queue.Add((dueRealtime, _posted++, action));
    }

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    // Apart from Update: a lambda capturing the time makes its closure as soon as the method starts.
    List<(double due, long order, Action action)> TakeDue(double limit)
    {
        var ready = _queue.Where(e => e.due <= limit).OrderBy(e => e.order).ToList();
        _queue.RemoveAll(e => e.due <= limit);
        return ready;
    }

    bool AnyDue(double limit)
    {
        for (var i = 0; i < _queue.Count; i++)
            if (_queue[i].due <= limit) return true;
        return false;
    }

    public override void Update()
    {
        var now = Now;
        List<(double due, long order, Action action)> ready;
        lock (_gate)
        {
            if (!AnyDue(now + 1e-9)) return; // the usual frame: a loop, not a query that allocates
            ready = TakeDue(now + 1e-9);
        }
        // What these callbacks post waits for the next frame, so a chain cannot spin inside one frame.
        foreach (var e in ready)
        {
            try { e.action(); }
            catch (Exception ex) { engine?.ReportException(ex, this); }
        }
    }
}

/// <summary>Raised by a service stand-in when an operation fails.</summary>
public sealed class RemoteServiceException(string message) : Exception(message);

/// <summary>
/// An asynchronous service operation. It completes on the main thread, inside the dispatcher's drain, and
/// code awaiting it resumes there too (no synchronisation context is involved).
/// </summary>
public sealed class ServiceTask : INotifyCompletion
{
    Action? _continuations;

    public bool IsCompleted { get; private set; }
    public Exception? Error { get; private set; }

    public ServiceTask GetAwaiter() => this;

    public void OnCompleted(Action continuation)
    {
        if (IsCompleted) MainThreadDispatcher.Instance.Post(continuation);
        else _continuations += continuation;
    }

    public void GetResult()
    {
        if (Error is not null) ExceptionDispatchInfo.Capture(Error).Throw();
    }

    /// <summary>Main thread only.</summary>
    internal void Complete(Exception? error = null)
    {
        if (IsCompleted) return;
        IsCompleted = true;
        Error = error;
        var c = _continuations;
        _continuations = null;
        c?.Invoke();
    }
}
