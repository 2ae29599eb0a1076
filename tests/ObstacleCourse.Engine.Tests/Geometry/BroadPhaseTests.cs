/*
 * Tests BroadPhase, a grid of cells that hands out integer ids for boxes and answers box queries,
 * ray queries and requests for overlapping pairs. Small hand-placed scenes pin down exact result
 * lists, order included. Random scenes keep a plain copy of the bounds beside the grid, change
 * both in step and compare the grid's answers with testing every box. The last group runs a scene
 * until its storage has settled, then measures that further work allocates nothing. Result lists
 * are passed in again without being cleared, so the expected lists also require each call to
 * replace what the list held.
 */
using System.Numerics;
using CsCheck;
using ObstacleCourse.Engine.Geometry;
using ObstacleCourse.TestSupport;

namespace ObstacleCourse.Engine.Tests.Geometry;

public class BroadPhaseTests
{
    /// <summary>
    /// The last argument is half the edge length, so the default box is one unit wide: Box(0.5f,
    /// 0.5f, 0.5f) spans 0 to 1 on each axis.
    /// </summary>
    private static Aabb Box(float x, float y, float z, float half = 0.5f) =>
        Aabb.FromCenterExtents(new Vector3(x, y, z), new Vector3(half));

    [Fact]
    public void Query_returns_overlapping_proxies_once_in_ascending_order()
    {
        var grid = new BroadPhase(cellSize: 1f);
        int wide = grid.Add(new Aabb(new(-3, 0, 0), new(3, 1, 1)), 10); // spans many cells
        int near = grid.Add(Box(0.5f, 0.5f, 0.5f), 11);
        int far = grid.Add(Box(20, 0, 0), 12);
        var results = new List<int>();
        // The query is two units long over cells of one, and the wide proxy lies in several of the
        // cells it reaches, so a search that kept duplicates would list that proxy more than once.
        grid.Query(new Aabb(new(-1, 0, 0), new(1, 1, 1)), results);
        Assert.Equal(new[] { wide, near }, results);
        Assert.DoesNotContain(far, results);
        // User data is a value of the caller's, kept apart from the id the grid chose.
        Assert.Equal(11, grid.GetUserData(near));
    }

    [Fact]
    public void Update_moves_proxy_between_cells()
    {
        var grid = new BroadPhase(cellSize: 2f);
        int id = grid.Add(Box(0, 0, 0), 0);
        // The box goes from around x = 0 to 9.5 to 10.5, several cells of size 2 away. An entry
        // left in the old cells or missing from the new ones shows up in the two queries below.
        grid.Update(id, Box(10, 0, 0));
        var results = new List<int>();
        grid.Query(Box(0, 0, 0), results);
        Assert.Empty(results);
        // This box starts at x = 10.3, so it overlaps the moved proxy by only 0.2.
        grid.Query(Box(10.8f, 0, 0), results);
        Assert.Equal(new[] { id }, results);
        Assert.Equal(Box(10, 0, 0), grid.GetBounds(id));
    }

    [Fact]
    public void Update_within_the_same_cells_keeps_the_new_bounds()
    {
        var grid = new BroadPhase(cellSize: 4f);
        int id = grid.Add(Box(1, 1, 1, 0.1f), 0);
        // A move of 0.5 against cells of 4 need not change which cells hold the proxy, but the
        // stored bounds must still change. The first query spans x from 0.95 to 1.05, inside the
        // old box and clear of the new one, so stale bounds would give a hit.
        grid.Update(id, Box(1.5f, 1, 1, 0.1f));
        var results = new List<int>();
        grid.Query(Box(1, 1, 1, 0.05f), results);
        Assert.Empty(results);
        grid.Query(Box(1.5f, 1, 1, 0.05f), results);
        Assert.Single(results);
    }

    [Fact]
    public void Removed_proxy_is_gone_and_its_id_reused()
    {
        var grid = new BroadPhase();
        int a = grid.Add(Box(0, 0, 0), 1);
        int b = grid.Add(Box(0, 0, 0), 2);
        // Both proxies share the same bounds, so removing one must take out its own id and leave
        // the other in the shared cells.
        grid.Remove(a);
        Assert.False(grid.Contains(a));
        Assert.Equal(1, grid.Count);
        var results = new List<int>();
        grid.Query(Box(0, 0, 0), results);
        Assert.Equal(new[] { b }, results);
        // The next add takes the freed id even though the new box lies elsewhere; code that holds
        // on to an id after Remove may then be naming another proxy.
        Assert.Equal(a, grid.Add(Box(5, 5, 5), 3));
        Assert.Throws<ArgumentException>(() => grid.Remove(99));
    }

    [Fact]
    public void Oversized_proxy_is_found_by_queries_anywhere_over_it()
    {
        var grid = new BroadPhase(cellSize: 1f, maxCellsPerProxy: 8);
        // The floor would cover about a thousand by a thousand cells, far over the limit of 8 per
        // proxy, so it can't be entered cell by cell.
        int floor = grid.Add(new Aabb(new(-500, -1, -500), new(500, 0, 500)), 0);
        int small = grid.Add(Box(300, 0.5f, 300), 1);
        var results = new List<int>();
        // The query's bottom is at y = -0.1 and the floor's top at 0, so the two overlap by a
        // tenth.
        grid.Query(Box(300, 0.4f, 300), results);
        Assert.Equal(new[] { floor, small }, results);
        grid.QueryRay(new Vector3(-100, 10, 0), -Vector3.UnitY, 100f, results);
        Assert.Equal(new[] { floor }, results);
    }

    [Fact]
    public void QueryRay_finds_proxies_along_the_ray_within_distance()
    {
        var grid = new BroadPhase(cellSize: 2f);
        int first = grid.Add(Box(5, 0, 0), 0);
        int second = grid.Add(Box(15, 0, 0), 0);
        int aside = grid.Add(Box(10, 3, 0), 0);
        int behind = grid.Add(Box(-5, 0, 0), 0);
        var results = new List<int>();
        // The first box begins at x = 4.5, within reach, and the second at 14.5, beyond the 10
        // units. The box set aside starts at y = 2.5, above the ray.
        grid.QueryRay(Vector3.Zero, Vector3.UnitX, 10f, results);
        Assert.Equal(new[] { first }, results);
        grid.QueryRay(Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, results);
        Assert.Equal(new[] { first, second }, results);
        grid.QueryRay(new Vector3(0, 3, 0), Vector3.UnitX, float.PositiveInfinity, results);
        Assert.Equal(new[] { aside }, results);
        // Looking back from x = 20 the ray meets the second box before the first, yet the ids
        // still come in ascending order, not by distance.
        grid.QueryRay(new Vector3(20, 0, 0), -Vector3.UnitX, float.PositiveInfinity, results);
        Assert.Equal(new[] { first, second, behind }, results);
    }

    [Fact]
    public void CollectPairs_pairs_only_with_contact_tracking_proxies()
    {
        var grid = new BroadPhase(cellSize: 1f);
        // The first four boxes are one unit wide with centres at most 0.6 apart, so they all
        // overlap one another. Wall and trigger still make no pair, since neither tracks contacts;
        // one tracking member is enough for a pair.
        int wall = grid.Add(Box(0, 0, 0), 0);
        int trigger = grid.Add(Box(0.2f, 0, 0), 0);
        int mover = grid.Add(Box(0.4f, 0, 0), 0, tracksContacts: true);
        int body = grid.Add(Box(0.6f, 0, 0), 0, tracksContacts: true);
        int apart = grid.Add(Box(30, 0, 0), 0, tracksContacts: true);
        var pairs = new List<ProxyPair>();
        grid.CollectPairs(pairs);
        // The smaller id comes first in each pair, and the pairs are sorted by first id, then by
        // second.
        Assert.Equal(new[]
        {
            new ProxyPair(wall, mover), new ProxyPair(wall, body),
            new ProxyPair(trigger, mover), new ProxyPair(trigger, body),
            new ProxyPair(mover, body),
        }, pairs);
        Assert.DoesNotContain(pairs, p => p.A == apart || p.B == apart);
    }

    [Fact]
    public void Queries_agree_with_testing_every_proxy()
    {
        var random = new Random(5);
        // The limit of 27 equals a block of three cells each way. The larger random boxes, up to
        // about 12 units deep, can exceed it, so small and oversized proxies get mixed.
        var grid = new BroadPhase(cellSize: 3f, maxCellsPerProxy: 27);
        var bounds = new List<Aabb>();
        for (int i = 0; i < 400; i++)
        {
            bounds.Add(RandomBox(random));
            // Ids must count up from 0 here, because the rest of the test uses an id as the index
            // into the bounds list.
            Assert.Equal(i, grid.Add(bounds[i], i));
        }

        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 100; i++)
            {
                int id = random.Next(bounds.Count);
                bounds[id] = RandomBox(random);
                grid.Update(id, bounds[id]);
            }

            var results = new List<int>();
            for (int q = 0; q < 50; q++)
            {
                Aabb query = RandomBox(random);
                grid.Query(query, results);
                // Range counts upward, so the expected list is sorted and this checks order as
                // well as membership.
                Assert.Equal(Enumerable.Range(0, bounds.Count).Where(i => bounds[i].Overlaps(query)), results);

                Vector3 origin = ClosestPointTests.RandomPoint(random, 60f);
                // Normalising a zero vector gives NaN; the offset turns a draw of exactly zero
                // into a usable direction.
                Vector3 direction = Vector3.Normalize(ClosestPointTests.RandomPoint(random, 1f) + new Vector3(0.01f));
                float length = random.NextSingle() * 80f;
                grid.QueryRay(origin, direction, length, results);
                Assert.Equal(Enumerable.Range(0, bounds.Count).Where(i => bounds[i].IntersectsRay(origin, direction, length, out _, out _)), results);
            }
        }
    }

    /// <summary>
    /// Pairs come from a walk over the cells when contact-tracking proxies are many and from a query per proxy when
    /// they are few; scenes from a lone mover among many still boxes to a grid full of movers, with boxes too large
    /// for the grid, moves, removals and additions that take freed ids again, get both ways, and each must give exactly the
    /// overlapping pairs; every step's query must give exactly the overlapping proxies.
    /// </summary>
    [Fact]
    public void CollectPairs_agrees_with_testing_every_pair()
    {
        var box = Gen.Select(Gen.Float[-30f, 30f], Gen.Float[-6f, 6f], Gen.Float[-30f, 30f], Gen.Float[0.05f, 5f], Gen.Float[0.05f, 5f])
            .Select((x, y, z, across, up) => Aabb.FromCenterExtents(new Vector3(x, y, z), new Vector3(across, up, across * 0.7f)));
        var proxy = Gen.Select(box, Gen.Int[0, 99]);
        // Rolls run from 0 to 99 and are compared with a percentage from 0 to 100, so a scene can
        // have no tracking proxies, all of them, or any mix between.
        var scene = Gen.Select(proxy.Array[1, 120], Gen.Int[0, 100], box.Array[0, 40], Gen.Float[1f, 6f]);

        Properties.ForAll(scene, cases: 300, seed: 13, s =>
        {
            var (proxies, trackingPercent, moves, cellSize) = s;
            var grid = new BroadPhase(cellSize, maxCellsPerProxy: 12);
            // The reference copy of the grid, keyed by the ids the grid returned. Each change
            // below must be made to both.
            var bounds = new Dictionary<int, (Aabb Bounds, bool Tracks)>();
            foreach (var (b, roll) in proxies)
            {
                bool tracks = roll < trackingPercent;
                bounds[grid.Add(b, 0, tracks)] = (b, tracks);
            }

            var pairs = new List<ProxyPair>();
            void Agree()
            {
                grid.CollectPairs(pairs);
                // Sorting the ids first makes the nested query yield pairs by first id and then
                // second, the order CollectPairs must match.
                int[] ids = [.. bounds.Keys.Order()];
                var expected = from a in ids
                               from b in ids
                               where a < b && (bounds[a].Tracks || bounds[b].Tracks) && bounds[a].Bounds.Overlaps(bounds[b].Bounds)
                               select new ProxyPair(a, b);
                Assert.Equal(expected, pairs);
            }

            // Each step's query, and now and then the pairs, must see the grid as changed so far: ids freed and taken
            // again, cells and blocks emptied and made anew.
            var found = new List<int>();
            void AgreeOnQuery(in Aabb probe)
            {
                grid.Query(probe, found);
                // A lambda can't capture an in parameter, so the probe is copied to a local first.
                Aabb b = probe;
                Assert.Equal(bounds.Where(p => p.Value.Bounds.Overlaps(b)).Select(p => p.Key).Order(), found);
            }

            Agree();
            for (int i = 0; i < moves.Length; i++)
            {
                // Multiplying by 7 spreads the picks over the ids. The count stays above zero
                // because the branch below never removes the last proxy.
                int id = bounds.Keys.ElementAt(i * 7 % bounds.Count);
                // Steps repeat in fives: the fifth removes, the third adds and the others move.
                // With i from 0, step 2 adds, step 4 removes and step 7 adds again, able to take
                // up the freed id.
                if (i % 5 == 4 && bounds.Count > 1)
                {
                    grid.Remove(id);
                    bounds.Remove(id);
                }
                else if (i % 5 == 2)
                {
                    bool tracks = i % 2 == 0;
                    bounds[grid.Add(moves[i], 0, tracks)] = (moves[i], tracks);
                }
                else
                {
                    grid.Update(id, moves[i]);
                    bounds[id] = (moves[i], bounds[id].Tracks);
                }

                AgreeOnQuery(moves[(i + 1) % moves.Length]);
                if (i % 4 == 3)
                {
                    Agree();
                }
            }

            // Covers the steps since the last check in the loop, which comes only after each
            // fourth one.
            Agree();
        });
    }

    [Fact]
    public void Steady_state_updates_queries_and_pairs_allocate_nothing()
    {
        var grid = new BroadPhase(cellSize: 4f);
        for (int i = 0; i < 1000; i++)
        {
            // Forty boxes to a row and 25 rows, three units apart: i = 41 lands at x = 3, z = 3.
            grid.Add(Box(i % 40 * 3f, 0, i / 40 * 3f), i);
        }

        var movers = new int[50];
        for (int i = 0; i < movers.Length; i++)
        {
            // Movers sit at y = 1, so their undersides meet the still boxes' tops at 0.5 exactly,
            // and they are too far apart to meet each other. The pairs required at the end
            // therefore depend on touching boxes counting as overlapping.
            movers[i] = grid.Add(Box(i * 2f, 1, 0), i, tracksContacts: true);
        }

        var results = new List<int>(256);
        var pairs = new List<ProxyPair>(1024);
        void Frame(int frame)
        {
            // The offset climbs from 0 to 9.5 in steps of 0.5, then starts again at 0.
            float offset = frame % 20 * 0.5f; // ping-pong path reused every 20 frames
            for (int i = 0; i < movers.Length; i++)
            {
                grid.Update(movers[i], Box(i * 2f + offset, 1, 0));
            }

            grid.Query(Box(10, 0, 10, 3f), results);
            grid.QueryRay(new Vector3(-5, 0.2f, 0.1f), Vector3.UnitX, 200f, results);
            grid.QueryRay(new Vector3(30, 10, 30), -Vector3.UnitY, float.PositiveInfinity, results);
            grid.CollectPairs(pairs);
        }

        // Two full passes of the path before measuring let the grid and lists grow to what each
        // position needs.
        for (int frame = 0; frame < 40; frame++)
        {
            Frame(frame);
        }

        // Two windows of five rounds of the path each.
        Assert.Equal(0, Allocations.Least(2, () =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                Frame(frame);
            }
        }));
        Assert.NotEmpty(pairs);
    }

    [Fact]
    public void A_body_entering_a_busy_cell_or_new_ground_beyond_the_grid_so_far_finds_storage_at_hand()
    {
        // Forty cells of four platforms each, as a field of platforms has; then bodies move in among them and onto
        // ground no cell covered yet.
        BroadPhase grid = null!;
        // Set again with each new grid, so the later comparison is with the count of that same
        // field.
        int cells = 0;
        void Platforms()
        {
            grid = new BroadPhase(cellSize: 4f);
            for (int cell = 0; cell < 40; cell++)
            {
                for (int i = 0; i < 4; i++)
                {
                    grid.Add(Box((cell * 4f) + 1f + (i * 0.5f), 1f, 1f, half: 0.2f), (cell * 4) + i);
                }
            }

            cells = grid.CellCount;
        }

        var results = new List<int>();

        // A new field for each window: the adds happen once to a field.
        int among = -1;
        Assert.Equal(0, Allocations.Least(2, Platforms, () =>
        {
            // This box falls among the third group of platforms, at x = 9 to 10.5, so it needs
            // room in an occupied cell but no new cell.
            among = grid.Add(Box(9f, 1f, 1f, half: 0.2f), 1000);
            for (int i = 0; i < 6; i++)
            {
                // At y = 41 there are no platforms, and the boxes stand 4 apart, one to a cell,
                // which accounts for the six extra cells expected below.
                grid.Add(Box((i * 4f) + 2f, 41f, 1f, half: 0.2f), 2000 + i);
            }
        }));
        Assert.Equal(cells + 6, grid.CellCount);
        grid.Query(Box(9f, 1f, 1f, half: 0.2f), results);
        Assert.Contains(among, results);
    }

    [Fact]
    public void A_proxy_falling_on_and_on_frees_the_cells_it_leaves_and_allocates_nothing()
    {
        var grid = new BroadPhase(cellSize: 2f);
        for (int i = 0; i < 20; i++)
        {
            grid.Add(Box(i * 3f, 0, 0), i);
        }

        // Counted before the falling proxy is added, so any difference later is due to that proxy
        // alone.
        int settled = grid.CellCount;
        int faller = grid.Add(Box(0, 5, 0), 99, tracksContacts: true);
        var results = new List<int>();
        var pairs = new List<ProxyPair>();
        float y = 5f;
        void Fall()
        {
            y -= 0.7f;
            grid.Update(faller, Box(0, y, 0));
            grid.CollectPairs(pairs);
        }

        for (int frame = 0; frame < 20; frame++)
        {
            Fall();
        }

        Assert.Equal(0, Allocations.Least(2, 1000, Fall));
        // A box one unit wide can straddle at most two cells of size 2 on each axis, so it holds
        // between 1 and 2 × 2 × 2 = 8 cells. A higher count would mean cells it left were not
        // freed.
        Assert.InRange(grid.CellCount, settled + 1, settled + 8);
        grid.Query(Box(0, y, 0), results);
        Assert.Equal(new[] { faller }, results);
        grid.Query(Box(0, 0, 0), results);
        Assert.Equal(new[] { 0 }, results);

        grid.Remove(faller);
        Assert.Equal(settled, grid.CellCount);
    }

    /// <summary>
    /// NaN &lt;= 0 is false, so a guard written only that way would accept NaN; the third case
    /// rules that out.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Cell_size_must_be_positive(float cellSize) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new BroadPhase(cellSize));

    [Fact]
    public void Non_finite_bounds_are_kept_in_the_list_every_query_checks()
    {
        var grid = new BroadPhase();
        // Infinite bounds give no finite range of cells to enter, yet a query a million units out
        // must still find the proxy.
        int huge = grid.Add(new Aabb(new Vector3(float.NegativeInfinity), new Vector3(float.PositiveInfinity)), 0);
        var results = new List<int>();
        grid.Query(Box(1e6f, 0, 0), results);
        Assert.Equal(new[] { huge }, results);
    }

    /// <summary>
    /// Centres lie within 40 units of the origin on each axis. The added 0.05 keeps each half size
    /// above zero, so no box is flat.
    /// </summary>
    private static Aabb RandomBox(Random random)
    {
        Vector3 center = ClosestPointTests.RandomPoint(random, 40f);
        var half = new Vector3(random.NextSingle() * 4f + 0.05f, random.NextSingle() * 2f + 0.05f, random.NextSingle() * 6f + 0.05f);
        return Aabb.FromCenterExtents(center, half);
    }
}
