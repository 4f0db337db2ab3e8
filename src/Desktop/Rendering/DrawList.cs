namespace Desktop.Rendering;

public sealed partial class WorldRenderer
{
    /// <summary>
    /// One camera's draw items and their order. Items are a few hundred bytes with references in them; the sort
    /// moves small keys instead, so a thousand items cost no struct copies with write barriers per comparison.
    /// </summary>
    sealed class DrawList
    {
        DrawItem[] _items = new DrawItem[256];
        Key[] _keys = new Key[256];
        int _count;
        readonly bool _backToFront;

        /// <param name="backToFront">Transparent order: queue, sorting order, then far to near. Otherwise queue,
        /// then near to far, then program and material, so like draws follow each other.</param>
        public DrawList(bool backToFront) => _backToFront = backToFront;

        public int Count => _count;

        public void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
        }

        public void Add(in DrawItem item)
        {
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _count * 2);
                Array.Resize(ref _keys, _count * 2);
            }
            _items[_count] = item;
            _keys[_count] = _backToFront
                ? new Key(item.State.Queue, item.Renderer.SortingOrder, -item.Distance, 0, 0, _count)
                : new Key(item.State.Queue, 0, item.Distance, item.Program?.Id ?? 0, item.Material.GetInstanceID(), _count);
            _count++;
        }

        public void Sort() => Array.Sort(_keys, 0, _count, KeyOrder.Instance);

        /// <summary>The <paramref name="i"/>th item in drawing order (after <see cref="Sort"/>).</summary>
        public ref readonly DrawItem this[int i] => ref _items[_keys[i].Index];

        readonly record struct Key(int Queue, int Order, float Distance, uint Program, int Material, int Index);

        sealed class KeyOrder : IComparer<Key>
        {
            public static readonly KeyOrder Instance = new();

            public int Compare(Key a, Key b)
            {
                int c = a.Queue.CompareTo(b.Queue);
                if (c != 0) return c;
                c = a.Order.CompareTo(b.Order);
                if (c != 0) return c;
                c = a.Distance.CompareTo(b.Distance);
                if (c != 0) return c;
                c = a.Program.CompareTo(b.Program);
                return c != 0 ? c : a.Material.CompareTo(b.Material);
            }
        }
    }
}
