/*
 * Checks that a failure in a MadeBeside maker comes out of Take as the exception that was thrown.
 */
using Quillet.Desktop.Window;

namespace Quillet.Desktop.Tests.Window;

public sealed class MadeBesideTests
{
    [Fact]
    public void What_the_maker_throws_is_thrown_where_the_value_is_taken_with_its_own_stack()
    {
        var made = MadeBeside<int>.Start("Test maker", static () => throw new InvalidDataException("the scene's bytes"));

        // Throws accepts this exact type and no other, so an AggregateException around it would
        // fail.
        var thrown = Assert.Throws<InvalidDataException>(() => made.Take());

        Assert.Equal("the scene's bytes", thrown.Message);
        Assert.Contains(nameof(What_the_maker_throws_is_thrown_where_the_value_is_taken_with_its_own_stack), thrown.StackTrace, StringComparison.Ordinal);
    }
}
