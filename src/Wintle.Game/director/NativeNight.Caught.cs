using Wintle.Game.Director.Pages;

namespace Wintle.Game.Director;

// The caught sequence's struggle controls: the panel of the seated sequence and the press it sends.
public sealed partial class NativeNight
{
    private StrugglePanel? strugglePanel;

    public StrugglePanel? StrugglePanel => strugglePanel;

    /// <summary>Shows the struggle panel while the sequence allows struggling; its button is off while suspended.</summary>
    private void UpdateStruggleUI()
    {
        if (failure == null || strugglePanel == null) return;
        strugglePanel.Update(failure.CanStruggle, failureSuspended, failure.Struggle);
    }

    /// <summary>The "挣扎" button and Space in a caught sequence: refused while suspended.</summary>
    public void PressExecutionStruggle()
    {
        if (failure == null || failureSuspended || !failure.CanStruggle) return;
        failure.PressStruggle();
    }
}
