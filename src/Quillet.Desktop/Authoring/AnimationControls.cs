using Quillet.Platform.Core;
using Quillet.Platform.Models;
using Raylib_cs;

namespace Quillet.Desktop.Authoring;

/// <summary>Space pauses and resumes a model's animation; N starts its next one, and says which.</summary>
internal sealed class AnimationControls : Behaviour
{
    public ModelRig? Rig { get; set; }

    protected override void OnFrame()
    {
        if (Rig == null)
        {
            return;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Space))
        {
            Rig.Paused = !Rig.Paused;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.N) && Rig.Animations.Count > 1)
        {
            Rig.Play((Rig.Playing + 1) % Rig.Animations.Count);
            Console.WriteLine($"playing animation \"{Rig.Animations[Rig.Playing].Name}\"");
        }
    }
}
