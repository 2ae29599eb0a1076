using System.Runtime.InteropServices;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>A pair of broad-phase proxies, the lower id first.</summary>
public readonly record struct ProxyPair(int A, int B) : IComparable<ProxyPair>
{
    public int CompareTo(ProxyPair other) => A != other.A ? A.CompareTo(other.A) : B.CompareTo(other.B);
}

public sealed partial class BroadPhase
{
    /// <summary>
    /// Clears pairs and fills it with every pair of overlapping bounds in which at least one proxy tracks
    /// contacts, each pair once, sorted.
    /// </summary>
    public void CollectPairs(List<ProxyPair> pairs)
    {
        pairs.Clear();
        if (_contactProxies.Count == 0)
        {
            return;
        }

        // A few movers among many still cells look up their own cells; once movers fill a good part of the grid,
        // one pass over the cells is cheaper than a table lookup per mover and cell, and it reads the cells in order.
        if (_cells.Count <= _contactProxies.Count * SweepCellsPerMover)
        {
            CollectPairsByCell(pairs);
            CollectPairsOfOversized(pairs);
            SortByFirst(pairs);
        }
        else
        {
            CollectPairsByQuery(pairs);
            pairs.Sort();
        }
    }

    /// <summary>
    /// Puts the pairs in order in time linear in their number: counted into one run per lower proxy, then each run
    /// (a proxy's few partners) put in order where it lies.
    /// </summary>
    private void SortByFirst(List<ProxyPair> pairs)
    {
        Span<ProxyPair> span = CollectionsMarshal.AsSpan(pairs);
        if (_runStarts.Length < _highWater + 1)
        {
            _runStarts = new int[Math.Max(_highWater + 1, _runStarts.Length * 2)];
        }

        if (_sortedPairs.Length < span.Length)
        {
            _sortedPairs = new ProxyPair[Math.Max(span.Length, _sortedPairs.Length * 2)];
        }

        Span<int> starts = _runStarts.AsSpan(0, _highWater + 1);
        starts.Clear();
        foreach (ProxyPair p in span)
        {
            starts[p.A]++;
        }

        int start = 0;
        for (int a = 0; a < starts.Length; a++)
        {
            int count = starts[a];
            starts[a] = start;
            start += count;
        }

        foreach (ProxyPair p in span)
        {
            _sortedPairs[starts[p.A]++] = p;
        }

        _sortedPairs.AsSpan(0, span.Length).CopyTo(span);
        for (int i = 1; i < span.Length; i++)
        {
            ProxyPair p = span[i];
            int j = i - 1;
            while (j >= 0 && span[j].A == p.A && span[j].B > p.B)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = p;
        }
    }

    private void CollectPairsByQuery(List<ProxyPair> pairs)
    {
        for (int i = 0; i < _contactProxies.Count; i++)
        {
            int self = _contactProxies[i];
            Query(_proxies[self].Bounds, _scratch);
            foreach (int other in _scratch)
            {
                if (other == self || (_proxies[other].TracksContacts && other < self))
                {
                    continue; // the lower contact-tracking proxy reports a pair of two such
                }

                pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
            }
        }
    }

    /// <summary>
    /// The pairs of gridded proxies, cell by cell. Two proxies share every cell their bounds' overlap covers; the pair
    /// is reported in the one that holds the overlap's lowest corner, so each pair comes once without marks.
    /// </summary>
    private void CollectPairsByCell(List<ProxyPair> pairs)
    {
        Proxy[] proxies = _proxies;
        foreach (ref readonly GridCell cell in _cells.InUse)
        {
            if (cell.Trackers == 0 || cell.Count < 2)
            {
                continue;
            }

            ReadOnlySpan<int> ids = cell.Ids;
            for (int i = 0; i < ids.Length; i++)
            {
                int a = ids[i];
                ref Proxy pa = ref proxies[a];
                if (!pa.TracksContacts)
                {
                    continue;
                }

                for (int j = 0; j < ids.Length; j++)
                {
                    int b = ids[j];
                    ref Proxy pb = ref proxies[b];
                    if (j == i || (pb.TracksContacts && j < i))
                    {
                        continue; // a pair of two contact-tracking proxies is reported from the one listed first
                    }

                    if (Math.Max(pa.Cells.MinX, pb.Cells.MinX) == cell.X && Math.Max(pa.Cells.MinY, pb.Cells.MinY) == cell.Y &&
                        Math.Max(pa.Cells.MinZ, pb.Cells.MinZ) == cell.Z && pa.Bounds.Overlaps(pb.Bounds))
                    {
                        pairs.Add(a < b ? new ProxyPair(a, b) : new ProxyPair(b, a));
                    }
                }
            }
        }
    }

    /// <summary>The pairs with an oversized proxy on at least one side; two oversized ones are reported by the lower.</summary>
    private void CollectPairsOfOversized(List<ProxyPair> pairs)
    {
        for (int o = 0; o < _oversized.Count; o++)
        {
            int self = _oversized[o];
            ref Proxy p = ref _proxies[self];
            if (p.TracksContacts)
            {
                Query(p.Bounds, _scratch);
                foreach (int other in _scratch)
                {
                    if (other != self && !(_proxies[other].Oversized && other < self))
                    {
                        pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
                    }
                }

                continue;
            }

            for (int i = 0; i < _contactProxies.Count; i++)
            {
                int other = _contactProxies[i];
                ref Proxy q = ref _proxies[other];
                if (!(q.Oversized && other < self) && q.Bounds.Overlaps(p.Bounds))
                {
                    pairs.Add(other < self ? new ProxyPair(other, self) : new ProxyPair(self, other));
                }
            }
        }
    }
}
