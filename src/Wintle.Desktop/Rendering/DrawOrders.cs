using Wintle.Engine.Rendering;

namespace Wintle.Desktop.Rendering;

/// <summary>The orders the renderer sorts its draws and cameras in, and the sort itself.</summary>
internal static class DrawOrders
{
    /// <summary>Stable, allocation-free sort (List.Sort with a comparer makes a delegate each call); the lists arrive nearly sorted.</summary>
    public static void InsertionSort<T>(List<T> list, IComparer<T> order)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var x = span[i];
            int j = i - 1;
            while (j >= 0 && order.Compare(span[j], x) > 0) { span[j + 1] = span[j]; j--; }
            span[j + 1] = x;
        }
    }

    /// <summary>By render queue, then back to front.</summary>
    public sealed class Transparent : IComparer<(float Distance, RenderItem Item, int Sub)>
    {
        public int Compare((float Distance, RenderItem Item, int Sub) a, (float Distance, RenderItem Item, int Sub) b)
        {
            int qa = a.Item.R.MaterialFor(a.Sub)?.RenderQueue ?? 3000, qb = b.Item.R.MaterialFor(b.Sub)?.RenderQueue ?? 3000;
            if (qa != qb) return qa.CompareTo(qb);
            return b.Distance.CompareTo(a.Distance);
        }
    }

    /// <summary>The lit pass runs material by material (fewer state changes); the depth is already laid down.</summary>
    public sealed class ByMaterial : IComparer<(float Key, RenderItem Item, int Sub)>
    {
        private readonly MaterialStates materials;
        public ByMaterial(MaterialStates materials) => this.materials = materials;
        public int Compare((float Key, RenderItem Item, int Sub) a, (float Key, RenderItem Item, int Sub) b)
        {
            int ia = materials.Get(a.Item.R.MaterialFor(a.Sub)!).Id, ib = materials.Get(b.Item.R.MaterialFor(b.Sub)!).Id;
            return ia != ib ? ia.CompareTo(ib) : a.Key.CompareTo(b.Key);
        }
    }

    /// <summary>Near and small first.</summary>
    public sealed class Opaque : IComparer<(float Key, RenderItem Item, int Sub)>
    {
        public int Compare((float Key, RenderItem Item, int Sub) a, (float Key, RenderItem Item, int Sub) b) => a.Key.CompareTo(b.Key);
    }

    /// <summary>By camera depth.</summary>
    public sealed class Cameras : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b) => a!.Depth.CompareTo(b!.Depth);
    }
}
