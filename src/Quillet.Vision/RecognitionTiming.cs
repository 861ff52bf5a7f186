namespace Quillet.Vision;

/// <summary>Milliseconds one recognised frame took in all, following pages and looking for pages.</summary>
public sealed record RecognitionTiming(double Total, double Tracking, double Detection);
