using System.Numerics;

namespace Wintle.Desktop.Rendering;

/// <summary>Which program family a material draws with.</summary>
internal enum MaterialKind { Standard, Toon, Unlit, Custom }

/// <summary>What a material draws with, rebuilt only when the material changes.</summary>
internal sealed class MaterialState
{
    public const int FlagToon = 1, FlagUnlit = 2, FlagNormalMap = 4, FlagSpecular = 8, FlagMainTex = 16;

    public int Version = -1;
    public int LibraryStamp = -1;
    public int Id;
    public MaterialKind Kind;
    public bool TwoSided, Transparent;
    public Vector4 Color, MainST, ShadeColor;
    public Vector3 Emission;
    public float Smoothness, Metallic, BumpScale, Toony, Shift, GiEq;
    public object? MainTex, BumpTex, ShadeTex;
    public bool MainSrgb;
    /// <summary>The lit program's feature flags (the low byte of its variant key).</summary>
    public int Flags;
    public GpuProgram? Program;
    public readonly List<(int Location, int Type, string Name)> Bindings = new();
}
