using Wintle.Engine.Audio;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;
using Wintle.Engine.Video;
using Wintle.Game.Phone;
using Wintle.Tests.Video;
using World = Wintle.Engine.Scene.Scene;

namespace Wintle.Tests.Phone;

/// <summary>
/// A phone video on a screen quad in a fresh scene, with the scripted decoder, a manual clock, and temporary folders
/// for the resources (with or without a preset) and the game's data (the import folder).
/// </summary>
internal sealed class PhoneRig : IDisposable
{
    public readonly World Scene;
    public readonly ManualClock Clock;
    public readonly string Root;
    public readonly string ImportFolder;
    public readonly Node Screen;
    public readonly List<string> Changes = new();
    public PhoneVideo Phone = null!;
    private readonly string oldResources;

    public PhoneRig(bool preset = true, bool presetAudio = false, Action? beforeStart = null)
    {
        Clock = TestEnvironment.Reset();
        // Phone texts are checked in the source language, whatever an earlier test left.
        Wintle.Game.Localization.I18n.ResetForTests();
        AudioMixer.Shared = new AudioMixer();
        FakeVideoDecoder.Install();
        Root = Directory.CreateTempSubdirectory("wintle-phone-").FullName;
        StoragePaths.Override(Path.Combine(Root, "home"));
        ImportFolder = Path.Combine(StoragePaths.DataFolder, PhoneImportFiles.FolderName);
        Directory.CreateDirectory(ImportFolder);
        oldResources = Resources.Root;
        Resources.Root = Path.Combine(Root, "resources");
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Phone"));
        if (preset) File.WriteAllBytes(Path.Combine(Resources.Root, "Phone", "Default.mp4"), new byte[] { 1 });
        if (presetAudio)
        {
            var tone = new float[48000 * 2];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.1f;
            File.WriteAllBytes(Path.Combine(Resources.Root, "Phone", "DefaultAudio.wav"), Wintle.Forge.Video.RainWindowSound.Wav(tone));
        }
        Scene = new World();
        Screen = new Node("Phone video screen", null, Scene);
        Screen.AddComponent<MeshRenderer>();
        beforeStart?.Invoke();
    }

    public PhoneVideo Start()
    {
        var node = new Node("Moth phone media", null, Scene);
        Phone = node.AddComponent<PhoneVideo>();
        Phone.Initialize(Screen, null);
        Phone.Changed += Changes.Add;
        return Phone;
    }

    public FakeVideoDecoder Decoder => FakeVideoDecoder.Made[^1];

    public void Frame(float dt = 1 / 60f)
    {
        Clock.Advance(dt);
        Scene.RunFrame(dt);
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>The newest decoder answers with a size, shows frames 0 and 1, and the commit's two frames pass.</summary>
    public void Bring(int width = 1280, int height = 720, long frames = 300, double length = 10, FakeVideoDecoder? decoder = null)
    {
        var d = decoder ?? Decoder;
        d.Answer(width, height, frames, length);
        Frame();
        d.Emit(0, 0);
        Frame();
        d.Emit(1, 1 / 30.0);
        Frames(4);
    }

    /// <summary>A file in the import folder named as the game's own copy.</summary>
    public string ImportCopy(string extension = ".mp4", int bytes = 2048)
    {
        string p = Path.Combine(ImportFolder, Guid.NewGuid().ToString("D") + extension);
        File.WriteAllBytes(p, new byte[bytes]);
        return p;
    }

    public string Outside(string name = "holiday.mp4", int bytes = 2048)
    {
        string dir = Path.Combine(Root, "videos");
        Directory.CreateDirectory(dir);
        string p = Path.Combine(dir, name);
        File.WriteAllBytes(p, new byte[bytes]);
        return p;
    }

    public void Dispose()
    {
        foreach (var n in Scene.Roots.ToArray()) Scene.DestroyImmediate(n);
        VideoBackend.Reset();
        VideoPicker.Current = null;
        Resources.Root = oldResources;
        StoragePaths.Override(null);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
