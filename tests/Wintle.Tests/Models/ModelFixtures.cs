namespace Wintle.Tests.Models;

/// <summary>The shared third-party model files; tests that need them skip when they are absent (<see cref="FixtureFactAttribute"/>).</summary>
public static class ModelFixtures
{
    public static string? Folder => SharedFixtures.Folder("vrm");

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
