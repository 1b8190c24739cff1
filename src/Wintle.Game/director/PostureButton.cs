using Wintle.Engine.Interface;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Game.Director;

/// <summary>
/// Makes a button act when pressed down (left button or Enter), not on release: it takes over the button's click
/// actions and leaves the button an empty list. A second press while one is held does nothing.
/// </summary>
public sealed class PostureButton : Component, IPointerDownHandler, IPointerUpHandler, ISubmitHandler
{
    private Button? button;
    private UiEvent action = new();
    private int pointer = NightTouch.NoPointer;

    protected override bool WantsUpdate => false;

    public int Owner => pointer;

    public static PostureButton? Bind(Button? target)
    {
        if (target == null) return null;
        var posture = target.Node.AddComponent<PostureButton>();
        posture.button = target;
        posture.action = target.OnClick;
        target.OnClick = new UiEvent();
        return posture;
    }

    private bool Usable => button != null && button.IsActiveAndEnabled && button.Interactable;

    public void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || pointer != NightTouch.NoPointer || !Usable) return;
        pointer = e.PointerId;
        action.Invoke();
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointer) pointer = NightTouch.NoPointer;
    }

    public void OnSubmit()
    {
        if (Usable) action.Invoke();
    }

    protected override void OnDisable() => pointer = NightTouch.NoPointer;
}
