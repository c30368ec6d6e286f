using Curbcut.Engine.Physics;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Tests.Physics;

public class StaticGridTests
{
    private static ColliderEntry Entry(int id, float x0, float z0, float x1, float z1) =>
        new(null!, new BoxCollider(), id) { Box = new JBoundingBox(new JVector(x0, 0, z0), new JVector(x1, 1, z1)) };

    private static JBoundingBox Box(float x0, float z0, float x1, float z1) => new(new JVector(x0, 0, z0), new JVector(x1, 1, z1));

    private static int[] Met(StaticGrid grid, JBoundingBox box)
    {
        var met = new List<ColliderEntry>();
        grid.Gather(box, met);
        return met.Select(e => e.Id).Order().ToArray();
    }

    [Fact]
    public void ALookup_MeetsEachColliderItsCellsHoldOnce_AndNoneElsewhere()
    {
        var grid = new StaticGrid();
        grid.Build([
            Entry(1, -20, -3, 20, 3),
            Entry(2, 1, 1, 2, 2),
            Entry(3, 100, 100, 101, 101),
            // Wider than the grid keeps apart: read by every lookup.
            Entry(4, -1000, -1000, 1000, 1000),
        ]);

        // Spans several of the wide collider's cells.
        Assert.Equal([1, 2, 4], Met(grid, Box(-10, -1, 10, 1.5f)));
        Assert.Equal([4], Met(grid, Box(50, 50, 51, 51)));
        Assert.Equal([3, 4], Met(grid, Box(99, 99, 100.5f, 100.5f)));
    }

    [Fact]
    public void ALookupBeyondTheCoveredGround_StillMeetsWhatReachesThatEdge()
    {
        var grid = new StaticGrid();
        grid.Build([Entry(1, 0, 0, 4, 4), Entry(2, 36, 36, 40, 40)]);

        // Boxes that reach past the grid's edges read the edge cells, so nothing at the edge is missed.
        Assert.Equal([1], Met(grid, Box(-50, -50, 1, 1)));
        Assert.Equal([2], Met(grid, Box(39, 39, 500, 500)));
        Assert.Equal([1, 2], Met(grid, Box(-50, -50, 500, 500)));
    }

    [Fact]
    public void ARebuild_ReplacesWhatTheGridHeld()
    {
        var grid = new StaticGrid();
        grid.Build([Entry(1, 0, 0, 4, 4), Entry(2, -1000, -1000, 1000, 1000)]);
        grid.Build([Entry(3, 100, 100, 101, 101)]);

        // Far off the new ground a lookup reads its edge cell: the new collider, never the old ones.
        Assert.Equal([3], Met(grid, Box(0, 0, 4, 4)));
        Assert.Equal([3], Met(grid, Box(100, 100, 100.5f, 100.5f)));

        grid.Build([]);
        Assert.Empty(Met(grid, Box(100, 100, 100.5f, 100.5f)));
    }
}
