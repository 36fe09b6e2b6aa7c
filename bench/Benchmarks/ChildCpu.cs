using System.Runtime.InteropServices;

namespace Benchmarks;

/// <summary>The CPU, user and system, of this process's ended and waited-for children, all their threads.</summary>
internal static class ChildCpu
{
    private const int RusageChildren = -1;

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, [Out] long[] usage);

    public static double Milliseconds()
    {
        // struct rusage: two timevals (seconds, microseconds) for user and system time, then fourteen longs
        var usage = new long[18];
        if (getrusage(RusageChildren, usage) != 0) throw new InvalidOperationException("getrusage failed: " + Marshal.GetLastPInvokeError());
        return (usage[0] + usage[2]) * 1000.0 + (usage[1] + usage[3]) / 1000.0;
    }
}
