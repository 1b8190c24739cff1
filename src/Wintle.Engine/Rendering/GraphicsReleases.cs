namespace Wintle.Engine.Rendering;

/// <summary>
/// Meshes, textures, materials and render targets that were destroyed, waiting for the graphics back end to free
/// their copies on the device at its next frame (on the thread that owns the device). Nothing is kept while no back
/// end collects them (headless runs), so destroying costs nothing there.
/// </summary>
public static class GraphicsReleases
{
    private static readonly object gate = new();
    private static List<object> pending = new();
    private static List<object> spare = new();

    /// <summary>Set by the back end while it holds device copies that destroyed objects must free.</summary>
    public static bool Collecting { get; set; }

    internal static void Add(object resource)
    {
        if (!Collecting) return;
        lock (gate) pending.Add(resource);
    }

    /// <summary>Hands the objects destroyed since the last call to the back end; the list stays valid until the next call.</summary>
    public static List<object> Take()
    {
        lock (gate)
        {
            (pending, spare) = (spare, pending);
            pending.Clear();
            return spare;
        }
    }
}
