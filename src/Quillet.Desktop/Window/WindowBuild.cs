using System.Runtime.ExceptionServices;

namespace Quillet.Desktop.Window;

/// <summary>
/// What a window is built with, made on a thread of its own while the window opens, or given at once. Null means
/// the maker refused, having said why; what it throws is thrown again where the build is taken.
/// </summary>
public sealed class WindowBuild
{
    private readonly Thread? making;
    private Action<DesktopSession>? build;
    private ExceptionDispatchInfo? failure;

    private WindowBuild(Action<DesktopSession>? build) => this.build = build;

    private WindowBuild(Func<Action<DesktopSession>?> make)
    {
        making = new Thread(() =>
        {
            try
            {
                build = make();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = "Window build" };
        making.Start();
    }

    public static WindowBuild Given(Action<DesktopSession> build) => new(build ?? throw new ArgumentNullException(nameof(build)));

    public static WindowBuild MakeBeside(Func<Action<DesktopSession>?> make) => new(make ?? throw new ArgumentNullException(nameof(make)));

    /// <summary>Waits for the maker, then the build, or null for a refusal.</summary>
    public Action<DesktopSession>? Take()
    {
        making?.Join();
        failure?.Throw();
        return build;
    }
}
