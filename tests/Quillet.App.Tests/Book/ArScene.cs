using System.Numerics;
using Quillet.Platform.Ar;
using Quillet.Platform.Assets;
using Quillet.Platform.Core;
using Quillet.Platform.Headless;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet.App.Tests.ArBook;

/// <summary>
/// The AR screen built headless: a registry, two pages (page01, page02) recognised by a scripted
/// recogniser, and books made in code with numbered objects (Model1, clip en1, hi1 ...).
/// </summary>
public sealed class ArScene : IDisposable
{
    private readonly LogCapture log = LogCapture.Begin();
    private readonly SceneNode root = new("Scene");

    public ArScene(params ScannedAdBanner[] banners)
        : this([], banners)
    {
    }

    public ArScene(IReadOnlyList<(int Number, Picture? Cover)> books, params ScannedAdBanner[] banners)
    {
        // A navigator left by another test would say the AR screen is not showing.
        (AppManager.Instance, UIManager.Instance) = (null, null);
        Registry = root.AddComponent(new AppManager { scannedAdBanner = [.. banners] });
        Parts = GameScreen.Build(new GameScreenContent([Page("page01"), Page("page02")], Recogniser) { Capture = Captures, Books = books });
        Registry._BookManager = Parts.Books;
        Registry._AudioManager = Parts.Narration;
        Parts.Root.SetParent(root);
    }

    public HeadlessWorld Headless { get; } = HeadlessWorld.Create();

    public World World => Headless.World;

    public ScriptedRecogniser Recogniser { get; } = new();

    public RecordedCaptures Captures { get; } = new();

    public AppManager Registry { get; }

    public GameScreenParts Parts { get; }

    public BookManager Books => Parts.Books;

    public SceneNode Root => root;

    public IReadOnlyList<LogLine> Log => log.Lines;

    /// <summary>The name of the model under the recognised page, or null.</summary>
    public string? ShownModel => Books._ModelParent?.Children.FirstOrDefault(c => !c.IsDestroyed)?.Name;

    /// <summary>What was heard, as (clip name, seconds after <paramref name="since"/>).</summary>
    public IEnumerable<(string Clip, double At)> HeardSince(double since) =>
        Headless.Audio.Played.Where(p => p.StartTime >= since).Select(p => (p.Clip.Name, Math.Round(p.StartTime - since, 2)));

    public static Quillet.Book MakeBook(int objects, bool english = true, bool hindi = true, BookType type = BookType.ModelWithImage, int id = 1)
    {
        var book = new Quillet.Book { bookID = id, _bookType = type, EngAudio = english, HindiAudio = hindi };
        for (var i = 1; i <= objects; i++)
        {
            book.ObjectsPerBook.Add(new BookObject
            {
                ObjectId = i,
                _2DImage = new Picture($"picture{i}", 1, 1),
                _3DModel = new ModelTemplate($"model{i}", new SceneNode($"Model{i}")),
                _ClipToBePlayedEnglish = english ? new SoundClip($"en{i}", 5) : null,
                _ClipToBePlayedHindi = hindi ? new SoundClip($"hi{i}", 5) : null,
                ModelScale = new Vector3(0.1f),
            });
        }

        return book;
    }

    /// <summary>Loads the scene and steps until the tracker has loaded both pages.</summary>
    public ArScene Start()
    {
        World.Load(root);
        Assert.True(World.StepUntil(() => Parts.Pages.number == 2, 10), "the pages were not loaded");
        return this;
    }

    public void Show(string page)
    {
        Recogniser.Show(page);
        World.Step();
    }

    public void Hide(string page)
    {
        Recogniser.Hide(page);
        World.Step();
    }

    public void Dispose()
    {
        log.Dispose();
        root.Destroy();
        World.Step();
        (AppManager.Instance, UIManager.Instance) = (null, null);
    }

    private static TargetDefinition Page(string name) => new(name, null, new Vector2(0.2f, 0.28f));
}
