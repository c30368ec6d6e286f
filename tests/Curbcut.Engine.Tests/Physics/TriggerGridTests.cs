/*
 * Checks that a TriggerGrid lookup returns each nearby volume once, even when several of the cells
 * it reads hold that volume, and that Clear forgets every volume, the one too wide for the grid
 * included. The test empties its own result list between lookups, so each assertion sees the
 * entries of one Gather only.
 */
using Curbcut.Engine.Physics;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Tests.Physics;

public class TriggerGridTests
{
    private static ColliderEntry Entry(int id) => new(null!, new BoxCollider(), id);

    private static JBoundingBox Box(float x0, float z0, float x1, float z1) => new(new JVector(x0, 0, z0), new JVector(x1, 1, z1));

    [Fact]
    public void A_lookup_meets_each_volume_its_cells_hold_once_and_none_elsewhere()
    {
        var grid = new TriggerGrid();
        ColliderEntry wide = Entry(1);
        ColliderEntry small = Entry(2);
        ColliderEntry far = Entry(3);
        ColliderEntry city = Entry(4);
        grid.Add(wide, Box(-20, -3, 20, 3));
        grid.Add(small, Box(1, 1, 2, 2));
        grid.Add(far, Box(100, 100, 101, 101));
        // Wider than the grid keeps apart: read by every lookup.
        grid.Add(city, Box(-1000, -1000, 1000, 1000));

        var met = new List<ColliderEntry>();
        // Spans several of the wide volume's cells.
        grid.Gather(Box(-10, -1, 10, 1.5f), met);
        Assert.Equal([1, 2, 4], met.Select(e => e.Id).Order());

        met.Clear();
        // This box is far from the three smaller volumes but inside the 2000-wide one, so only
        // that one may come back.
        grid.Gather(Box(50, 50, 51, 51), met);
        Assert.Equal([city], met);

        met.Clear();
        grid.Clear();
        grid.Add(far, Box(100, 100, 101, 101));
        grid.Gather(Box(-10, -1, 10, 1.5f), met);
        Assert.Empty(met);
    }
}
