using System.Collections;

namespace KovrinPhysics;

/// <summary>
/// The live contacts in order, for <c>foreach</c> without allocating. The walk takes each entry's
/// successor before handing the entry out, so a contact destroyed during the walk does not end it.
/// </summary>
public readonly struct ContactWalk : IEnumerable<Contact2d>
{
    private readonly LinkedList<Contact2d?>? _list;

    internal ContactWalk(LinkedList<Contact2d?>? list) => _list = list;

    public int Count => _list?.Count ?? 0;

    public Enumerator GetEnumerator() => new(_list?.First);

    IEnumerator<Contact2d> IEnumerable<Contact2d>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Contact2d>
    {
        private LinkedListNode<Contact2d?>? _next;
        private Contact2d? _current;

        internal Enumerator(LinkedListNode<Contact2d?>? first)
        {
            _next = first;
            _current = null;
        }

        public readonly Contact2d Current => _current!;

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (_next != null)
            {
                LinkedListNode<Contact2d?> node = _next;
                _next = node.Next;
                if (node.Value == null) continue;
                _current = node.Value;
                return true;
            }
            _current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException();

        public readonly void Dispose() { }
    }
}
