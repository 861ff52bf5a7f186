using Quillet.Desktop.TextRendering;
using Quillet.Desktop.Ui;

namespace Quillet.Desktop.Tests.TextRendering;

/// <summary>The committed fonts, read once for a test class.</summary>
public sealed class BundledFonts : IDisposable
{
    private readonly FontLibrary fonts = new(ReferenceShaping.FontFolder);

    internal FontFamily NotoSans => fonts.Family("NotoSans")!;

    public void Dispose() => fonts.Dispose();
}
