/*
 * Runs LanDiscovery.RunSafe with an action that either returns or throws, and checks the returned
 * flag and the log for both settings of logException. The constructor puts a logger that feeds a
 * list behind the static Log.Current, and Dispose removes it after each case.
 */
using NineRooms.Engine.Logging;
using NineRooms.Game.Discovery;

namespace NineRooms.Game.Tests.Discovery;

public sealed class RunSafeTests : IDisposable
{
    private readonly List<LogLine> logged = [];

    public RunSafeTests()
    {
        var logger = new Logger(null);
        // xUnit builds a new instance for each data row, so the list starts empty and
        // Assert.Single counts lines from one run.
        logger.LineWritten += logged.Add;
        Log.Current = logger;
    }

    // Back to this thread's fallback logger.
    public void Dispose() => Log.Current = null!;

    [Theory]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    public void Reports_completion_and_logs_only_when_asked(bool fails, bool logException, bool expected)
    {
        var ran = false;

        var completed = LanDiscovery.RunSafe(
            () =>
            {
                // Set before the throw, so a failing action still proves that it was started.
                ran = true;
                if (fails)
                    throw new InvalidOperationException("socket went away");
            },
            logException);

        Assert.True(ran);
        Assert.Equal(expected, completed);
        if (fails && logException)
        {
            var line = Assert.Single(logged);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("socket went away", line.Text);
        }
        else
        {
            Assert.Empty(logged);
        }
    }
}
