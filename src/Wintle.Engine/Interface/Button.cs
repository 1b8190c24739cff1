namespace Wintle.Engine.Interface;

/// <summary>A selectable that runs <see cref="OnClick"/> on a left click released over it, or on Enter while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The click actions; a new list may be put in its place.</summary>
    public UiEvent OnClick { get; set; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != Platform.MouseButton.Left || !IsUsable) return;
        OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (!IsUsable) return;
        OnClick.Invoke();
    }
}
