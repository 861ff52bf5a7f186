using Quillet.Platform.Audio;
using Quillet.Platform.Input;
using Quillet.Platform.Rendering;
using Quillet.Platform.Timing;

namespace Quillet.Platform.Core;

/// <summary>A world with no window: a manual clock, scripted input, silent clocked audio and no drawing.</summary>
public sealed class HeadlessWorld
{
    private HeadlessWorld(double frameInterval)
    {
        Clock = new ManualClock(frameInterval);
        Input = new ScriptedInput();
        // Without an audio output the world plays on clocked audio of its own time.
        World = new World(Clock, new NullRenderer(), Input);
        Audio = (ClockedAudio)World.Audio;
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public ScriptedInput Input { get; }

    public ClockedAudio Audio { get; }

    public static HeadlessWorld Create(double frameInterval = ManualClock.DefaultFrameInterval) => new(frameInterval);
}
