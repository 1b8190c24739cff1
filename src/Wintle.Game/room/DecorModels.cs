/*
 * Turns glTF bytes into reusable furniture. Load parses a path and keeps the result in a static
 * table, the constructor converts its materials and meshes, and Instantiate walks the node list to
 * make a new tree under a parent. The trees are handed the template's own Mesh and Material
 * objects, so changing one of those in place can show in other pieces too.
 */
using System.Numerics;
using Wintle.Engine.Models;
using Wintle.Engine.Platform;
using Wintle.Engine.Rendering;
using Wintle.Engine.Scene;

namespace Wintle.Game.Room;

/// <summary>
/// Static model templates for the room's furniture, read once per resource path from glTF binaries, and their
/// instances as node trees with meshes and named materials. No skins, morphs or textures: the room recolours them.
/// </summary>
public sealed class DecorModel
{
    /// <summary>
    /// A null value records a path that failed, so a missing or broken model is neither read nor
    /// logged again until the root changes.
    /// </summary>
    private static readonly Dictionary<string, DecorModel?> Templates = new(StringComparer.Ordinal);
    private static string templatesRoot = "";

    private readonly ModelData data;
    private readonly Mesh?[] meshes;
    private readonly Material[] materials;

    private DecorModel(ModelData data)
    {
        this.data = data;
        materials = data.Materials.Select(m => new Material(Material.StandardShader)
        {
            Name = m.Name,
            Color = new Color(m.BaseColor.X, m.BaseColor.Y, m.BaseColor.Z, m.BaseColor.W),
        }).ToArray();
        meshes = data.Meshes.Select(BuildMesh).ToArray();
    }

    /// <summary>The template at <paramref name="path"/>, or null when the file is missing or is no readable model.</summary>
    public static DecorModel? Load(string path)
    {
        // Paths are relative to the resource root, so templates read under another root, failures
        // included, must not answer for this one.
        if (templatesRoot != Resources.Root) { Templates.Clear(); templatesRoot = Resources.Root; }
        if (Templates.TryGetValue(path, out var known)) return known;
        DecorModel? model = null;
        byte[]? bytes = Resources.LoadBytes(path);
        if (bytes != null)
        {
            // The constructor runs inside the try as well; only ModelFormatException becomes a
            // null template, and any other exception leaves the table without an entry.
            try { model = new DecorModel(ModelReader.Read(bytes)); }
            catch (ModelFormatException e) { Log.Error("Room model unreadable: " + path + ": " + e.Message); }
        }
        Templates[path] = model;
        return model;
    }

    /// <summary>A new node tree of the template under <paramref name="parent"/>; several roots get a common parent.</summary>
    public Node Instantiate(Node parent, string name)
    {
        Node top;
        // A single root keeps its glTF name and the name argument goes unused; with several roots,
        // or none, a new node of that name is the top.
        if (data.Roots.Count == 1)
        {
            top = Build(data.Roots[0], parent, 0);
        }
        else
        {
            top = new Node(name, parent);
            foreach (int r in data.Roots) Build(r, top, 0);
        }
        return top;
    }

    private Node Build(int index, Node parent, int depth)
    {
        var source = data.Nodes[index];
        var node = new Node(source.Name, parent)
        {
            LocalPosition = source.Position,
            LocalRotation = source.Rotation,
            LocalScale = source.Scale,
        };
        // A negative or out-of-range mesh index, or a mesh without primitives, leaves a plain node
        // that still carries its transform and children.
        if (source.Mesh >= 0 && source.Mesh < meshes.Length && meshes[source.Mesh] is { } mesh)
        {
            var r = node.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            var prims = data.Meshes[source.Mesh].Primitives;
            var slots = new Material[prims.Count];
            for (int i = 0; i < slots.Length; i++)
            {
                // Slot i must match sub-mesh i, which BuildMesh makes from primitive i. An index
                // outside the material list gets a new standard material.
                int m = prims[i].Material;
                slots[i] = m >= 0 && m < materials.Length ? materials[m] : new Material(Material.StandardShader);
            }
            r.Materials = slots;
        }
        // Roots have depth 0 and nodes at depth 64 get no children, which ends the recursion if
        // child indices form a loop.
        if (depth < 64)
            foreach (int child in source.Children)
                if (child >= 0 && child < data.Nodes.Count) Build(child, node, depth + 1);
        return node;
    }

    /// <summary>
    /// Joins the primitives into one vertex buffer with a sub-mesh for each. Primitives without
    /// matching UVs keep (0, 0).
    /// </summary>
    private static Mesh? BuildMesh(ModelMesh source)
    {
        if (source.Primitives.Count == 0) return null;
        int total = source.Primitives.Sum(p => p.Positions.Length);
        var vertices = new Vector3[total];
        var normals = new Vector3[total];
        var uv = new Vector2[total];
        // All or nothing: if one primitive lacks normals of the right length, the whole mesh has
        // them recalculated.
        bool haveNormals = source.Primitives.All(p => p.Normals != null && p.Normals.Length == p.Positions.Length);
        var mesh = new Mesh { Name = source.Name };
        int at = 0;
        var subs = new List<int[]>();
        foreach (var p in source.Primitives)
        {
            p.Positions.CopyTo(vertices, at);
            if (haveNormals) p.Normals!.CopyTo(normals, at);
            // glTF counts v from the top of the image, the game from the bottom.
            if (p.UV != null && p.UV.Length == p.Positions.Length)
                for (int i = 0; i < p.UV.Length; i++) uv[at + i] = new Vector2(p.UV[i].X, 1f - p.UV[i].Y);
            // Drops indices left over from the last whole triangle, so 8 become 6, then shifts the
            // rest: after a first primitive of 100 vertices, index 3 of the second becomes 103.
            var tris = new int[p.Indices.Length - p.Indices.Length % 3];
            for (int i = 0; i < tris.Length; i++) tris[i] = p.Indices[i] + at;
            subs.Add(tris);
            at += p.Positions.Length;
        }
        mesh.Vertices = vertices;
        mesh.UV = uv;
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i], i);
        // Comes after the triangles, which recalculated normals need, and before the tangents,
        // which build on normals and UVs.
        if (haveNormals) mesh.Normals = normals; else mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }
}
