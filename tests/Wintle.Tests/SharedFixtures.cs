namespace Wintle.Tests;

/// <summary>
/// Finds the shared third-party files (models, videos) in ../shared/fixtures beside the checkout; tests that need them
/// skip when they are absent. Also compiled into the smoke tests.
/// </summary>
public static class SharedFixtures
{
    /// <summary>The fixtures folder, or null when there is none beside the checkout.</summary>
    public static string? Root { get; } = Find();

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Wintle.slnx"))) continue;
            string candidate = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "fixtures"));
            return Directory.Exists(candidate) ? candidate : null;
        }
        return null;
    }

    /// <summary>One kind's folder ("vrm", "mp4"), or null when it is absent.</summary>
    public static string? Folder(string kind) =>
        Root != null && Directory.Exists(Path.Combine(Root, kind)) ? Path.Combine(Root, kind) : null;

    /// <summary>The path of one file of a kind; fails the test (rather than skipping) when the folder is there without it.</summary>
    public static string PathOf(string kind, string name)
    {
        string folder = Folder(kind) ?? throw new DirectoryNotFoundException("no shared " + kind + " fixtures beside the checkout");
        string path = Path.Combine(folder, name);
        if (!File.Exists(path)) throw new FileNotFoundException(name + " is missing from the shared " + kind + " fixtures", path);
        return path;
    }
}

/// <summary>A fact that is skipped when one kind of shared fixture is not beside the checkout.</summary>
public sealed class FixtureFactAttribute : FactAttribute
{
    public FixtureFactAttribute(string kind = "vrm")
    {
        if (SharedFixtures.Folder(kind) == null) Skip = "shared " + kind + " fixtures absent";
    }
}

/// <summary>A theory that is skipped (without reading its data) when one kind of shared fixture is not beside the checkout.</summary>
public sealed class FixtureTheoryAttribute : TheoryAttribute
{
    public FixtureTheoryAttribute(string kind = "vrm")
    {
        if (SharedFixtures.Folder(kind) == null) Skip = "shared " + kind + " fixtures absent";
    }
}
