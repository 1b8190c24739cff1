/*
 * Provides the fixtures for the visitor tests. VisitorRig builds a scene on a manual clock and is
 * meant to be loaded before it is stepped: Load pumps frames on the calling thread, then Step
 * moves time, animation and scene together. ResourcesWithout points the static Resources.Root at a
 * filtered temporary copy, so it must surround whatever reads the resources and be disposed to put
 * the old root back.
 */
using System.Numerics;
using Wintle.Engine.Platform;
using Wintle.Engine.Scene;
using Wintle.Game.Visitor;

namespace Wintle.Tests.Visitor;

/// <summary>A scene with the visitor's anchor and the player's eyes; loads her by stepping frames until the load ends.</summary>
public sealed class VisitorRig
{
    public VisitorRig()
    {
        Clock = TestEnvironment.Reset();
        Scene = new Scene();
        Anchor = new Node("Visitor anchor") { Position = new Vector3(0, 0, 2.4f) };
        Anchor.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);
        Eyes = new Node("Eyes · first person") { Position = new Vector3(0, 1.12f, -2.6f) };
        Body = Anchor.AddComponent<VavEzazuvi>();
    }

    public ManualClock Clock { get; }
    public Scene Scene { get; }
    public Node Anchor { get; }
    public Node Eyes { get; }
    public VavEzazuvi Body { get; }

    public void Load()
    {
        Task? task = null;
        Scene.RunInContext(() => task = Body.Load(Eyes));
        // The 1 ms sleep between frames gives work on other threads time to finish. After 2000
        // frames the loop gives up and the assertion fails, as it also does for a faulted or
        // cancelled task.
        for (int i = 0; i < 2000 && !task!.IsCompleted; i++)
        {
            Scene.RunFrame(1 / 60f);
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        Assert.True(task!.IsCompletedSuccessfully, "the load task always completes normally");
    }

    /// <summary>One patrol-like step: animate, then the frame's late update poses the meshes.</summary>
    public void Step(float dt, float speed, float inspection = 0, bool speaking = false)
    {
        Clock.Advance(dt);
        Body.Animate(dt, speed, inspection, speaking);
        Scene.RunFrame(dt);
    }
}

/// <summary>A copy of the test resources without some files (say, the acting library); deleted on dispose.</summary>
public sealed class ResourcesWithout : IDisposable
{
    /// <summary>
    /// Taken by the field initializer, so it holds the old root before the constructor body
    /// replaces it.
    /// </summary>
    private readonly string before = Resources.Root;

    public ResourcesWithout(params string[] left)
    {
        Root = Directory.CreateTempSubdirectory("wintle-resources-").FullName;
        foreach (var file in Directory.EnumerateFiles(before, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(before, file).Replace('\\', '/');
            // A name matches whole or up to a dot: leaving out "a/b" drops "a/b.bin" but keeps
            // "a/bc.bin".
            if (left.Any(l => relative.StartsWith(l + ".", StringComparison.Ordinal) || relative == l)) continue;
            string target = Path.Combine(Root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Switched last, so an exception while copying leaves the old root in force.
        Resources.Root = Root;
    }

    public string Root { get; }

    public void Write(string relative, byte[] bytes)
    {
        string target = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
    }

    public void Dispose()
    {
        // The root goes back first; a delete that fails with an IOException then only leaves the
        // temporary folder behind.
        Resources.Root = before;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
