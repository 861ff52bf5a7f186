using Quillet.Platform.Scene;

namespace Quillet;

#pragma warning disable CS0067 // raised by the handlers that land with the AR experience

/// <summary>The book session controller: shows the current book's objects on recognised pages.</summary>
public class BookManager : Behaviour
{
    public static event Action? OnModelChanged;

    /// <summary>Shows the warning that asks the reader to point the camera at a page.</summary>
    public void ShowARWarning()
    {
    }
}
