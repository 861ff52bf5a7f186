using Quillet.Platform.Animation;
using Quillet.Platform.Core;
using Quillet.Platform.Logging;
using Quillet.Platform.UI;

namespace Quillet.Platform.ScrollView;

/// <summary>
/// One cover of the carousel. Its pose along the carousel comes from the "scroll" clip at its
/// position; the selected cover is opaque and the others dimmed. A refresh that finds the cover
/// selected and standing at the centre opens its book, when the internet is reachable.
/// </summary>
public class CarouselScrollViewCell : ScrollViewCell<CarouselScrollViewCellBase, CarouselScrollViewContext>
{
    /// <summary>The name of the cover standing in the opening window at the centre, for scripts that tap it.</summary>
    public const string CentreName = "CentreCover";

    private const float OpenFrom = 0.49f;
    private const float OpenTo = 0.51f;
    private static readonly UIColor Dimmed = UIColor.FromBytes(255, 255, 255, 176);

    private static readonly int scrollTriggerHash = Animator.StringToHash("scroll");

    public Animator? animator;

    public Image? image;

    public Button? button;

    public int bookNum;

    private float currentPosition;

    private string offCentreName = string.Empty;

    public override void UpdateContent(CarouselScrollViewCellBase itemData)
    {
        ArgumentNullException.ThrowIfNull(itemData);
        if (image != null)
        {
            image.Picture = itemData.img_Sprite;
        }

        bookNum = itemData.bookNumber;
        if (Context == null)
        {
            return;
        }

        // The position is the previous layout's: content is updated before position.
        if (isSelected && bookNum >= 1 && currentPosition >= OpenFrom && currentPosition <= OpenTo)
        {
            if (AppManager.Instance?._ConnectionManager is not { } connection)
            {
                Log.Error($"Book {bookNum} cannot be opened: the registry has no content loader");
            }
            else if (connection.CheckInternetConnectivity())
            {
                Log.Info("Entering the book....." + itemData.img_Sprite?.Name);
                UIManager.Instance?.StartARSession(bookNum);
                return;
            }
            else
            {
                connection.IsConnected = false;
            }
        }

        isSelected = Context.SelectedIndex == DataIndex;
        if (image != null)
        {
            image.Color = isSelected ? UIColor.White : Dimmed;
        }
    }

    public override void UpdatePosition(float position)
    {
        currentPosition = position;
        Node.Name = position >= OpenFrom && position <= OpenTo ? CentreName : offCentreName;
        if (animator != null)
        {
            animator.Play(scrollTriggerHash, -1, position);
            animator.speed = 0;
        }
    }

    /// <summary>A copy of the template cannot carry references into its own tree, so it finds its parts itself.</summary>
    protected override void OnCreate()
    {
        offCentreName = Node.Name;
        animator = Own(animator) ?? Node.GetComponent<Animator>();
        image = Own(image) ?? Node.GetComponentInChildren<Image>(includeInactive: true);
        button = Own(button) ?? Node.GetComponentInChildren<Button>(includeInactive: true);
    }

    protected override void OnEnable() => UpdatePosition(currentPosition);

    protected override void OnStart() => button?.OnClick.AddListener(OnPressedCell);

    // A part wired on the template still belongs to the template, not to this copy.
    private T? Own<T>(T? wired)
        where T : Component
    {
        for (var node = wired?.Node; node != null; node = node.Parent)
        {
            if (node == Node)
            {
                return wired;
            }
        }

        return null;
    }

    private void OnPressedCell()
    {
        if (Context != null)
        {
            Context.OnPressedCell?.Invoke(this);
        }
    }
}
