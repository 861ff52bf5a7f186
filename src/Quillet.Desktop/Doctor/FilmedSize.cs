namespace Quillet.Desktop.Doctor;

/// <summary>A size a camera films; a range is given by its greatest size.</summary>
public readonly record struct FilmedSize(int Width, int Height, bool Range = false)
{
    public override string ToString() => Range ? $"up to {Width}×{Height}" : $"{Width}×{Height}";
}
