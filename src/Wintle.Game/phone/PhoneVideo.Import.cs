/*
 * Runs one import attempt at a time through the host's video picker. BeginImport creates a
 * receiver object with a fresh name and gives that name to the picker; answers come back through
 * the receiver to ImportProgress and CompleteImport, which ignore a receiver that is not the
 * current one. A result, a picker that fails to open, a cancellation and a timeout all close the
 * attempt in EndAttempt. The component's Update compares importDeadline with the clock and calls
 * CancelImport when it is reached.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;

namespace Wintle.Game.Phone;

/// <summary>The game's side of the video picker: starting and cancelling an attempt, its progress and its one result.</summary>
public sealed partial class PhoneVideo
{
    public const double ImportIdleTimeout = 120;
    public const string PickerFailed = "无法打开文件选择器，请稍后重试";
    public const string CancelledKept = "已取消，原视频保留";
    public const string ImportUnfinished = "导入未完成，请重新选择视频";
    public const string ImportTimedOut = "导入等待超时，请重新选择视频；原视频保留";
    public const string ReceiverPrefix = "MothVideoImport_";

    private PhoneImportFiles? imports;
    private PhoneImportReceiver? importReceiver;
    private double importDeadline;

    public bool Importing { get; private set; }

    /// <summary>The picker's answer, as its JSON carries it.</summary>
    public sealed record Selection
    {
        [JsonPropertyName("path")] public string? Path { get; init; }
        [JsonPropertyName("name")] public string? Name { get; init; }
        [JsonPropertyName("error")] public string? Error { get; init; }
        [JsonPropertyName("cancelled")] public bool Cancelled { get; init; }
    }

    /// <summary>The receiver object's name of the running attempt, or empty.</summary>
    public string ReceiverName => importReceiver != null && !importReceiver.IsDestroyed ? importReceiver.Node.Name : "";

    public void BeginImport()
    {
        if (Importing) return;
        Importing = true;
        // The limit is on silence, not on total time: an attempt begun at 100 s expires at 220 s,
        // but progress at 180 s moves that to 300 s.
        importDeadline = Time.RealtimeSinceStartupAsDouble + ImportIdleTimeout;
        var node = new Node(ReceiverPrefix + Guid.NewGuid().ToString("N"), null, Scene);
        importReceiver = node.AddComponent<PhoneImportReceiver>();
        importReceiver.Owner = this;
        try
        {
            // Thrown inside the try, so a host without a picker ends the attempt by the same path
            // as a picker that fails to open.
            var picker = VideoPicker.Current ?? throw new InvalidOperationException("no video picker on this host");
            picker.Open(node.Name, Localization.I18n.Code);
        }
        catch (Exception e)
        {
            EndAttempt();
            Report(PickerFailed);
            Log.Warning("Video picker failed: " + e.GetType().Name + " (0x" + e.HResult.ToString("X") + ")");
        }
    }

    private void EndAttempt()
    {
        Importing = false;
        if (importReceiver != null)
        {
            // The owner is cleared before the object is destroyed, so a message that still reaches
            // the receiver goes nowhere.
            importReceiver.Owner = null;
            if (!importReceiver.IsDestroyed) Scene.Destroy(importReceiver.Node);
            importReceiver = null;
        }
    }

    public void ImportProgress(PhoneImportReceiver receiver)
    {
        if (Importing && receiver == importReceiver) importDeadline = Time.RealtimeSinceStartupAsDouble + ImportIdleTimeout;
    }

    public void CompleteImport(PhoneImportReceiver receiver, string? text)
    {
        if (!Importing || receiver != importReceiver) return;
        // The attempt ends before the text is parsed, so a malformed answer cannot leave Importing
        // set, and a second answer is ignored.
        EndAttempt();
        try
        {
            if (string.IsNullOrWhiteSpace(text)) throw new JsonException("empty result");
            // The JSON literal null deserializes to a null reference, so it is turned into the
            // same failure as malformed text.
            var result = JsonSerializer.Deserialize<Selection>(text, new JsonSerializerOptions { MaxDepth = 8 }) ?? throw new JsonException("null result");
            if (result.Cancelled) { Changed?.Invoke(CancelledKept); return; }
            if (!string.IsNullOrEmpty(result.Error)) { Report(result.Error); return; }
            LoadLocal(result.Path, result.Name, 0);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or NotSupportedException or IOException or InvalidOperationException)
        {
            Report(ImportUnfinished);
        }
    }

    public void CancelImport(bool timedOut, bool notify)
    {
        if (!Importing) return;
        // Read before EndAttempt, which drops the receiver and would leave this name empty.
        string name = ReceiverName;
        EndAttempt();
        try { VideoPicker.Current?.Cancel(name); }
        catch (Exception e) { Log.Warning("Video import cancellation: " + e.GetType().Name); }
        Message = timedOut ? ImportTimedOut : CancelledKept;
        if (notify) Changed?.Invoke(Message);
    }
}
