using System.Collections.Concurrent;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Game.Phone;

/// <summary>
/// The desktop's video picker behind the same "open" / "cancel" exchange: "open" shows the in-game file chooser (or
/// takes a file dropped on the window), the chosen file is copied into the import folder on a worker, and the
/// answers go to the attempt's receiver object by name, on the main thread, once a frame. At its start it removes
/// the unfinished copies that an import killed mid-way left in the import folder.
/// </summary>
public sealed class DesktopVideoPicker : Component, IVideoPicker
{
    private readonly ConcurrentQueue<(string Receiver, string Message, string Text)> outbox = new();
    private string attempt = "";
    private CancellationTokenSource? copying;
    private string? dropped;
    private double chooserHeard;

    /// <summary>
    /// How often the open chooser tells its attempt it is still there: the import's wait without progress is for a
    /// copy that stalled, not for a player looking through folders.
    /// </summary>
    public const double ChooserHeartbeatSeconds = 30;

    public DesktopVideoPicker() => Chooser.Chosen += Choose;

    public VideoFileChooser Chooser { get; } = new();

    /// <summary>The chooser is up for the running attempt (its page shows exactly then).</summary>
    public bool ChooserOpen { get; private set; }

    /// <summary>A copy is running.</summary>
    public bool Copying => copying != null;

    public string ImportFolder { get; set; } = Path.Combine(StoragePaths.DataFolder, PhoneImportFiles.FolderName);

    /// <summary>What the copies do to the disk; tests stand in for a full disk or a stalled source.</summary>
    public VideoCopyFiles Files { get; set; } = VideoCopyFiles.Disk;

    // Before any copy of this run starts: what is left over is a dead copy's.
    protected override void Start() => VideoFileCopier.RemoveStale(ImportFolder);

    public void Open(string receiverName, string languageCode)
    {
        attempt = receiverName;
        if (dropped is { } file)
        {
            dropped = null;
            Choose(file);
            return;
        }
        Chooser.Open();
        ChooserOpen = true;
        chooserHeard = Time.RealtimeSinceStartupAsDouble;
    }

    public void Cancel(string receiverName)
    {
        if (receiverName != attempt) return;
        ChooserOpen = false;
        copying?.Cancel();
        attempt = "";
    }

    /// <summary>The player left the chooser without choosing.</summary>
    public void CancelChoosing()
    {
        if (!ChooserOpen) return;
        ChooserOpen = false;
        outbox.Enqueue((attempt, PhoneImportReceiver.Picked, VideoFileCopier.Answer(cancelled: true)));
    }

    /// <summary>A file dropped on the window: chosen at once while the chooser is up, else kept for the next "open".</summary>
    public void Drop(string file)
    {
        if (ChooserOpen) Choose(file);
        else if (!Copying) dropped = file;
    }

    /// <summary>Whether a dropped file is waiting for an import to start.</summary>
    public bool HasDrop => dropped != null;

    private void Choose(string file)
    {
        if (attempt.Length == 0 || copying != null) return;
        ChooserOpen = false;
        string receiver = attempt;
        var cancel = copying = new CancellationTokenSource();
        string folder = ImportFolder;
        var files = Files;
        outbox.Enqueue((receiver, PhoneImportReceiver.Progress, ""));
        var worker = new Thread(() =>
        {
            string answer = VideoFileCopier.Copy(file, folder, cancel.Token, () => outbox.Enqueue((receiver, PhoneImportReceiver.Progress, "")), files);
            outbox.Enqueue((receiver, PhoneImportReceiver.Picked, answer));
        }) { IsBackground = true, Name = "Video import copy" };
        worker.Start();
    }

    protected override void Update()
    {
        while (outbox.TryDequeue(out var m))
        {
            if (m.Message == PhoneImportReceiver.Picked && m.Receiver == attempt)
            {
                copying = null;
                attempt = "";
            }
            PhoneImportReceiver.Send(Scene, m.Receiver, m.Message, m.Text);
        }
        double now = Time.RealtimeSinceStartupAsDouble;
        if (ChooserOpen && attempt.Length > 0 && now - chooserHeard >= ChooserHeartbeatSeconds)
        {
            chooserHeard = now;
            PhoneImportReceiver.Send(Scene, attempt, PhoneImportReceiver.Progress, "");
        }
        // A copy cancelled by the game answers too; nobody is listening then, but the copy is done.
        if (copying != null && attempt.Length == 0 && outbox.IsEmpty && copying.IsCancellationRequested) copying = null;
    }

    protected override void OnDestroy() => copying?.Cancel();
}
