namespace Quillet.Desktop.Demos;

/// <summary>Where the shell demo goes on its own once it has opened.</summary>
public enum ShellDemoScreen
{
    /// <summary>Stays on the start screen.</summary>
    Start,

    /// <summary>Presses start once the internet has been found.</summary>
    Books,

    /// <summary>Presses start, then opens the first book that has a bundle number.</summary>
    Ar,
}
