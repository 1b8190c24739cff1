using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Game.Night;
using Wintle.Game.Phone;
using Wintle.Game.Phone.Pages;

namespace Wintle.Game.Director;

// The phone's pages on the director's stack: its controls, full-screen view, import overlay, chooser and video gate.
public sealed partial class NativeNight
{
    private PhoneControls? phoneControls;
    private DesktopVideoPicker? picker;

    /// <summary>The phone's controls, full-screen view and video gate.</summary>
    public PhoneControls PhoneUi => phoneControls ??= new PhoneControls(this, pages, ui);

    /// <summary>The video is ready and nothing is being prepared or imported: a night may begin.</summary>
    public bool VideoReadyForNight => PhoneUi.VideoReadyForNight;

    private void BuildPhoneInterface(DisplayNode canvasRoot)
    {
        PhoneUi.BuildPhoneControls(displayView.TaskControls, canvasRoot, safe, ui.Find(Director.Pages.PausePage.PanelName));
        PhoneUi.BuildVideoGate(safe);
    }

    private void StartPhone(Engine.Scene.Node media)
    {
        phone = media.AddComponent<PhoneVideo>();
        picker = media.AddComponent<DesktopVideoPicker>();
        VideoPicker.Current = picker;
        phone.Initialize(Room!.DeviceScreen, InterfaceKit.Font);
        phone.Changed += PhoneMessage;
        PhoneUi.Attach(phone, picker);
        PhoneUi.BuildImportPanel(safe);
        Application.FilesDropped += DropFiles;
    }

    private void DropFiles(string[] files)
    {
        foreach (var f in files)
            if (VideoFileChooser.IsVideo(f)) { PhoneUi.DropFile(f); return; }
    }

    protected override void LateUpdate()
    {
        var guard = Scene.Faults;
        guard.Run("Import overlay", this, static n => n.phoneControls?.UpdateImportUI());
        guard.Run("Device layout", this, static n => n.UpdateDeviceLayout());
        guard.Run("Full-screen video", this, static n => n.phoneControls?.Fullscreen.Refresh());
    }

    /// <summary>The video gate given up: back where the night was asked for.</summary>
    public void LeaveVideoGate(bool campaignNight)
    {
        pendingRules = null;
        if (TitleShown)
        {
            if (campaignNight) titlePage.OpenStages();
            else OpenEndless();
            return;
        }
        if (!EndingShown) return;
        // Only a campaign night's ending re-selects its stage: an endless night must not change the stored choice.
        if (campaignNight && stages.Select(activeStage)) SaveStages();
        InterfaceKit.FocusMenu(endingView!.RetryButton.Button);
    }

    private void OpenVideoGateForNight()
    {
        phone!.SetPresentation(false, sound?.Enabled ?? false);
        StopWatchBackground();
        PhoneUi.Gate.Open();
    }
}
