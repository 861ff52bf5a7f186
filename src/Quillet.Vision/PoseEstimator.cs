using System.Numerics;
using OpenCvSharp;
using Quillet.Platform.Ar;

namespace Quillet.Vision;

/// <summary>
/// The page's 6-DoF pose from its four corners and the camera's intrinsics (planar PnP, IPPE),
/// turned from the camera's axes (x right, y down, z forward) into the scene's (y up, looking
/// along −Z) with the page's normal as its +Y.
/// </summary>
public static class PoseEstimator
{
    public static PagePose Estimate(Point2f[] corners, CameraModel camera, double widthMetres, double heightMetres)
    {
        ArgumentNullException.ThrowIfNull(corners);
        ArgumentNullException.ThrowIfNull(camera);
        float w = (float)(widthMetres / 2), h = (float)(heightMetres / 2);
        Point3f[] page = [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)];
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(page, corners, camera.Matrix, [], ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var r, out _);
        return ToScene(r, tvec);
    }

    /// <summary>Camera-space rotation (page x right, y down, z into the page) and position, as a scene pose.</summary>
    public static PagePose ToScene(double[,] r, double[] t)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(t);
        // Scene = D · R · M: D flips the camera's y and z, M takes the page's scene axes
        // (x right, y out of the print, z towards the bottom) to its camera-space axes.
        var s = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            var flip = i == 0 ? 1 : -1;
            s[i, 0] = flip * r[i, 0];
            s[i, 1] = flip * -r[i, 2];
            s[i, 2] = flip * r[i, 1];
        }

        // System.Numerics multiplies row vectors, so the matrix goes in transposed.
        var m = new Matrix4x4(
            (float)s[0, 0], (float)s[1, 0], (float)s[2, 0], 0,
            (float)s[0, 1], (float)s[1, 1], (float)s[2, 1], 0,
            (float)s[0, 2], (float)s[1, 2], (float)s[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new PagePose(new Vector3((float)t[0], (float)-t[1], (float)-t[2]), rotation);
    }
}
