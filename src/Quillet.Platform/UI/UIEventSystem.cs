using System.Numerics;
using Quillet.Platform.Core;

namespace Quillet.Platform.UI;

/// <summary>
/// Routes touches to widgets, once per frame before behaviours step. A touch hits the front-most
/// graphic of the shown canvases whose raycaster is on; the widget it presses is the nearest one at
/// or above that graphic. Coming up on the same widget clicks it. A finger that moves far enough
/// over a scroll view (or any drag handler) drags it instead, and the press is let go without a click.
/// </summary>
public sealed class UIEventSystem : IFrameSystem, IWorldSystem<UIEventSystem>
{
    /// <summary>How far, in screen pixels, a finger moves before a press becomes a scroll.</summary>
    public const float DragThreshold = 10f;

    private const int MaxFingers = 10;

    private readonly World world;
    private readonly Pointer[] pointers = new Pointer[MaxFingers];
    private Pointer unclaimed;

    public UIEventSystem(World world)
    {
        this.world = world;
        Layout = world.System<UILayout>();
    }

    public FramePhase Phase => FramePhase.Input;

    public static UIEventSystem Create(World world) => new(world);

    public UILayout Layout { get; }

    /// <summary>True when finger <paramref name="fingerId"/> touches the screen this frame over a UI graphic that takes touches.</summary>
    public bool IsPointerOverUI(int fingerId)
    {
        foreach (ref readonly var pointer in pointers.AsSpan())
        {
            if (pointer.InUse && pointer.FingerId == fingerId)
            {
                return pointer.Over;
            }
        }

        return false;
    }

    public void Step(World stepped)
    {
        // Touches land on what the last frame drew: the layout its Layout phase made.
        foreach (ref var pointer in pointers.AsSpan())
        {
            pointer.Seen = false;
        }

        var touches = world.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            Handle(touches[i]);
        }

        // A finger that vanished without ending lets go of what it pressed.
        foreach (ref var pointer in pointers.AsSpan())
        {
            if (pointer.InUse && !pointer.Seen)
            {
                Release(ref pointer);
            }
        }
    }

    private void Handle(Touch touch)
    {
        var hit = Layout.HitTest(touch.Position);
        ref var pointer = ref Slot(touch.FingerId, touch.Phase == TouchPhase.Began);
        if (!pointer.InUse)
        {
            return;
        }

        pointer.Seen = true;
        pointer.Over = hit != null;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(ref pointer, hit, touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Drag(ref pointer, touch.Position, touch.DeltaPosition);
                break;
            case TouchPhase.Ended:
                if (pointer.Pressed != null && WidgetAt(hit) == pointer.Pressed && pointer.Pressed.IsInteractable)
                {
                    pointer.Pressed.Click();
                }

                Release(ref pointer);
                break;
        }
    }

    private static void Press(ref Pointer pointer, UIRect? hit, Vector2 position)
    {
        pointer.Start = position;
        pointer.Scrolling = false;
        pointer.Scroll = hit == null ? null : Above<IDragHandler>(hit.Node);
        var widget = WidgetAt(hit);
        if (widget is { IsInteractable: true })
        {
            pointer.Pressed = widget;
            widget.IsPressed = true;
            widget.PointerDown(position);
        }
    }

    private static void Drag(ref Pointer pointer, Vector2 position, Vector2 delta)
    {
        if (pointer.Scroll != null && !pointer.Scrolling && pointer.Pressed is not Slider
            && Vector2.Distance(position, pointer.Start) > DragThreshold)
        {
            // The scroll takes over from the widget under the finger and catches up with the finger.
            pointer.Scrolling = true;
            LetGo(ref pointer);
            pointer.Scroll!.BeginDrag(pointer.FingerId, pointer.Start);
            delta = position - pointer.Start;
        }

        if (pointer.Scrolling)
        {
            pointer.Scroll!.Drag(delta);
        }
        else if (delta != Vector2.Zero && pointer.Pressed is { IsInteractable: true } pressed)
        {
            pressed.PointerDrag(position);
        }
    }

    private static void Release(ref Pointer pointer)
    {
        LetGo(ref pointer);
        if (pointer.Scrolling)
        {
            pointer.Scroll!.EndDrag();
        }

        pointer = default;
    }

    private static void LetGo(ref Pointer pointer)
    {
        if (pointer.Pressed != null)
        {
            pointer.Pressed.IsPressed = false;
            pointer.Pressed = null;
        }
    }

    private static Selectable? WidgetAt(UIRect? hit) => hit == null ? null : Above<Selectable>(hit.Node);

    private static T? Above<T>(SceneNode node)
        where T : class
    {
        for (var current = node; current != null; current = current.Parent)
        {
            if (current.GetComponent<T>() is { } found)
            {
                return found;
            }

            if (current.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }

        return null;
    }

    private ref Pointer Slot(int fingerId, bool claim)
    {
        var free = -1;
        for (var i = 0; i < pointers.Length; i++)
        {
            if (pointers[i].InUse && pointers[i].FingerId == fingerId)
            {
                return ref pointers[i];
            }

            if (free < 0 && !pointers[i].InUse)
            {
                free = i;
            }
        }

        if (!claim || free < 0)
        {
            // A finger that was never seen going down (or one too many) is ignored.
            unclaimed = default;
            return ref unclaimed;
        }

        pointers[free] = new Pointer { InUse = true, FingerId = fingerId };
        return ref pointers[free];
    }

    private struct Pointer
    {
        public bool InUse;
        public int FingerId;
        public bool Seen;
        public bool Over;
        public Vector2 Start;
        public Selectable? Pressed;
        public IDragHandler? Scroll;
        public bool Scrolling;
    }
}
