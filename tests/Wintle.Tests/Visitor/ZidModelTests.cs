using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Forge.Visitor;
using Wintle.Game.Visitor;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class ZidModelTests
{
    private static readonly Lazy<byte[]> Container = new(ZidGenerator.Container);

    [Fact]
    public void Generated_visitor_is_a_wrapped_humanoid_with_what_the_game_looks_for()
    {
        var model = ModelReader.Read(ModelPayload.Decode(Container.Value));
        Assert.Equal(1, model.VrmVersion);
        int hips = model.HumanoidNode(HumanoidBone.Hips);
        Assert.Equal("Root", model.Nodes[model.Nodes[hips].Parent].Name);
        for (int b = 0; b < HumanoidBoneNames.Count; b++)
            if (model.Humanoid[b] >= 0) Assert.Equal(Quaternion.Identity, model.Nodes[model.Humanoid[b]].Rotation);
        Assert.True(model.Humanoid.Count(n => n >= 0) >= 50);
        foreach (var name in new[] { "blink", "happy", "relaxed", "aa" })
            Assert.NotEmpty(model.FindExpression(name)!.Binds);
        Assert.Contains(model.Materials, m => m.Name.Contains("_Body_") && m.Name.Contains("_SKIN") && m.Toon != null);
        Assert.Contains(model.Springs, s => s.Joints.All(j => model.Nodes[j.Node].Name.Contains("Skirt")));
        int head = model.HumanoidNode(HumanoidBone.Head);
        Assert.Contains(model.Springs, s => IsUnder(model, s.Joints[0].Node, head));

        // Her rendered height, feet to the top of the hair.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var mesh in model.Meshes)
            foreach (var p in mesh.Primitives)
                foreach (var v in p.Positions) { lo = Math.Min(lo, v.Y); hi = Math.Max(hi, v.Y); }
        Assert.InRange(hi - lo, 1.55f, 1.65f);
        Assert.InRange(model.Meshes.Sum(m => m.Primitives.Sum(p => p.Positions.Length)), 8000, 60000);
    }

    private static bool IsUnder(ModelData model, int node, int ancestor)
    {
        for (int p = model.Nodes[node].Parent; p >= 0; p = model.Nodes[p].Parent)
            if (p == ancestor) return true;
        return false;
    }

    [Fact]
    public void Container_unwraps_and_plain_or_short_data_passes_through()
    {
        byte[] wrapped = Container.Value;
        Assert.Equal("MOTHVRM1", System.Text.Encoding.ASCII.GetString(wrapped, 0, 8));
        byte[] plain = ModelPayload.Decode(wrapped);
        Assert.Equal(0x46546C67u, BitConverter.ToUInt32(plain, 0));
        Assert.Same(plain, ModelPayload.Decode(plain));
        var shortData = System.Text.Encoding.ASCII.GetBytes("MOTHVRM1 too short");
        Assert.Same(shortData, ModelPayload.Decode(shortData));
    }

    [Fact]
    public void Damaged_ciphertext_raises_the_cipher_error()
    {
        byte[] cut = Container.Value[..(Container.Value.Length - 5)];
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => ModelPayload.Decode(cut));
        string before = ModelPayload.Passphrase;
        try
        {
            ModelPayload.Passphrase = "another key";
            Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => ModelPayload.Decode(Container.Value));
        }
        finally { ModelPayload.Passphrase = before; }
    }
}
