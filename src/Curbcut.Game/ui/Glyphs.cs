/*
 * Builds small interface icons at run time out of circles, rectangles, arrows and a few other
 * stock shapes. A caller picks a member of the enum, and the draw method makes one group for it,
 * then a switch adds that icon's pieces as children and the group is returned. The pieces are laid
 * out on a grid 30 units wide with its origin in the middle and y upwards, then scaled to the
 * requested size. Pieces added later cover earlier ones, so the order inside a case is part of the
 * picture. Ink, Red and White details keep their colour whatever tint the caller passes.
 */
using System.Numerics;
using Curbcut.Engine.Core;
using Curbcut.Engine.Rendering;
using Curbcut.Engine.UI;
using static Curbcut.Game.Ui.Palette;

namespace Curbcut.Game.Ui;

/// <summary>The icons of the menus, the dialogs and the level's bar and panels, drawn from plain shapes (see <see cref="Glyphs"/>).</summary>
internal enum Glyph
{
    /// <summary>
    /// Shares one drawing case with SoundOff, which only adds the slash, so a change to the notes
    /// alters both.
    /// </summary>
    SoundOn,
    SoundOff,
    Power,
    Star,
    Shield,
    Grid,
    Back,
    Next,
    Help,
    Video,
    Lock,
    Coin,
    Play,
    Gear,
    Pause,
    /// <summary>A film camera inside two turning arrows: switch the view.</summary>
    CameraSwitch,
    Flag,
    Clock,
    Cross,
    Joystick,
    Ramp,
    Warning,
    /// <summary>A car from the side.</summary>
    Car,
    /// <summary>A wheel dropping off a curb's step.</summary>
    Curb,
    /// <summary>A wheelchair on its side on the ground.</summary>
    Tipped,
}

/// <summary>Draws the <see cref="Glyph"/> icons from plain interface shapes.</summary>
internal static class Glyphs
{
    /// <summary>Draws <paramref name="glyph"/> <paramref name="size"/> units across, centred at <paramref name="at"/>.</summary>
    public static GameObject Draw(World world, GameObject parent, Glyph glyph, Vector2 at, float size, Rgba color)
    {
        GameObject g = UiBuild.Group(world, parent, "Glyph" + glyph, new Vector2(size, size), at);
        // One grid unit in the caller's units: a size of 60 gives 2, so a piece 10 wide comes out
        // 20 wide.
        float u = size / 30f;
        // Takes size, offset and corner radius in grid units and scales them here, so the cases
        // below pass raw grid numbers. Rotation is in degrees and is not scaled; positive turns
        // anticlockwise.
        Image Part(string name, ImageShape shape, Vector2 s, Vector2 o, Rgba c, float rotation = 0, float radius = 0)
        {
            Image image = UiBuild.Shape(world, g, name, shape, s * u, o * u, c, rotation);
            image.CornerRadius = radius * u;
            return image;
        }
        // A circle with a clear fill, leaving only its outline visible. The outline width needs
        // its own scaling because Part knows nothing of outlines.
        Image Ring(string name, Vector2 s, Vector2 o, float width, Rgba c)
        {
            Image ring = Part(name, ImageShape.Circle, s, o, Rgba.Clear);
            ring.Outline = c;
            ring.OutlineWidth = width * u;
            return ring;
        }
        // An arc of short strokes round the centre, from one angle to another (degrees, anticlockwise), ending in
        // an arrowhead that points on round.
        void Arc(string name, Vector2 centre, float radius, float from, float to, Rgba c)
        {
            // Dividing by 300 spaces the strokes about 5.2 units along the curve, just under their
            // 5.5 length, so they join up. 120 degrees at radius 13 gives 5.2, rounded to 5
            // strokes; very short arcs still get 2.
            int strokes = Math.Max(2, (int)MathF.Round(MathF.Abs(to - from) * radius / 300f));
            // The arrow shape points right when unrotated, so adding 90 degrees to the end angle
            // aims it along an anticlockwise curve, and subtracting 90 along a clockwise one.
            float turn = to > from ? 90f : -90f;
            for (int i = 0; i < strokes; i++)
            {
                // The half step puts each stroke in the middle of its share of the arc. From 25 to
                // 145 with 5 strokes the shares are 24 degrees, so the centres run 37, 61 and on
                // to 133, leaving the end itself for the head.
                float a = from + ((to - from) * (i + 0.5f) / strokes);
                float r = a * MathF.PI / 180f;
                Part(name + i, ImageShape.Rectangle, new Vector2(5.5f, 3f), centre + (new Vector2(MathF.Cos(r), MathF.Sin(r)) * radius), c,
                    rotation: a + 90f, radius: 1f);
            }
            float end = to * MathF.PI / 180f;
            Part(name + "Head", ImageShape.Arrow, new Vector2(8, 9), centre + (new Vector2(MathF.Cos(end), MathF.Sin(end)) * radius), c,
                rotation: to + turn);
        }
        // There is no default case: an enum member added without a case here yields an empty
        // group, with no error.
        switch (glyph)
        {
            case Glyph.SoundOn:
            case Glyph.SoundOff:
                // Two beamed notes.
                Part("HeadL", ImageShape.Circle, new Vector2(10, 8), new Vector2(-7, -9), color);
                Part("HeadR", ImageShape.Circle, new Vector2(10, 8), new Vector2(7, -6), color);
                Part("StemL", ImageShape.Rectangle, new Vector2(3, 19), new Vector2(-3.5f, 0), color);
                Part("StemR", ImageShape.Rectangle, new Vector2(3, 19), new Vector2(10.5f, 3), color);
                // Slanted to follow the stems, whose tops are at 9.5 on the left and 12.5 on the
                // right.
                Part("Beam", ImageShape.Rectangle, new Vector2(17, 5), new Vector2(3.5f, 10.5f), color, rotation: 10);
                if (glyph == Glyph.SoundOff)
                {
                    Image slash = Part("Slash", ImageShape.Rectangle, new Vector2(4, 36), Vector2.Zero, Red, rotation: -45, radius: 2);
                    // The slash crosses the notes, so an Ink edge keeps it distinct from them. Its
                    // width is set outside Part and must be scaled by hand.
                    slash.Outline = Ink;
                    slash.OutlineWidth = 1.5f * u;
                }
                break;
            case Glyph.Power:
                Ring("Ring", new Vector2(24, 24), new Vector2(0, -1), 3.5f, color);
                // The break in the ring is a Red patch laid over its top, not a real hole, so it
                // disappears only against a Red backing. It must come after the ring and before
                // the bar, which stands inside it.
                Part("Gap", ImageShape.Rectangle, new Vector2(10, 10), new Vector2(0, 10), Red);
                Part("Bar", ImageShape.Rectangle, new Vector2(3.5f, 14), new Vector2(0, 6), color, radius: 1.75f);
                break;
            case Glyph.Star:
                // A single shape, so a translucent colour, such as the medal icon passes, stays
                // even with no overlaps showing through.
                Part("Star", ImageShape.Star, new Vector2(30, 30), Vector2.Zero, color);
                break;
            case Glyph.Shield:
                Part("Top", ImageShape.Rectangle, new Vector2(22, 14), new Vector2(0, 5), color, radius: 3);
                // A square turned on its corner: 15.5 across the sides is about 21.9 across the
                // diagonal, matching the 22 wide top, and its lowest corner makes the shield's
                // point near -14.
                Part("Point", ImageShape.Rectangle, new Vector2(15.5f, 15.5f), new Vector2(0, -3), color, rotation: 45, radius: 2);
                Part("Tick1", ImageShape.Rectangle, new Vector2(3, 7), new Vector2(-3, 0), Ink, rotation: 40, radius: 1.5f);
                Part("Tick2", ImageShape.Rectangle, new Vector2(3, 12), new Vector2(2.5f, 2), Ink, rotation: -35, radius: 1.5f);
                break;
            case Glyph.Grid:
                for (int i = 0; i < 4; i++)
                {
                    // Even indices go left and odd ones right; the first two form the upper row.
                    // Centres 12 apart with cells 10 wide leave a gap of 2.
                    Part("Cell" + i, ImageShape.Rectangle, new Vector2(10, 10), new Vector2(i % 2 == 0 ? -6 : 6, i < 2 ? 6 : -6), color,
                        radius: 2.5f);
                }
                break;
            case Glyph.Back:
                Part("Arrow", ImageShape.Arrow, new Vector2(24, 22), Vector2.Zero, color, rotation: 180);
                break;
            case Glyph.Next:
                Part("Arrow", ImageShape.Arrow, new Vector2(24, 22), Vector2.Zero, color);
                break;
            case Glyph.Play:
                Part("Arrow", ImageShape.Arrow, new Vector2(22, 24), new Vector2(2, 0), color);
                break;
            case Glyph.Help:
                // Text bypasses Part, so its font size and box are scaled by u here.
                UiBuild.Text(world, g, "Mark", "?", 30 * u, new Vector2(30, 30) * u, Vector2.Zero, color, bold: true).Shadow = Rgba.Clear;
                break;
            case Glyph.Video:
                Part("Screen", ImageShape.Rectangle, new Vector2(28, 20), Vector2.Zero, color, radius: 4);
                Part("Play", ImageShape.Arrow, new Vector2(10, 11), new Vector2(1, 0), Ink);
                break;
            case Glyph.Lock:
                Part("Lock", ImageShape.Lock, new Vector2(26, 30), Vector2.Zero, color);
                break;
            case Glyph.Gear:
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. Each is turned by the same angle as its
                    // position, so its long side points outwards, and its inner end at 7.5 lies
                    // within the wheel's radius of 10, leaving no gap.
                    float a = i * MathF.PI / 4f;
                    Part("Tooth" + i, ImageShape.Rectangle, new Vector2(8, 6.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11.5f, color,
                        rotation: i * 45f, radius: 1.5f);
                }
                Ring("Wheel", new Vector2(20, 20), Vector2.Zero, 6f, color);
                break;
            case Glyph.Coin:
                // The rim follows the caller's colour, with blue cut hardest so it turns darker
                // and warmer: white would give 0.78, 0.7, 0.4.
                var rim = new Rgba(color.R * 0.78f, color.G * 0.7f, color.B * 0.4f);
                Part("Edge", ImageShape.Circle, new Vector2(28, 28), Vector2.Zero, rim);
                Part("Face", ImageShape.Circle, new Vector2(21, 21), Vector2.Zero, color);
                Part("Mark", ImageShape.Rectangle, new Vector2(4, 11), Vector2.Zero, rim, radius: 2);
                break;
            case Glyph.Pause:
                Part("BarL", ImageShape.Rectangle, new Vector2(7, 24), new Vector2(-6, 0), color, radius: 3);
                Part("BarR", ImageShape.Rectangle, new Vector2(7, 24), new Vector2(6, 0), color, radius: 3);
                break;
            case Glyph.CameraSwitch:
                // Both arcs run anticlockwise and sit half a turn apart, so the arrows chase each
                // other with 60 degree gaps between them.
                Arc("Upper", Vector2.Zero, 13f, 25f, 145f, color);
                Arc("Lower", Vector2.Zero, 13f, 205f, 325f, color);
                Part("Body", ImageShape.Rectangle, new Vector2(11, 9), new Vector2(-2.5f, 0), color, radius: 2);
                // Turned to point at the body, so the lens widens away from it.
                Part("Lens", ImageShape.Arrow, new Vector2(6, 8), new Vector2(5.5f, 0), color, rotation: 180);
                break;
            case Glyph.Flag:
                Part("Pole", ImageShape.Rectangle, new Vector2(3.5f, 28), new Vector2(-8, 0), color, radius: 1.5f);
                Part("Cloth", ImageShape.Rectangle, new Vector2(18, 12), new Vector2(2, 7), color, radius: 2);
                break;
            case Glyph.Clock:
                Ring("Face", new Vector2(28, 28), Vector2.Zero, 3.5f, color);
                Part("Hour", ImageShape.Rectangle, new Vector2(3, 9), new Vector2(0, 4), color, radius: 1.5f);
                Part("Minute", ImageShape.Rectangle, new Vector2(3, 8), new Vector2(3, -1), color, rotation: -70, radius: 1.5f);
                break;
            case Glyph.Cross:
                Part("A", ImageShape.Rectangle, new Vector2(6, 28), Vector2.Zero, color, rotation: 45, radius: 3);
                Part("B", ImageShape.Rectangle, new Vector2(6, 28), Vector2.Zero, color, rotation: -45, radius: 3);
                break;
            case Glyph.Joystick:
                Ring("Ring", new Vector2(28, 28), Vector2.Zero, 3f, color);
                Part("Knob", ImageShape.Circle, new Vector2(13, 13), new Vector2(3, 4), color);
                break;
            case Glyph.Ramp:
                Part("Top", ImageShape.Rectangle, new Vector2(10, 5), new Vector2(-10, 4), color, radius: 1);
                // Tilted down to the right, its ends reach roughly from (-5.6, 2.5) to (7.6,
                // -4.5), meeting the upper and lower slabs.
                Part("Slope", ImageShape.Rectangle, new Vector2(15, 5), new Vector2(1, -1), color, rotation: -28, radius: 1);
                Part("Road", ImageShape.Rectangle, new Vector2(10, 5), new Vector2(11, -6), color, radius: 1);
                break;
            case Glyph.Car:
                Part("Cabin", ImageShape.Rectangle, new Vector2(15, 9), new Vector2(-1, 4), color, radius: 3.5f);
                Part("Window", ImageShape.Rectangle, new Vector2(10, 4.5f), new Vector2(-1, 4.5f), Ink, radius: 1.5f);
                Part("Body", ImageShape.Rectangle, new Vector2(28, 9), new Vector2(0, -3), color, radius: 3.5f);
                // The offset also goes into the piece names, keeping the two wheels' names
                // distinct. Tyres come after the body to cover its lower edge, and each hub after
                // its tyre.
                foreach (float x in (ReadOnlySpan<float>)[-8f, 8f])
                {
                    Part("Tyre" + x, ImageShape.Circle, new Vector2(9, 9), new Vector2(x, -8), Ink);
                    Part("Hub" + x, ImageShape.Circle, new Vector2(5, 5), new Vector2(x, -8), color);
                }
                break;
            case Glyph.Curb:
                // The curb's step on the left, the road below it, and a wheel pitching off its edge.
                Part("Step", ImageShape.Rectangle, new Vector2(14, 11), new Vector2(-8, -7.5f), color, radius: 1);
                Part("Road", ImageShape.Rectangle, new Vector2(16, 3), new Vector2(7, -11.5f), color, radius: 1);
                Ring("Wheel", new Vector2(11, 11), new Vector2(-3, 5), 3f, color);
                // Runs clockwise, from 80 down to -20 degrees, so the head ends at about (8.3,
                // -7.1), pointing down towards the road.
                Arc("Pitch", new Vector2(-3, -3), 12f, 80f, -20f, color);
                break;
            case Glyph.Tipped:
                // A wheel rolled over, the way round it shown by an arrow.
                Part("Road", ImageShape.Rectangle, new Vector2(30, 3), new Vector2(0, -12.5f), color, radius: 1);
                Ring("Wheel", new Vector2(13, 13), new Vector2(0, -2.5f), 3f, color);
                Part("Hub", ImageShape.Circle, new Vector2(4, 4), new Vector2(0, -2.5f), color);
                // Shares the wheel's centre and passes over its top from right to left; 200
                // degrees at radius 12 makes 8 strokes.
                Arc("Over", new Vector2(0, -2.5f), 12f, -10f, 190f, color);
                break;
            case Glyph.Warning:
                // Here the caller's colour tints only the backing patch; the mark on it stays
                // White.
                Part("Patch", ImageShape.Rectangle, new Vector2(26, 26), Vector2.Zero, color.WithAlpha(0.9f), radius: 5);
                Part("Bar", ImageShape.Rectangle, new Vector2(4, 12), new Vector2(0, 3), White, radius: 2);
                Part("Dot", ImageShape.Circle, new Vector2(4.5f, 4.5f), new Vector2(0, -7), White);
                break;
        }
        return g;
    }
}
