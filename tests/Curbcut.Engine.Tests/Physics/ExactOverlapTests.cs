/*
 * Compares the quick overlap answers of ExactOverlap with those of Jitter's NarrowPhase on
 * thousands of random placements. Place builds each collider in both forms from the same numbers,
 * so a disagreement points at the arithmetic and not at the setup. ExactOverlap may answer Unsure,
 * and such cases are skipped; counts at the end of two tests make sure that enough cases were
 * really compared. The random seeds are fixed, so the case number in a failure message leads back
 * to the same placement.
 */
using System.Numerics;
using Curbcut.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbcut.Engine.Tests.Physics;

/// <summary>The closed-form overlap tests against the physics library's general test, over many placements near touching.</summary>
public class ExactOverlapTests
{
    /// <summary>
    /// One collider in two forms: Entry and Owner are what ExactOverlap reads, Shape is what the
    /// library tests.
    /// </summary>
    private sealed record Placed(ColliderEntry Entry, BodyEntry Owner, ColliderShape Shape);

    /// <summary>
    /// Any change to how the entry is placed has to be made to the shape as well, or the two sides
    /// will be testing different bodies.
    /// </summary>
    private static Placed Place(Collider collider, Vector3 bodyPos, Quaternion bodyRot, Vector3 localCentre, Quaternion relRot, Vector3 relScale)
    {
        var owner = new BodyEntry(null!, null!, null) { FramePos = bodyPos.ToJitter(), FrameRot = bodyRot.ToJitter(), MovedStamp = 1 };
        RigidBodyShape shape;
        Vector3 half;
        if (collider is BoxCollider box)
        {
            shape = new BoxShape(box.Size.ToJitter());
            // The half size is taken before scaling, because RelScale is handed over separately;
            // scaling here as well would count it twice.
            half = box.Size / 2f;
        }
        else
        {
            float r = ((SphereCollider)collider).Radius;
            shape = new SphereShape(r);
            half = new Vector3(r);
        }
        var entry = new ColliderEntry(null!, collider, 1)
        {
            Owner = owner,
            HalfExtents = half,
            LocalCentre = localCentre,
            RelRot = relRot,
            RelScale = relScale,
        };
        // The shape carries only the collider's own turn, scale and offset. The body's position
        // and rotation are added by Bounds and Library when they call the physics library.
        var placed = new ColliderShape(shape, entry)
        {
            Transformation = Conversion.LinearMap(relRot, relScale),
            Translation = localCentre.ToJitter(),
        };
        return new Placed(entry, owner, placed);
    }

    private static JBoundingBox Bounds(Placed p)
    {
        p.Shape.CalculateBoundingBox(p.Owner.FrameRot, p.Owner.FramePos, out JBoundingBox box);
        return box;
    }

    private static bool Library(Placed a, Placed b) =>
        NarrowPhase.Overlap(a.Shape, b.Shape, a.Owner.FrameRot, b.Owner.FrameRot, a.Owner.FramePos, b.Owner.FramePos);

    private static Quaternion Turn(Random rng, bool flat)
    {
        if (flat)
        {
            // Turned about the vertical only, as cars and most volumes are; a quarter of them square to the axes.
            return rng.Next(4) == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 * rng.Next(4))
                : Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rng.NextDouble() * 2 * Math.PI));
        }
        // Each part lies between -0.5 and 0.5, so the axis can point in any direction once it is
        // normalised.
        var axis = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
        return Quaternion.CreateFromAxisAngle(axis, (float)(rng.NextDouble() * 2 * Math.PI));
    }

    /// <summary>
    /// Width and depth run from 0.2 to 4.2 and height from 0.2 to 2.2, so no box is ever flat.
    /// </summary>
    private static Vector3 Size(Random rng) => new(0.2f + ((float)rng.NextDouble() * 4f), 0.2f + ((float)rng.NextDouble() * 2f), 0.2f + ((float)rng.NextDouble() * 4f));

    /// <summary>
    /// One box in three is stretched by 0.5 to 1.5 on each axis and mirrored in Z. The negative
    /// factor checks that the sign of a scale does not upset the extents.
    /// </summary>
    private static Vector3 Scale(Random rng) => rng.Next(3) == 0 ? new Vector3(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble(), -0.5f - (float)rng.NextDouble()) : Vector3.One;

    /// <summary>
    /// The offset centre makes the body's turn move the box as well as rotate it, so a mistake in
    /// the order of the two turns shows. The arguments draw from the generator from left to right;
    /// reordering them changes all the cases that follow.
    /// </summary>
    private static Placed RandomBox(Random rng, Vector3 at, bool flat) =>
        Place(new BoxCollider { Size = Size(rng) }, at, Turn(rng, flat), new Vector3(0, 0.3f, 0.5f), Turn(rng, flat), Scale(rng));

    public static TheoryData<bool> Turns => new() { true, false };

    [Theory]
    [MemberData(nameof(Turns))]
    public void BoxAgainstBox_AnswersAsTheGeneralTest_WheneverItAnswers(bool flat)
    {
        var rng = new Random(7);
        int answered = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Centres a few metres apart, so that most pairs are within a box's size of touching.
            Placed a = RandomBox(rng, new Vector3(30, 0.2f, -12), flat);
            Vector3 offset = new((float)(rng.NextDouble() * 8) - 4, (float)(rng.NextDouble() * 3) - 1.5f, (float)(rng.NextDouble() * 8) - 4);
            Placed b = RandomBox(rng, new Vector3(30, 0.2f, -12) + offset, flat);

            ExactOverlap.Answer answer = ExactOverlap.Test(a.Entry, a.Owner, b.Entry, b.Owner);

            if (answer != ExactOverlap.Answer.Unsure)
            {
                answered++;
                Assert.True(Library(a, b) == (answer == ExactOverlap.Answer.Overlap), $"case {i}: {answer}");
            }
        }
        // Without this the test would pass if ExactOverlap answered Unsure every time. It must
        // decide more than 95 in 100 cases.
        Assert.True(answered > 3800, $"only {answered} answered");
    }

    [Fact]
    public void BoxAgainstSphere_AnswersAsTheGeneralTest_WheneverItAnswers_AndLeavesEllipsoidsAlone()
    {
        var rng = new Random(11);
        for (int i = 0; i < 4000; i++)
        {
            Placed box = RandomBox(rng, new Vector3(-5, 0, 8), flat: false);
            Vector3 offset = new((float)(rng.NextDouble() * 6) - 3, (float)(rng.NextDouble() * 3) - 1.5f, (float)(rng.NextDouble() * 6) - 3);
            float s = 0.5f + (float)rng.NextDouble();
            // The factors s, -s and s have the same size, so the ball stays a true sphere though
            // it is mirrored.
            Placed ball = Place(new SphereCollider { Radius = 0.2f + (float)rng.NextDouble() }, new Vector3(-5, 0, 8) + offset, Turn(rng, false),
                Vector3.Zero, Turn(rng, false), new Vector3(s, -s, s));

            // Both argument orders are tried, since box against sphere and sphere against box must
            // each agree with the library.
            foreach (ExactOverlap.Answer answer in new[]
                     {
                         ExactOverlap.Test(box.Entry, box.Owner, ball.Entry, ball.Owner),
                         ExactOverlap.Test(ball.Entry, ball.Owner, box.Entry, box.Owner),
                     })
            {
                if (answer != ExactOverlap.Answer.Unsure)
                {
                    Assert.True(Library(box, ball) == (answer == ExactOverlap.Answer.Overlap), $"case {i}: {answer}");
                }
            }
        }

        // Scaling Y by 0.2 leaves an ellipsoid only 0.2 high above its centre, while the box below
        // starts at 0.8 - 0.5 = 0.3. Treated as a sphere of radius 1 it would wrongly overlap, so
        // the answer has to be Unsure.
        Placed squashed = Place(new SphereCollider { Radius = 1 }, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Quaternion.Identity, new Vector3(1, 0.2f, 1));
        Placed near = Place(new BoxCollider { Size = Vector3.One }, new Vector3(0, 0.8f, 0), Quaternion.Identity, Vector3.Zero, Quaternion.Identity, Vector3.One);
        Assert.Equal(ExactOverlap.Answer.Unsure, ExactOverlap.Test(near.Entry, near.Owner, squashed.Entry, squashed.Owner));
    }

    [Fact]
    public void AShape_MeetsAnUnturnedBox_WhenItsBoundsCrossItOnTwoAxesAndReachIntoItOnTheThird()
    {
        var rng = new Random(5);
        // The slab spans -17 to 23 in X, -0.4 to 0 in Y and -19 to 21 in Z. It is not turned, so
        // its bounds are exactly its own volume.
        Placed slab = Place(new BoxCollider { Size = new Vector3(40, 0.4f, 40) }, new Vector3(3, -0.2f, 1), Quaternion.Identity,
            Vector3.Zero, Quaternion.Identity, Vector3.One);
        JBoundingBox slabBox = Bounds(slab);
        int crossed = 0;
        for (int i = 0; i < 4000; i++)
        {
            Vector3 at = new(3 + ((float)rng.NextDouble() * 48) - 24, ((float)rng.NextDouble() * 3) - 1.5f, 1 + ((float)rng.NextDouble() * 48) - 24);
            Placed b = RandomBox(rng, at, flat: false);

            // Only a true answer is checked, because false claims nothing. A true one holds
            // because a shape touches every side of its bounds: if these lie within the slab on
            // two axes and reach into it on the third, some point of the shape must be inside.
            if (ExactOverlap.CrossesUnturnedBox(slabBox, Bounds(b)))
            {
                crossed++;
                Assert.True(Library(slab, b), $"case {i}");
            }
        }
        Assert.True(crossed > 1000, $"only {crossed} crossed");

        // Bounds that reach into the slab on every axis but lie within it on one only prove nothing.
        JBoundingBox corner = new(new JVector(22, -0.3f, 18), new JVector(24, 1, 20));
        // In X the corner runs from 22 to 24, past the slab's edge at 23, and in Y it rises above
        // it; only in Z, 18 to 20, does it lie within. A turned shape could leave that overlapping
        // corner of its bounds empty.
        Assert.False(ExactOverlap.CrossesUnturnedBox(slabBox, corner));
    }
}
