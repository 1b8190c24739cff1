namespace Wintle.Tests.Models;

/// <summary>Finds the shared third-party model files beside the repository; tests that need them skip when they are absent.</summary>
public static class ModelFixtures
{
    public static string? Folder { get; } = Find();

    private static string? Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "fixtures", "vrm");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static IEnumerable<object[]> Files() =>
        new[]
        {
            "VRMC_materials_mtoon_UV_Animation_Test.vrm",
            "VRMC_vrm_expressions_isBinary_Overridden.vrm",
            "VRMC_vrm_expressions_isBinary_Overrides.vrm",
            "sphere-vrm0.vrm",
        }.Select(f => new object[] { f });

    public static byte[]? Load(string name)
    {
        if (Folder == null) return null;
        string path = Path.Combine(Folder, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }
}

/// <summary>A fact that is skipped when the shared fixtures are not beside the repository.</summary>
public sealed class FixtureFactAttribute : Xunit.FactAttribute
{
    public FixtureFactAttribute()
    {
        if (ModelFixtures.Folder == null) Skip = "shared fixtures absent";
    }
}

/// <summary>A theory that is skipped when the shared fixtures are not beside the repository.</summary>
public sealed class FixtureTheoryAttribute : Xunit.TheoryAttribute
{
    public FixtureTheoryAttribute()
    {
        if (ModelFixtures.Folder == null) Skip = "shared fixtures absent";
    }
}
