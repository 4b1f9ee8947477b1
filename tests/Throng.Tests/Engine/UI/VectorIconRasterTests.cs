/*
 * Checks the software rasteriser for vector icons at two levels. Rows of a theory build one-shape
 * icons and ask whether a single point lies inside, covering the geometry alone, while the facts
 * render whole icons and read bytes back, covering row order, blending and edge coverage. Icon
 * coordinates run from 0 to 1 with y up, whereas the rendered rows run from the top down, so the
 * pixel checks depend on that flip.
 */
using System.Numerics;
using Throng.Engine.Mathematics;
using Throng.Engine.UI;
using UI.Artwork;
using Xunit;

namespace Throng.Tests.Engine.UI;

public class VectorIconRasterTests
{
    private static readonly Color _red = new(1f, 0f, 0f);

    /// <summary>
    /// Each row holds a label, an icon with one shape, a point and whether the point is inside.
    /// Most points sit close to a boundary, so a wrong reading of a size fails. The box's 0.6 is
    /// its full width, putting the right edge at 0.8 and 0.79 just inside. Its corner circle is
    /// centred at (0.7, 0.6), and (0.795, 0.695) lies 0.134 from it, beyond the 0.1 radius. The
    /// stroke reaches 0.1 to either side, so 0.15 away is out.
    /// </summary>
    public static TheoryData<string, VectorIcon, float, float, bool> Points => new()
    {
        { "disc centre", new VectorIcon.Builder("d").Disc(new(0.5f, 0.5f), 0.2f, _red).Build(), 0.5f, 0.5f, true },
        { "disc beyond its radius", new VectorIcon.Builder("d").Disc(new(0.5f, 0.5f), 0.2f, _red).Build(), 0.5f, 0.71f, false },
        { "ring hole", new VectorIcon.Builder("r").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red).Build(), 0.5f, 0.5f, false },
        { "ring band", new VectorIcon.Builder("r").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red).Build(), 0.75f, 0.5f, true },
        // An arc from 300 to 420 degrees crosses +x: both sides of it are in, the left is out.
        { "arc across 0 degrees, below +x", new VectorIcon.Builder("a").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red, 300f, 420f).Build(), 0.73f, 0.45f, true },
        { "arc across 0 degrees, above +x", new VectorIcon.Builder("a").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red, 300f, 420f).Build(), 0.73f, 0.55f, true },
        { "arc across 0 degrees, opposite side", new VectorIcon.Builder("a").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red, 300f, 420f).Build(), 0.25f, 0.5f, false },
        { "arc, y is up", new VectorIcon.Builder("a").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red, 45f, 135f).Build(), 0.5f, 0.75f, true },
        { "arc, below is out", new VectorIcon.Builder("a").Ring(new(0.5f, 0.5f), 0.2f, 0.3f, _red, 45f, 135f).Build(), 0.5f, 0.25f, false },
        { "rounded box inside an edge", new VectorIcon.Builder("b").Box(new(0.5f, 0.5f), new(0.6f, 0.4f), 0.1f, _red).Build(), 0.79f, 0.5f, true },
        { "rounded box's cut corner", new VectorIcon.Builder("b").Box(new(0.5f, 0.5f), new(0.6f, 0.4f), 0.1f, _red).Build(), 0.795f, 0.695f, false },
        { "stroke's round end", new VectorIcon.Builder("s").Stroke(new(0.2f, 0.5f), new(0.8f, 0.5f), 0.2f, _red).Build(), 0.12f, 0.5f, true },
        { "stroke is its thickness wide, not twice", new VectorIcon.Builder("s").Stroke(new(0.2f, 0.5f), new(0.8f, 0.5f), 0.2f, _red).Build(), 0.5f, 0.65f, false },
        { "polygon wound counter-clockwise", new VectorIcon.Builder("p").Polygon(_red, new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.5f, 0.8f)).Build(), 0.5f, 0.4f, true },
        { "polygon wound clockwise", new VectorIcon.Builder("p").Polygon(_red, new(0.5f, 0.8f), new(0.8f, 0.2f), new(0.2f, 0.2f)).Build(), 0.5f, 0.4f, true },
        { "polygon, outside a side", new VectorIcon.Builder("p").Polygon(_red, new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.5f, 0.8f)).Build(), 0.25f, 0.7f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_is_in_a_shape_as_the_screen_draws_it(string name, VectorIcon icon, float x, float y, bool expected)
    {
        // Compared inside Assert.True so that a failure prints the row's label.
        Assert.True(VectorIconRaster.Contains(icon.Shapes[0], icon.Points, new Vector2(x, y)) == expected, name);
    }

    [Fact]
    public void Pixels_run_from_the_top_with_clear_where_nothing_lies_and_edges_blended()
    {
        // A red disc in the icon's upper half, a half-transparent blue box over its lower part.
        var icon = new VectorIcon.Builder("t")
            .Disc(new(0.5f, 0.75f), 0.2f, _red)
            .Box(new(0.5f, 0.6f), new(0.2f, 0.1f), 0f, new Color(0f, 0f, 1f, 0.5f))
            .Build();
        const int size = 40;
        var pixels = VectorIconRaster.Render(icon, size);
        Assert.Equal(size * size * 4, pixels.Length);

        // Cuts out one pixel's four bytes, red, green, blue, alpha; rows are stored one after
        // another, with y counted from the top.
        byte[] At(int x, int y) => pixels[((y * size + x) * 4)..((y * size + x) * 4 + 4)];
        // The centre of row 10 is at icon height 1 - 10.5/40 = 0.7375, inside the disc and above
        // the box, which ends at 0.65.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(20, 10));
        // Row 30 is at height 0.2375, where nothing is drawn; an image rendered upside down would
        // show the disc here.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, At(20, 30));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, At(0, 0));
        // Blue at half opacity over opaque red: an even mix, still opaque.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, At(20, 16));
        // A pixel across the disc's rim, up and to the left, is partly covered: neither clear nor opaque.
        var rim = At(14, 4)[3];
        // The pixel's centre is 0.194 from the disc's centre and its corners range from about
        // 0.177 to 0.212, so the 0.2 rim passes through it.
        Assert.InRange(rim, (byte)1, (byte)254);
    }

    [Fact]
    public void The_application_icon_fills_its_middle_and_leaves_its_corners_clear()
    {
        const int size = 64;
        var pixels = VectorIconRaster.Render(GameIcons.Application, size);
        // Index 3 is the alpha of the first pixel, the top left; the next line reads the last
        // pixel, the bottom right.
        Assert.Equal(0, pixels[3]);
        Assert.Equal(0, pixels[(size * size - 1) * 4 + 3]);
        Assert.Equal(255, pixels[((size / 2) * size + size / 2) * 4 + 3]);
    }
}
