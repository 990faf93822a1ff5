using System.Runtime.InteropServices;

namespace NineRooms.Engine.Hosting;

/// <summary>Waits out the rest of a paced frame.</summary>
/// <remarks>
/// On 64-bit Linux a plain nanosleep: the runtime's own sleep of a precompiled build goes through its wait machinery
/// (a lock and a condition variable, and a futex wake-up to let go of the lock each time), which costs a waiting game
/// about a tenth of its CPU. Elsewhere, and should the call be missing, the runtime's sleep.
/// </remarks>
internal static class FrameSleep
{
    // The request below is two 64-bit fields: time_t and long of 64-bit Linux.
    private static bool nanoSleepMissing = !OperatingSystem.IsLinux() || !Environment.Is64BitProcess;

    /// <summary>Sleeps the calling thread for <paramref name="wait"/>; a signal may end it early.</summary>
    public static void For(TimeSpan wait)
    {
        if (!nanoSleepMissing)
        {
            var ticks = wait.Ticks;
            var request = new TimeSpec(ticks / TimeSpan.TicksPerSecond, ticks % TimeSpan.TicksPerSecond * 100);
            try
            {
                // Ended early by a signal, the frame only comes early; the next one waits the longer.
                _ = NanoSleep(in request, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nanoSleepMissing = true;
            }
        }

        Thread.Sleep(wait);
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct TimeSpec(long Seconds, long Nanoseconds);

    // glibc by its soname, which every glibc system has; a bare "libc" leaves the name to guesses.
    [DllImport("libc.so.6", EntryPoint = "nanosleep")]
    private static extern int NanoSleep(in TimeSpec request, IntPtr remaining);
}
