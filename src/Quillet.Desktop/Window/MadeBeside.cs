using System.Runtime.ExceptionServices;

namespace Quillet.Desktop.Window;

/// <summary>
/// A value made on a thread of its own while the window opens on the main thread, or given at once. What the maker
/// throws is thrown again where the value is taken.
/// </summary>
public sealed class MadeBeside<T>
{
    private readonly Thread? making;
    private T value = default!;
    private ExceptionDispatchInfo? failure;

    private MadeBeside(T value) => this.value = value;

    private MadeBeside(string name, Func<T> make)
    {
        making = new Thread(() =>
        {
            try
            {
                value = make();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        { IsBackground = true, Name = name };
        making.Start();
    }

    public static MadeBeside<T> Given(T value) => new(value);

    public static MadeBeside<T> Start(string name, Func<T> make) => new(name, make ?? throw new ArgumentNullException(nameof(make)));

    /// <summary>Waits for the maker, then the value.</summary>
    public T Take()
    {
        making?.Join();
        failure?.Throw();
        return value;
    }
}
