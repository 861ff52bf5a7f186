using Quillet.Platform.Assets;
using Quillet.Platform.Audio;

namespace Quillet.Desktop.Tests.Journey;

/// <summary>What a book loads is let go when the reader leaves it: whoever held it, nothing is left behind.</summary>
[Collection(ApplicationStateCollection.Name)]
public sealed class LeavingABookTests
{
    [Fact]
    public void Leaving_a_book_releases_its_pictures_clips_meshes_and_bundle()
    {
        using var reader = new HeadlessReader();
        reader.Until(() => reader.Scene.Connection.IsConnected, "the first probe answered");
        Assert.Null(reader.Walk("""
            tap StartButton
            wait 1
            expect-screen BookSelection
            """));
        var before = Held();
        var playedBefore = Played(reader);

        var reading = Read(reader);
        Assert.True(reading.Meshes.Count > 0 && reading.Bundles.Count > 0, $"the open book holds its assets: {reading}");
        var after = Held();

        Assert.Equal(before with { Clips = (0, 0) }, after with { Clips = (0, 0) });
        // The headless sound output keeps every clip it played, for tests to read; nothing else may keep one.
        var played = Played(reader).Except(playedBefore).ToList();
        Assert.Equal((before.Clips.Count + played.Count, before.Clips.Bytes + played.Sum(s => s.Length * 4L)), after.Clips);
    }

    private static List<float[]> Played(HeadlessReader reader) => [.. ((ClockedAudio)reader.World.Service<IAudioOutput>()).Played.Select(p => p.Clip.Samples!).Distinct()];

    // Opens book 1, holds its first page up, steps to the next object and goes back; returns what was held while reading.
    private static Tally Read(HeadlessReader reader)
    {
        Assert.Null(reader.Walk("""
            tap CentreCover
            wait 0.5
            expect-screen GameScreen
            tap CloseWarning
            """));
        reader.Until(() => reader.Scene.Game.Books._currentBook != null, "book 1 loaded");
        Assert.Null(reader.Walk("""
            page book1-1-tree
            wait 5
            tap NextModel
            wait 0.5
            """));
        var reading = Held();
        Assert.Null(reader.Walk("""
            page none
            tap BackButton
            wait 1
            expect-screen BookSelection
            """));
        return reading;
    }

    private static Tally Held()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Tally(AssetMemory.Pictures.Tally(), AssetMemory.Clips.Tally(), AssetMemory.Meshes.Tally(), AssetMemory.Bundles.Tally());
    }

    private sealed record Tally((int Count, long Bytes) Pictures, (int Count, long Bytes) Clips, (int Count, long Bytes) Meshes, (int Count, long Bytes) Bundles);
}
