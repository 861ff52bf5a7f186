using Quillet.Platform.Core;
using Quillet.Platform.Logging;

namespace Quillet.Platform.Animation;

/// <summary>
/// Plays clips on its node by state: each state is found by the hash of its name. Playing a state
/// poses the node at once at the given normalised time; from there the clip runs on at
/// <see cref="speed"/> (0 freezes the pose) and holds the pose where it runs out.
/// </summary>
public sealed class Animator : Behaviour
{
    public float speed = 1f;

    private Dictionary<int, AnimationClip> states = [];
    private AnimationClip? playing;

    public int CurrentStateHash { get; private set; }

    public float NormalizedTime { get; private set; }

    /// <summary>The engine's hash of a state name (32-bit FNV-1a over its characters): the same name gives the same number in every run.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return unchecked((int)hash);
    }

    public void AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        states[StringToHash(name)] = clip;
    }

    public bool HasState(int stateHash) => states.ContainsKey(stateHash);

    /// <param name="layer">Any layer: the animator has one.</param>
    public void Play(int stateHash, int layer, float normalizedTime)
    {
        if (!states.TryGetValue(stateHash, out var clip))
        {
            Log.Error($"Animator on '{Node.Name}' has no state with hash {stateHash}");
            return;
        }

        playing = clip;
        CurrentStateHash = stateHash;
        NormalizedTime = normalizedTime;
        clip.Sample(normalizedTime, Node);
    }

    protected override void OnFrame()
    {
        if (playing == null || speed == 0)
        {
            return;
        }

        var next = Math.Clamp(NormalizedTime + ((float)World.DeltaTime * speed / playing.LengthSeconds), 0, 1);
        if (next != NormalizedTime)
        {
            NormalizedTime = next;
            playing.Sample(next, Node);
        }
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copy plays on its own, with the same clips.
        states = new Dictionary<int, AnimationClip>(states);
        playing = null;
    }
}
