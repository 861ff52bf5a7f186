/*
 * Tests how AudioManager spaces and replaces clips, using a headless world whose clock moves only
 * when a test steps or advances it. The constructor puts the player and its source on one node and
 * steps once, so each test starts from a loaded scene. The headless audio keeps a record of played
 * clips, which Heard turns into text.
 */
using Quillet.Platform.Assets;
using Quillet.Platform.Audio;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;

namespace Quillet.App.Tests.ArBook;

public sealed class AudioManagerTests
{
    private readonly HeadlessWorld headless = HeadlessWorld.Create();
    private readonly AudioManager player;
    private readonly SoundClip a = new("a", 5);
    private readonly SoundClip b = new("b", 5);

    public AudioManagerTests()
    {
        var node = new SceneNode("Narration");
        player = node.AddComponent(new AudioManager { _MainSource = node.AddComponent(new AudioSource()) });
        headless.World.Load(node);
        headless.World.Step();
    }

    /// <summary>
    /// Gives each start as clip@seconds after the given time, rounded to one decimal so that frame
    /// length does not matter.
    /// </summary>
    private string Heard(double since) => string.Join(" ", headless.Audio.Played.Select(p => FormattableString.Invariant($"{p.Clip.Name}@{Math.Round(p.StartTime - since, 1)}")));

    [Fact]
    public void A_second_clip_within_the_delay_replaces_the_first()
    {
        var start = headless.World.Time;
        player.PlayClip(a);
        headless.World.Advance(0.2);
        player.PlayClip(b);
        headless.World.Advance(1);

        // Clip b was asked for at 0.2 and starts after the 0.5 second delay, at 0.7; a was still
        // waiting and is not heard.
        Assert.Equal("b@0.7", Heard(start));
    }

    [Fact]
    public void A_sequence_starts_each_clip_1_5_seconds_after_the_last_and_a_clip_stops_it_at_once()
    {
        var start = headless.World.Time;
        player.PlaySequence([a, b]);
        headless.World.Advance(2.5);
        Assert.Equal("a@0.5 b@2", Heard(start));
        Assert.True(player._MainSource!.IsPlaying);

        player.PlaySequence([b, a]);
        Assert.False(player._MainSource.IsPlaying);
        player.PlayClip(a);
        headless.World.Advance(3);
        // The new sequence is replaced before its own delay ends, so its b is never heard; a is
        // asked for at 2.5 and starts at 3.
        Assert.Equal("a@0.5 b@2 a@3", Heard(start));
    }

    [Fact]
    public void An_empty_or_holey_sequence_plays_what_there_is_and_ends()
    {
        player.PlaySequence([]);
        headless.World.Step();
        Assert.True(player._ClipCorutine!.IsFinished);

        player.PlaySequence([null, a]);
        // Had the null entry taken a full 1.5 second turn, a would start at 2 and be missed here.
        headless.World.Advance(1.2);
        Assert.Equal(["a"], headless.Audio.Played.Select(p => p.Clip.Name));
    }
}
