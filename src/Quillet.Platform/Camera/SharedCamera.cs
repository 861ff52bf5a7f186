namespace Quillet.Platform.Camera;

/// <summary>
/// One opened device camera shared by every texture made for its name, so the backdrop and the AR
/// session see the same pictures. It plays while any of its textures plays, and its newest picture
/// is taken once a frame, so everyone reading it in that frame gets the same one; it holds that picture
/// until the next is taken.
/// </summary>
internal sealed class SharedCamera(string name, ICameraStream stream, int requestedWidth, int requestedHeight)
{
    private int playing;

    public string Name { get; } = name;

    public ICameraStream Stream { get; } = stream;

    public int RequestedWidth { get; } = requestedWidth;

    public int RequestedHeight { get; } = requestedHeight;

    public int Users { get; set; }

    public CameraFrame? Frame { get; private set; }

    public void Play()
    {
        if (playing++ == 0)
        {
            Stream.Play();
            TakeNewest();
        }
    }

    public void Stop()
    {
        if (playing > 0 && --playing == 0)
        {
            Stream.Stop();
            Frame?.Release();
            Frame = null;
        }
    }

    public void TakeNewest()
    {
        if (playing > 0 && Stream.TakeLatest() is { } newest)
        {
            Frame?.Release();
            Frame = newest;
        }
    }
}
