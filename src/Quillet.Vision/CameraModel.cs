using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>A pinhole camera: square pixels, principal point at the centre, focal length from the horizontal field of view.</summary>
public sealed record CameraModel(int Width, int Height, double FieldOfViewDegrees = 60)
{
    public double Focal => Width / 2.0 / Math.Tan(FieldOfViewDegrees * Math.PI / 360);

    public double Cx => Width / 2.0;

    public double Cy => Height / 2.0;

    public double[,] Matrix => new double[,] { { Focal, 0, Cx }, { 0, Focal, Cy }, { 0, 0, 1 } };

    /// <summary>Where a point of the camera's space (x right, y down, z forward, metres) lands in the picture.</summary>
    public Point2f Project(Vec3d p) => new((float)((Focal * p.Item0 / p.Item2) + Cx), (float)((Focal * p.Item1 / p.Item2) + Cy));
}
