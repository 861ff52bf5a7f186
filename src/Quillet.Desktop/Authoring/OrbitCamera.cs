using System.Numerics;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>A camera that circles a point: turned by yaw and pitch, moved in and out by distance.</summary>
internal sealed class OrbitCamera
{
    public Vector3 Target { get; set; }

    /// <summary>Degrees about the vertical, 0 looking from +Z.</summary>
    public float Yaw { get; set; } = 30;

    /// <summary>Degrees above the horizontal.</summary>
    public float Pitch { get; set; } = 25;

    /// <summary>The radius of the sphere kept in view, before zooming.</summary>
    public float Radius { get; set; } = 1;

    /// <summary>Below 1 nearer, above 1 farther than the framing distance.</summary>
    public float Zoom { get; private set; } = 1;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; } = 45;

    public void Frame(Vector3 centre, float radius)
    {
        Target = centre;
        Radius = radius;
        Zoom = 1;
    }

    public void Turn(Vector2 pixels)
    {
        Yaw -= pixels.X * 0.4f;
        Pitch = Math.Clamp(Pitch + (pixels.Y * 0.4f), -85, 85);
    }

    /// <summary>Each notch of the wheel brings the camera a tenth nearer (or farther).</summary>
    public void ZoomBy(float notches) => Zoom = Math.Clamp(Zoom * MathF.Pow(0.9f, notches), 0.05f, 20);

    /// <summary>The camera for a window of this width over height: the framed sphere fits the narrower way.</summary>
    public Camera3D ToCamera3D(float aspect)
    {
        var halfVertical = float.DegreesToRadians(FieldOfView / 2);
        var halfNarrowest = MathF.Min(halfVertical, MathF.Atan(MathF.Tan(halfVertical) * aspect));
        var distance = Radius / MathF.Sin(halfNarrowest) * 1.1f * Zoom;
        var (sinYaw, cosYaw) = MathF.SinCos(float.DegreesToRadians(Yaw));
        var (sinPitch, cosPitch) = MathF.SinCos(float.DegreesToRadians(Pitch));
        var eye = Target + (new Vector3(sinYaw * cosPitch, sinPitch, cosYaw * cosPitch) * distance);
        return new Camera3D(eye, Target, Vector3.UnitY, FieldOfView, CameraProjection.Perspective);
    }
}
