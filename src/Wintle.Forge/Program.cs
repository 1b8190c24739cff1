using System.Diagnostics;
using System.Reflection;

namespace Wintle.Forge;

/// <summary>Entry point: runs every generator into the folder given on the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string root = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "resources");
        return Run(root, Console.Out) ? 0 : 1;
    }

    public static IReadOnlyList<IResourceGenerator> Generators() =>
        typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IResourceGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IResourceGenerator)Activator.CreateInstance(t)!)
            .ToList();

    /// <summary>Changes whenever the code that makes resources changes (deterministic builds keep it stable otherwise).</summary>
    public static string GeneratorVersion() =>
        string.Join("-", new[] { typeof(Program).Assembly, typeof(Wintle.Game.Night.LocalPreferences).Assembly, typeof(Wintle.Engine.Scene.Scene).Assembly }
            .Select(a => a.ManifestModule.ModuleVersionId.ToString("N")[..12]));

    /// <summary>Generates every missing resource under <paramref name="root"/>; false when a generator failed.</summary>
    public static bool Run(string root, TextWriter log)
    {
        var output = new ResourceOutput(root, GeneratorVersion());
        Directory.CreateDirectory(output.Root);
        bool ok = true;
        var watch = Stopwatch.StartNew();
        foreach (var g in Generators())
        {
            try { g.Generate(output); }
            catch (Exception e)
            {
                ok = false;
                log.WriteLine("forge: " + g.Name + " failed: " + e);
            }
        }
        output.SaveManifest();
        log.WriteLine($"forge: {output.Written} written, {output.Skipped} present, {watch.ElapsedMilliseconds} ms");
        return ok;
    }
}
