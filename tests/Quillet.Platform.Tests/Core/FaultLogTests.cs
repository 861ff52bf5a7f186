/*
 * Checks that an exception keeps its stack trace on the way from the failing code to an operation
 * or to the log file. Both tests look for the name of ThrowDeepInside, which appears in a trace
 * only if the original throw was preserved.
 */
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Core;

public sealed class FaultLogTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quillet-faultlog-").FullName;

    [Fact]
    public void Background_work_that_throws_fails_its_operation_with_the_exception_and_its_stack()
    {
        var world = HeadlessWorld.Create().World;
        var operation = world.RunInBackground<int>(ThrowDeepInside);

        // The worker runs in real time, so the world is stepped until the operation is done.
        Assert.True(RealTime.StepUntil(world, () => operation.IsDone));
        Assert.Equal("the page art is broken", operation.Error);
        var fault = Assert.IsType<InvalidDataException>(operation.Exception);
        Assert.Contains(nameof(ThrowDeepInside), fault.StackTrace);
    }

    [Fact]
    public void The_log_file_writes_a_faults_stack_once_and_the_line_itself_carries_none()
    {
        var path = Path.Combine(folder, "quillet.log");
        Exception fault;
        try
        {
            // The exception has to be really thrown, since one that is only constructed has no
            // stack trace.
            ThrowDeepInside();
            return;
        }
        catch (InvalidDataException e)
        {
            fault = e;
        }

        var line = new LogLine(LogLevel.Error, "Recognition failed: the page art is broken", fault);
        // Disposing the sink before the file is read ensures that the line has been written out.
        using (var sink = new FileLogSink(path))
        {
            sink.Write(line);
        }

        var written = File.ReadAllText(path);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(written, nameof(ThrowDeepInside)));
        Assert.DoesNotContain(nameof(ThrowDeepInside), line.ToString());
    }

    public void Dispose() => Directory.Delete(folder, true);

    private static int ThrowDeepInside() => throw new InvalidDataException("the page art is broken");
}
