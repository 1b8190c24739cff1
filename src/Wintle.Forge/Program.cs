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

    /// <summary>Generates every missing resource under <paramref name="root"/>; false when a generator failed.</summary>
    public static bool Run(string root, TextWriter log)
    {
        var output = new ResourceOutput(root);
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
        log.WriteLine($"forge: {output.Written} written, {output.Skipped} present, {watch.ElapsedMilliseconds} ms");
        return ok;
    }
}
