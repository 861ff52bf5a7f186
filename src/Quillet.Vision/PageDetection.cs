using OpenCvSharp;

namespace Quillet.Vision;

/// <summary>A page found in one frame: which page, where its corners are, and how many features agreed.</summary>
public sealed record PageDetection(int Page, Homography PageToFrame, Point2f[] Corners, int Inliers);
