namespace Wintle.Engine.Platform;

/// <summary>The system clipboard's text. The desktop back end installs the real one; otherwise it lives in memory.</summary>
public static class Clipboard
{
    public interface IBackend
    {
        string Get();
        void Set(string text);
    }

    private sealed class MemoryBackend : IBackend
    {
        private string text = string.Empty;
        public string Get() => text;
        public void Set(string value) => text = value ?? string.Empty;
    }

    public static IBackend Backend { get; set; } = new MemoryBackend();

    public static string Text
    {
        get { try { return Backend.Get() ?? string.Empty; } catch { return string.Empty; } }
        set { try { Backend.Set(value ?? string.Empty); } catch (Exception e) { Log.Warning("Clipboard write failed: " + e.Message); } }
    }

    public static void UseMemory() => Backend = new MemoryBackend();
}
