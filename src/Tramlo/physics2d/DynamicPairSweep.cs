namespace KovrinPhysics;

/// <summary>
/// The candidate pairs of the world's dynamic passes by sweep and prune: the colliders sorted by their
/// minimum x (an insertion sort from the last step's order, which is nearly sorted already), swept for
/// boxes that overlap on both axes. The pairs come out sorted by (first index, second index), the order
/// in which the world's pair loops visit them, so the world tests exactly the pairs its loops would
/// have reached past the bounds test, in the same order. Colliders whose bounds are not finite never
/// overlap anything and are left out. Nothing is allocated once the arrays have grown to the sets.
/// </summary>
internal sealed class DynamicPairSweep
{
    private float[] _key = Array.Empty<float>();
    private float[] _maxX = Array.Empty<float>();
    private float[] _minY = Array.Empty<float>();
    private float[] _maxY = Array.Empty<float>();
    private bool[] _isFirstSet = Array.Empty<bool>();
    private int[] _order = Array.Empty<int>();
    private int _orderCount = -1;
    private long[] _pairs = new long[256];
    private int _numPairs;

    public int NumPairs => _numPairs;

    /// <summary>Pair k as (first, second): indexes into the one set, or into the first and second sets.</summary>
    public void GetPair(int k, out int first, out int second)
    {
        long pair = _pairs[k];
        first = (int)(pair >> 32);
        second = (int)(pair & 0xFFFFFFFF);
    }

    /// <summary>Every pair i &lt; j of one set whose bounds overlap.</summary>
    public void FindPairs(List<Collider2d> set)
    {
        Load(set, null);
        Sweep(set.Count, false);
    }

    /// <summary>Every pair (one of the first set, one of the second) whose bounds overlap.</summary>
    public void FindPairs(List<Collider2d> first, List<Collider2d> second)
    {
        Load(first, second);
        Sweep(first.Count, true);
    }

    private void Load(List<Collider2d> first, List<Collider2d>? second)
    {
        int n1 = first.Count, n = n1 + (second?.Count ?? 0);
        if (_key.Length < n)
        {
            int size = Math.Max(n, _key.Length * 2);
            _key = new float[size];
            _maxX = new float[size];
            _minY = new float[size];
            _maxY = new float[size];
            _isFirstSet = new bool[size];
            _order = new int[size];
            _orderCount = -1;
        }
        for (int i = 0; i < n; i++)
        {
            Collider2d c = i < n1 ? first[i] : second![i - n1];
            ref readonly Bounds2d b = ref c.BoundsRef;
            _isFirstSet[i] = i < n1;
            // Not finite: sorted to the end and never reached by the sweep.
            _key[i] = b.IsFinite ? b._min.X : float.PositiveInfinity;
            _maxX[i] = b._max.X;
            _minY[i] = b._min.Y;
            _maxY[i] = b._max.Y;
        }
        if (_orderCount != n)
        {
            for (int i = 0; i < n; i++) _order[i] = i;
            _orderCount = n;
        }
        SortOrder(n);
    }

    private void SortOrder(int n)
    {
        int[] order = _order;
        float[] key = _key;
        for (int i = 1; i < n; i++)
        {
            int item = order[i];
            float k = key[item];
            int j = i - 1;
            while (j >= 0 && key[order[j]] > k)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = item;
        }
    }

    private void Sweep(int n1, bool isTwoSets)
    {
        _numPairs = 0;
        int n = _orderCount;
        int[] order = _order;
        for (int k = 0; k < n; k++)
        {
            int a = order[k];
            if (float.IsPositiveInfinity(_key[a])) break;
            float maxX = _maxX[a], minY = _minY[a], maxY = _maxY[a];
            for (int m = k + 1; m < n; m++)
            {
                int b = order[m];
                if (!(_key[b] <= maxX)) break;
                if (!(_maxY[b] >= minY && _minY[b] <= maxY)) continue;
                if (isTwoSets)
                {
                    if (_isFirstSet[a] == _isFirstSet[b]) continue;
                    if (_isFirstSet[a]) AddPair(a, b - n1);
                    else AddPair(b, a - n1);
                }
                else if (a < b) AddPair(a, b);
                else AddPair(b, a);
            }
        }
        Array.Sort(_pairs, 0, _numPairs);
    }

    private void AddPair(int first, int second)
    {
        if (_numPairs == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_numPairs++] = ((long)first << 32) | (uint)second;
    }
}
