using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace ObstacleCourse.Engine.Geometry;

/// <summary>
/// The cells of a <see cref="BroadPhase"/> grid that list at least one proxy, found by their whole-number coordinates.
/// A cell is made when its first proxy arrives and freed when its last one leaves (its storage kept for the next new
/// cell), so the table holds only the cells in use, wherever in the grid they lie. It knows nothing of bounds: the
/// broad phase says which cells a proxy covers, and its queries read the proxies the cells list.
/// </summary>
internal sealed class CellTable
{
    /// <summary>Bits of one coordinate in a block's key.</summary>
    private const int CellBits = 21;

    /// <summary>Cell coordinates lie strictly between −<see cref="CellBias"/> and <see cref="CellBias"/>.</summary>
    public const int CellBias = 1 << (CellBits - 1);

    private const long CellMask = (1L << CellBits) - 1;
    private const long EmptyKey = -1;

    // The cells are found through blocks of 4 × 4 × 4: an open-addressing table (linear probing, at most half full)
    // of the blocks in use, and for each block the indices of its cells (one more than the index; 0 for a cell
    // without proxies). Neighbouring cells share a block, so the lookups of one query, and of queries near each
    // other, read the same few cache lines, and the table of blocks is a sixty-fourth of a table of cells.
    private const int BlockBits = 2;
    private const int BlockSide = 1 << BlockBits;
    private const int BlockCells = BlockSide * BlockSide * BlockSide;
    private BlockSlot[] _blockSlots = NewSlots(64);
    private Block[] _blocks = new Block[16];
    private int[] _blockCells = new int[16 * BlockCells];
    private int _blockCount;
    private long _lastBlockKey = EmptyKey;
    private int _lastBlock;
    private GridCell[] _cellItems = new GridCell[64];
    private int _cellCount;
    private readonly List<int[]> _spareIds = new(16); // room for the spilled arrays of a level's crowded cells

    /// <summary>Number of cells that list at least one proxy.</summary>
    public int Count => _cellCount;

    /// <summary>The cells in use, in no particular order; valid until the next <see cref="Add"/> or <see cref="Remove"/>.</summary>
    public ReadOnlySpan<GridCell> InUse => new(_cellItems, 0, _cellCount);

    /// <summary>A cell in use, by the index <see cref="Find"/> gave.</summary>
    public ref readonly GridCell this[int cell] => ref _cellItems[cell];

    /// <summary>The index of the cell, or −1 when no proxy is listed in it.</summary>
    public int Find(int x, int y, int z)
    {
        int block = FindBlock(x >> BlockBits, y >> BlockBits, z >> BlockBits);
        return block >= 0 ? _blockCells[block * BlockCells + InBlock(x, y, z)] - 1 : -1;
    }

    /// <summary>Lists the proxy in the cell, making the cell if it had none.</summary>
    public void Add(int x, int y, int z, int id, bool tracksContacts)
    {
        int cell = FindOrAddCell(x, y, z); // may grow the cell array: index it afterwards
        _cellItems[cell].Add(id, tracksContacts, _spareIds);
    }

    /// <summary>Takes the proxy off the cell that lists it, freeing the cell when that was its last proxy.</summary>
    public void Remove(int x, int y, int z, int id, bool tracksContacts)
    {
        int cell = Find(x, y, z);
        if (_cellItems[cell].Remove(id, tracksContacts))
        {
            FreeCell(cell);
        }
    }

    /// <summary>
    /// Every block gets a well-mixed slot of its own. Linear probing walks on to the first empty slot, so runs of
    /// neighbouring keys in consecutive slots (or a hash whose low bits repeat across a grid) make every lookup walk
    /// a whole run, and the runs lengthen as the grid grows; scattered slots keep a lookup at one or two probes at any
    /// size.
    /// </summary>
    private static int Hash(int x, int y, int z)
    {
        uint h = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u) ^ ((uint)z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return (int)h;
    }

    // The cell's place within its block: neighbours along z, then y, then x, lie next to each other.
    private static int InBlock(int x, int y, int z) =>
        (z & (BlockSide - 1)) | (y & (BlockSide - 1)) << BlockBits | (x & (BlockSide - 1)) << (2 * BlockBits);

    private int FindBlock(int bx, int by, int bz)
    {
        // The cells of a query and of queries after it mostly share a block: the last one found is kept at hand.
        long key = Key(bx, by, bz);
        if (key == _lastBlockKey)
        {
            return _lastBlock;
        }

        int slot = FindBlockSlot(bx, by, bz);
        if (slot < 0)
        {
            return -1;
        }

        _lastBlockKey = key;
        _lastBlock = _blockSlots[slot].Block;
        return _lastBlock;
    }

    private int FindBlockSlot(int bx, int by, int bz)
    {
        long key = Key(bx, by, bz);
        BlockSlot[] slots = _blockSlots;
        int mask = slots.Length - 1;
        for (int slot = Hash(bx, by, bz) & mask; ; slot = (slot + 1) & mask)
        {
            long k = slots[slot].Key;
            if (k == key)
            {
                return slot;
            }

            if (k == EmptyKey)
            {
                return -1;
            }
        }
    }

    private int FindOrAddCell(int x, int y, int z)
    {
        int block = FindOrAddBlock(x >> BlockBits, y >> BlockBits, z >> BlockBits);
        ref int entry = ref _blockCells[block * BlockCells + InBlock(x, y, z)];
        if (entry > 0)
        {
            return entry - 1;
        }

        if (_cellCount == _cellItems.Length)
        {
            Array.Resize(ref _cellItems, _cellItems.Length * 2);
        }

        int cell = _cellCount++;
        _cellItems[cell] = new GridCell(x, y, z);
        entry = cell + 1;
        _blocks[block].Cells++;
        return cell;
    }

    private int FindOrAddBlock(int bx, int by, int bz)
    {
        int found = FindBlock(bx, by, bz);
        if (found >= 0)
        {
            return found;
        }

        if ((_blockCount + 1) * 2 > _blockSlots.Length)
        {
            GrowBlockSlots();
        }

        if (_blockCount == _blocks.Length)
        {
            Array.Resize(ref _blocks, _blocks.Length * 2);
            Array.Resize(ref _blockCells, _blocks.Length * BlockCells);
        }

        int block = _blockCount++;
        _blocks[block] = new Block(bx, by, bz);
        Place(block);
        return block;
    }

    private void Place(int block)
    {
        ref Block b = ref _blocks[block];
        int mask = _blockSlots.Length - 1;
        int slot = Hash(b.X, b.Y, b.Z) & mask;
        while (_blockSlots[slot].Key != EmptyKey)
        {
            slot = (slot + 1) & mask;
        }

        _blockSlots[slot] = new BlockSlot(Key(b.X, b.Y, b.Z), block);
    }

    /// <summary>
    /// Takes an emptied cell out of its block and the cell array (the last cell moves into its place), keeping its
    /// storage for the next cell made; a block left without cells goes too.
    /// </summary>
    private void FreeCell(int cell)
    {
        ref GridCell freed = ref _cellItems[cell];
        int block = FindBlock(freed.X >> BlockBits, freed.Y >> BlockBits, freed.Z >> BlockBits);
        _blockCells[block * BlockCells + InBlock(freed.X, freed.Y, freed.Z)] = 0;
        if (freed.Spilled is { } storage)
        {
            _spareIds.Add(storage);
        }
        int last = --_cellCount;
        if (cell != last)
        {
            _cellItems[cell] = _cellItems[last];
            ref GridCell moved = ref _cellItems[cell];
            int home = FindBlock(moved.X >> BlockBits, moved.Y >> BlockBits, moved.Z >> BlockBits);
            _blockCells[home * BlockCells + InBlock(moved.X, moved.Y, moved.Z)] = cell + 1;
        }

        _cellItems[last] = default;
        if (--_blocks[block].Cells == 0)
        {
            FreeBlock(block);
        }
    }

    /// <summary>Takes an empty block out of the table and the block array (the last block moves into its place).</summary>
    private void FreeBlock(int block)
    {
        _lastBlockKey = EmptyKey; // blocks move below
        ref Block freed = ref _blocks[block];
        Unplace(FindBlockSlot(freed.X, freed.Y, freed.Z));
        int last = --_blockCount;
        if (block != last)
        {
            _blocks[block] = _blocks[last];
            Array.Copy(_blockCells, last * BlockCells, _blockCells, block * BlockCells, BlockCells);
            ref Block moved = ref _blocks[block];
            _blockSlots[FindBlockSlot(moved.X, moved.Y, moved.Z)] = new BlockSlot(Key(moved.X, moved.Y, moved.Z), block);
        }

        _blocks[last] = default;
        Array.Clear(_blockCells, last * BlockCells, BlockCells);
    }

    /// <summary>
    /// Empties a slot of the linear-probing table, shifting back the entries after it that would otherwise no
    /// longer be reached from their home slot (no tombstones, so lookups stay as short as in a table never emptied).
    /// </summary>
    private void Unplace(int slot)
    {
        BlockSlot[] slots = _blockSlots;
        int mask = slots.Length - 1;
        int hole = slot;
        for (int next = (slot + 1) & mask; slots[next].Key != EmptyKey; next = (next + 1) & mask)
        {
            ref Block b = ref _blocks[slots[next].Block];
            int home = Hash(b.X, b.Y, b.Z) & mask;
            bool reachable = hole <= next ? hole < home && home <= next : hole < home || home <= next;
            if (!reachable)
            {
                slots[hole] = slots[next];
                hole = next;
            }
        }

        slots[hole] = new BlockSlot(EmptyKey, 0);
    }

    private void GrowBlockSlots()
    {
        _blockSlots = NewSlots(_blockSlots.Length * 2);
        for (int block = 0; block < _blockCount; block++)
        {
            Place(block);
        }
    }

    private static BlockSlot[] NewSlots(int count)
    {
        var slots = new BlockSlot[count];
        Array.Fill(slots, new BlockSlot(EmptyKey, 0));
        return slots;
    }

    private static long Key(int x, int y, int z) =>
        ((x + CellBias) & CellMask) << (2 * CellBits) | ((y + CellBias) & CellMask) << CellBits | ((z + CellBias) & CellMask);

    private readonly record struct BlockSlot(long Key, int Block);

    /// <summary>A block of the grid in use: where it is and how many of its cells list a proxy.</summary>
    private struct Block(int x, int y, int z)
    {
        public readonly int X = x;
        public readonly int Y = y;
        public readonly int Z = z;
        public int Cells;
    }
}

/// <summary>
/// The proxies listed in one grid cell: up to <see cref="InlineIds"/> of them in the cell itself, so that a query
/// or the pair collection reads them with the cell; more spill into an array of their own until the cell is freed.
/// </summary>
internal struct GridCell(int x, int y, int z)
{
    public const int InlineIds = 5;

    public readonly int X = x;
    public readonly int Y = y;
    public readonly int Z = z;
    private int _count;
    private int _trackers;
    private InlineIdBuffer _inline;
    private int[]? _spilled;

    [UnscopedRef]
    public readonly ReadOnlySpan<int> Ids => _spilled is null ? ((ReadOnlySpan<int>)_inline)[.._count] : new(_spilled, 0, _count);

    public readonly int Count => _count;

    /// <summary>How many of the cell's proxies track contacts.</summary>
    public readonly int Trackers => _trackers;

    /// <summary>The array the ids spilled into, if they did.</summary>
    public readonly int[]? Spilled => _spilled;

    public void Add(int id, bool tracksContacts, List<int[]> spare)
    {
        if (_spilled is null && _count == InlineIds)
        {
            _spilled = TakeSpare(spare);
            ((ReadOnlySpan<int>)_inline).CopyTo(_spilled);
        }

        if (_spilled is null)
        {
            _inline[_count++] = id;
        }
        else
        {
            if (_count == _spilled.Length)
            {
                Array.Resize(ref _spilled, _count * 2);
            }

            _spilled[_count++] = id;
        }

        if (tracksContacts)
        {
            _trackers++;
        }
    }

    /// <summary>Takes the proxy off the cell; true when that left the cell empty.</summary>
    public bool Remove(int id, bool tracksContacts)
    {
        Span<int> ids = _spilled is null ? ((Span<int>)_inline)[.._count] : _spilled.AsSpan(0, _count);
        int at = ids.IndexOf(id);
        ids[at] = ids[^1];
        _count--;
        if (tracksContacts)
        {
            _trackers--;
        }

        return _count == 0;
    }

    private static int[] TakeSpare(List<int[]> spare)
    {
        if (spare.Count == 0)
        {
            return new int[InlineIds * 2];
        }

        int[] ids = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        return ids;
    }

    [InlineArray(InlineIds)]
    private struct InlineIdBuffer
    {
        private int _first;
    }
}
