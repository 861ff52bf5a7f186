using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Testing;

namespace Quillet.Platform.Tests.Ar;

/// <summary>A headless scene with a session, one tracker and a controller per page, recording what each page is told.</summary>
internal sealed class ArFixture
{
    public ArFixture(IImageRecogniser recogniser, params string[] pages)
    {
        World = HeadlessWorld.Create().World;
        var root = new SceneNode("Scene");
        Session = root.AddChild("AR Session").AddComponent<ArSession>();
        Tracker = root.AddChild("Image Tracker").AddComponent<ImageTracker>();
        Tracker.Session = Session;
        Tracker.Recogniser = recogniser;
        foreach (var page in pages)
        {
            var controller = new ImageTargetController
            {
                Definition = new TargetDefinition(page, null, new Vector2(0.2f, 0.15f)),
                Tracker = Tracker,
            };
            root.AddChild(page).AddComponent(controller);
            controller.Found += () => Events.Add($"found {page}");
            controller.Lost += () => Events.Add($"lost {page}");
            controller.TargetLoaded += (target, ok) => Events.Add($"loaded {target.Name} {ok} main={World.IsMainThread}");
            controller.TargetUnloaded += (target, ok) => Events.Add($"unloaded {target.Name} {ok}");
            Controllers[page] = controller;
        }

        World.Load(root);
    }

    public World World { get; }

    public ArSession Session { get; }

    public ImageTracker Tracker { get; }

    public Dictionary<string, ImageTargetController> Controllers { get; } = [];

    public List<string> Events { get; } = [];

    public ImageTargetController this[string page] => Controllers[page];

    /// <summary>Steps frames, giving the thread pool real time between them, until the condition holds or 10 s pass.</summary>
    public bool StepUntilReal(Func<bool> condition) => RealTime.StepUntil(World, condition);

    /// <summary>Steps frames and returns what was told during them.</summary>
    public List<string> Step(int frames = 1)
    {
        var from = Events.Count;
        for (var i = 0; i < frames; i++)
        {
            World.Step();
        }

        return Events[from..];
    }
}
