/*
 * Loads the visitor from a temporary copy of the resource folders after changing one file in it,
 * and checks whether she becomes ready or which error she reports. Each case of Folders carries a
 * change to make and the error expected, with null for a load that must succeed. The test copies
 * the files, applies the change, points Resources.Root at the copy and then loads, so that order
 * matters. Resources.Root and Log.Written are shared by the whole process, so both are put back in
 * finally blocks. For loads that succeed it also poses her and compares her bone lengths with
 * those at rest.
 */
using System.Buffers.Binary;
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Forge.Acting;
using Wintle.Game.Visitor;
using Wintle.Game.Visitor.Performance;
using Xunit;

namespace Wintle.Tests.Visitor;

public sealed class FinishingLoadTests
{
    /// <summary>
    /// Baked once, on first use, and shared by the cases, so whoever changes the bytes must work on
    /// a copy.
    /// </summary>
    private static readonly Lazy<byte[]> Motion = new(FinishingStompGenerator.Bake);

    /// <summary>Multiplies one bone's position in every frame of a motion file (0 = the motion root).</summary>
    private static byte[] Scaled(byte[] file, Func<int, bool> slot, float factor)
    {
        // Changes a clone, because the array passed in is the shared baked motion.
        var bytes = (byte[])file.Clone();
        int n = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16));
        // The first frame starts after a 20-byte header and n four-byte bone ids. Each frame then
        // holds n + 1 slots of 28 bytes: three position floats and four rotation floats, of which
        // the loop touches the first three.
        int at = 20 + 4 * n;
        for (int f = 0; f < FinishingMotion.FrameCount; f++)
            for (int s = 0; s <= n; s++, at += 28)
                if (slot(s))
                    for (int c = 0; c < 3; c++)
                    {
                        var span = bytes.AsSpan(at + 4 * c);
                        BinaryPrimitives.WriteSingleLittleEndian(span, BinaryPrimitives.ReadSingleLittleEndian(span) * factor);
                    }
        return bytes;
    }

    /// <summary>
    /// Cuts 37 bytes off the end, leaving the start of the file intact so that the fault lies in
    /// what is missing later. The file must hold at least 37 bytes.
    /// </summary>
    private static void Cut(string file) => File.WriteAllBytes(file, File.ReadAllBytes(file)[..^37]);

    private static int SlotOf(HumanoidBone bone) => new FinishingMotion(Motion.Value).SlotOf(bone);

    /// <summary>
    /// The changes run on the copied folder. Those that fail expect an exact message; null means
    /// that she must load in spite of the change.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> Folders => new()
    {
        { "both files", _ => { }, null },
        { "no motion", folder => File.Delete(Path.Combine(folder, "Acting", "Dorrimac_FinishingStomp.bytes")), VisitorPerformances.MissingMotionMessage },
        { "no climb", folder => File.Delete(Path.Combine(folder, "Acting", "UAL2_ClimbUp1m.clip")), VisitorPerformances.MissingClimbMessage },
        { "climb not a clip", folder => File.WriteAllBytes(Path.Combine(folder, "Acting", "UAL2_ClimbUp1m.clip"), new byte[40]), VisitorPerformances.DamagedClimbMessage },
        { "climb cut short", folder => Cut(Path.Combine(folder, "Acting", "UAL2_ClimbUp1m.clip")), VisitorPerformances.DamagedClimbMessage },
        { "model container cut short", folder => Cut(Path.Combine(folder, "Characters", "Zid.bytes")), ModelPayload.DamagedMessage },
        { "plain model cut short", folder =>
            {
                // Decoding first and writing back the plain bytes tests the model reader itself,
                // without the container around it, on half a model.
                string zid = Path.Combine(folder, "Characters", "Zid.bytes");
                byte[] plain = ModelPayload.Decode(File.ReadAllBytes(zid));
                File.WriteAllBytes(zid, plain[..(plain.Length / 2)]);
            }, ModelPayload.DamagedMessage },
        { "malformed motion", folder => File.WriteAllBytes(Path.Combine(folder, "Acting", "Dorrimac_FinishingStomp.bytes"), Motion.Value[..^1]), FinishingMotion.IncompleteMessage },
        { "a longer shin", folder => File.WriteAllBytes(Path.Combine(folder, "Acting", "Dorrimac_FinishingStomp.bytes"),
            Scaled(Motion.Value, s => s == SlotOf(HumanoidBone.LeftFoot), 1.3f)), null },
        { "in centimetres", folder => File.WriteAllBytes(Path.Combine(folder, "Acting", "Dorrimac_FinishingStomp.bytes"),
            Scaled(Motion.Value, _ => true, 100)), null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Her_load_needs_a_motion_and_a_climb_of_any_proportions(string name, Action<string> change, string? error)
    {
        string before = Resources.Root;
        string folder = Directory.CreateTempSubdirectory("wintle-finishing-").FullName;
        try
        {
            // Copies both folders so that no case touches the real files, and so that each one
            // starts from a complete set.
            foreach (var dir in new[] { "Characters", "Acting" })
            {
                Directory.CreateDirectory(Path.Combine(folder, dir));
                foreach (var file in Directory.GetFiles(Path.Combine(before, dir)))
                    File.Copy(file, Path.Combine(folder, dir, Path.GetFileName(file)));
            }
            // The damage must be done before the load, since Load reads the files from the new
            // root.
            change(folder);
            Resources.Root = folder;
            var rig = new VisitorRig();
            var logged = new List<string>();
            // The lock lets log lines arrive from other threads during the load without corrupting
            // the list.
            Action<LogLevel, string> listen = (_, line) => { lock (logged) logged.Add(line); };
            Log.Written += listen;
            try { rig.Load(); }
            finally { Log.Written -= listen; }
            // Compares by hand in order to name the case in the failure; for a null error this
            // demands that the body has none.
            Assert.True(error == rig.Body.Error, $"{name}: {rig.Body.Error}");
            Assert.Equal(error == null, rig.Body.Ready);
            // A damaged file is told in the game's words; the reader's or the cipher's reason is in the log.
            if (error != null && error.EndsWith("已损坏", StringComparison.Ordinal))
                Assert.Contains(logged, l => l.Contains(error) && l.Contains(" ---> ", StringComparison.Ordinal));
            // A failed load has no avatar to pose. The outer finally still runs on this return.
            if (error != null) return;
            // A motion of other proportions or in other units turns her bones and keeps her lengths.
            var body = rig.Body;
            body.Performer.Binding!.Apply(180);
            float scale = body.Avatar!.Root.LossyScale.X;
            // Starts at 1, which leaves bone 0 out of the length check, and passes over bones she
            // lacks or that have no parent. Rest lengths are local, so the avatar's world scale is
            // applied before comparing them with world distances.
            for (int i = 1; i < HumanoidBoneNames.Count; i++)
                if (body.Bone((HumanoidBone)i) is { Parent: { } parent } bone)
                    Assert.Equal(body.RestPosition((HumanoidBone)i).Length() * scale, Vector3.Distance(bone.Position, parent.Position), 4);
        }
        finally
        {
            // The root goes back before the folder is deleted, so it never points at a folder that
            // is gone.
            Resources.Root = before;
            Directory.Delete(folder, true);
        }
    }
}
