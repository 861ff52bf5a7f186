using Quillet.Platform.Scene;

namespace Quillet;

/// <summary>The book session controller: shows the current book's objects on recognised pages.</summary>
public class BookManager : Behaviour
{
}
