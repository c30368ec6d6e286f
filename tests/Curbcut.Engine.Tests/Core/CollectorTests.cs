using System.Runtime;
using Curbcut.Engine.Core;

namespace Curbcut.Engine.Tests.Core;

/// <summary>
/// The collector's latency mode belongs to the whole process: these tests run alone, so no other test's scene
/// load holds a no-collection region while they look at it.
/// </summary>
[CollectionDefinition(nameof(CollectorTests), DisableParallelization = true)]
public sealed class CollectorTestsCollection;

[Collection(nameof(CollectorTests))]
public class CollectorTests
{
    [Fact]
    public void ALargeSceneLoadedAgain_BuildsWithoutACollection_AndLeavesTheCollectorAsItWas_EvenWhenItsBuildFails()
    {
        var t = new TestWorld();
        var seen = new List<GCLatencyMode>();
        bool fail = false;
        t.World.Scenes.Register("large-" + Guid.NewGuid(), w =>
        {
            seen.Add(GCSettings.LatencyMode);
            // A few megabytes kept alive by the scene, as a level's objects are.
            var parts = new List<byte[]>();
            for (int i = 0; i < 3000; i++)
            {
                parts.Add(new byte[1000]);
            }
            w.CreateObject("parts").AddComponent(new Ballast { Parts = parts });
            if (fail)
            {
                throw new InvalidOperationException("build failed");
            }
        });

        t.World.Scenes.LoadNow(0);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, seen[0]);
        t.World.Scenes.LoadNow(0);
        Assert.Equal(GCLatencyMode.NoGCRegion, seen[1]);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
        fail = true;
        Assert.Throws<InvalidOperationException>(() => t.World.Scenes.LoadNow(0));
        Assert.Equal(GCLatencyMode.NoGCRegion, seen[2]);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    private sealed class Ballast : Component
    {
        public List<byte[]> Parts = new();
    }
}
