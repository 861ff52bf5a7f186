namespace Quillet.Vision;

/// <summary>
/// What the camera adds to the scene: blur (Gaussian sigma, pixels), sensor noise (sigma, grey
/// levels), lighting (overall gain and a linear fall-off across the frame), JPEG quality, and
/// the share of the page hidden behind an occluder (0 for none).
/// </summary>
public sealed record FrameEffects(
    double Blur = 0,
    double Noise = 0,
    double Gain = 1,
    double Gradient = 0,
    double GradientAngle = 0,
    int JpegQuality = 0,
    double Occlusion = 0)
{
    public static FrameEffects None { get; } = new();
}
