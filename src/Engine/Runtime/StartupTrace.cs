using System.Diagnostics;
using System.Runtime;

namespace Brelmont.Engine.Runtime;

/// <summary>
/// Marks of the start-up stages under --log-debug: the time since the process began, the CPU of the whole
/// process and of the calling thread, so that what the first frame waits for and what the workers spend
/// beside it can be read apart. At the first frame it adds the runtime's counters. Off, a mark costs a branch.
/// </summary>
public static class StartupTrace
{
    private static Action<string>? _sink;
    private static DateTime _processStart;
    private static bool _countersDone;
    private static int _frameThread;

    /// <summary>Starts writing marks to the sink (null stops).</summary>
    public static void Enable(Action<string>? sink)
    {
        _sink = sink;
        _countersDone = false;
        // the frame loop runs on the thread that starts the trace; warm-up engines on workers do not count
        _frameThread = Environment.CurrentManagedThreadId;
        if (sink == null) return;
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
    }

    public static bool Enabled => _sink != null;

    /// <summary>On, and called on the frame loop's thread (warm-up engines on workers do not count).</summary>
    public static bool OnFrameThread => _sink != null && Environment.CurrentManagedThreadId == _frameThread;

    public static void Mark(string stage)
    {
        if (_sink is not { } sink) return;
        var wall = (DateTime.UtcNow - _processStart).TotalMilliseconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        var thread = ThreadCpuMilliseconds();
        sink(FormattableString.Invariant(
            $"start: {stage} at {wall:0} ms, process cpu {cpu:0} ms, thread {Environment.CurrentManagedThreadId} cpu {thread:0} ms"));
    }

    /// <summary>Times a stage of the calling thread: the mark says how long it took and its own CPU.</summary>
    public static Stage Time(string stage) => new(stage, _sink != null);

    /// <summary>The runtime's counters once, at the first drawn frame.</summary>
    public static void FirstFrame()
    {
        if (_sink is not { } sink || _countersDone || !OnFrameThread) return;
        _countersDone = true;
        Mark("first frame drawn");
        var info = GC.GetGCMemoryInfo();
        var jit = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        var gc = GCSettings.IsServerGC ? "server" : "workstation";
        sink(FormattableString.Invariant(
            $"start: runtime: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {jit:0} ms, {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB allocated, heap {info.HeapSizeBytes / 1048576.0:0.0} MB, gen0/1/2 collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, {Process.GetCurrentProcess().Threads.Count} threads, {gc} GC"));
    }

    /// <summary>The managed heap after an idle give-back: what is live, what lies free between, what is committed.</summary>
    public static void HeapAfterGiveBack()
    {
        if (_sink is not { } sink) return;
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        double Mb(long bytes) => bytes / 1048576.0;
        var gens = string.Join("/", info.GenerationInfo.ToArray().Select(g => FormattableString.Invariant($"{Mb(g.SizeAfterBytes):0.0}")));
        sink(FormattableString.Invariant(
            $"memory: heap {Mb(info.HeapSizeBytes):0.0} MB (gen0/1/2/LOH/POH {gens}), fragmented {Mb(info.FragmentedBytes):0.0} MB, committed {Mb(info.TotalCommittedBytes):0.0} MB, promoted {Mb(info.PromotedBytes):0.0} MB, {GC.GetTotalAllocatedBytes() / 1048576.0:0.0} MB allocated so far"));
    }

    // Linux gives the calling thread's CPU through /proc/thread-self; elsewhere the figure is left out.
    private static double ThreadCpuMilliseconds()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are the 12th and 13th fields after the name, in clock ticks of 10 ms
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    public readonly struct Stage : IDisposable
    {
        private readonly string _name;
        private readonly long _began;
        private readonly double _threadCpu;

        internal Stage(string name, bool on)
        {
            _name = name;
            _began = on ? Stopwatch.GetTimestamp() : 0;
            _threadCpu = on ? ThreadCpuMilliseconds() : 0;
        }

        public void Dispose()
        {
            if (_began == 0 || _sink == null) return;
            var took = Stopwatch.GetElapsedTime(_began).TotalMilliseconds;
            var cpu = ThreadCpuMilliseconds() - _threadCpu;
            Mark(FormattableString.Invariant($"{_name} took {took:0} ms ({cpu:0} ms cpu)"));
        }
    }
}
