using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>A page pulled onto a frame: the refined mapping, how many of the track points tried agree with it, and where each followed point landed.</summary>
internal sealed record Alignment(Homography Refined, int Inliers, int Tried, List<Point2f> PagePoints, List<Point2f> FramePoints);
