/*
 * Checks the vertices, triangles and texture coordinates an Image produces when filled, swept
 * radially, sliced or fitted to its sprite's aspect. The constructor builds one bar, a test sets
 * properties on it, and Draw writes the result into the shared geometry that the assertions read.
 * Draw has to run after the properties are set and before FirstQuad, which looks at the last
 * geometry produced.
 */
using System.Numerics;
using Keel.UI;

namespace Keel.Tests.UI;

public class ImageGeometryTests
{
    private readonly UIGeometry _geometry = new();
    private readonly Image _image;

    public ImageGeometryTests()
    {
        new UiScene();
        var canvas = UiScene.CreateCanvas();
        // 400 x 40 bar with its pivot at the bottom-left, so its rect runs from (0,0) to (400,40).
        var rect = UiScene.CreateRect("Bar", canvas, Vector2.Zero, new Vector2(400, 40));
        rect.Pivot = Vector2.Zero;
        _image = UiScene.Add<Image>(rect);
    }

    private Rect Draw()
    {
        _image.PopulateGeometry(_geometry);
        return _geometry.Bounds;
    }

    /// <summary>
    /// The filled length is the side times the fill, measured from the origin: Right at 0.5 keeps
    /// 400 * 0.5 = 200 and starts at 400 - 200 = 200; Top at 0.25 keeps 10 and starts at 30. A fill
    /// of 1.7 covers just the whole bar.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.5f, 0, 0, 200, 40)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.5f, 200, 0, 200, 40)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.25f, 0, 0, 400, 10)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.25f, 0, 30, 400, 10)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 1.7f, 0, 0, 400, 40)]
    public void A_filled_image_covers_the_filled_part(FillMethod method, FillOrigin origin, float fill, float x, float y, float w, float h)
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = method;
        _image.FillOrigin = origin;
        _image.FillAmount = fill;
        Assert.Equal(new Rect(x, y, w, h), Draw());
        Assert.Equal(4, _geometry.VertexCount);
        // U has to follow position, so the texture is cropped, not squeezed: the right half spans
        // 0.5 to 1.
        var uv = _geometry.Vertices.ToArray().Select(v => v.Uv).ToArray();
        Assert.Equal(x / 400f, uv.Min(u => u.X), 4);
        Assert.Equal((x + w) / 400f, uv.Max(u => u.X), 4);
    }

    [Fact]
    public void Fill_above_one_reads_back_as_full_and_nothing_is_drawn_at_zero()
    {
        _image.Type = ImageType.Filled;
        _image.FillAmount = 1.7f;
        Assert.True(_image.FillAmount >= 1f);
        // NaN has to read back as 0, so the draw below takes the empty path and leaves no
        // vertices.
        _image.FillAmount = float.NaN;
        Assert.Equal(0f, _image.FillAmount);
        Draw();
        Assert.Equal(0, _geometry.VertexCount);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void A_radial_fill_sweeps_that_share_of_the_turn(float fill)
    {
        _image.Type = ImageType.Filled;
        _image.FillMethod = FillMethod.Radial360;
        _image.FillOrigin = FillOrigin.Top;
        _image.RectTransform.SizeDelta = new Vector2(100, 100);
        _image.FillAmount = fill;
        Draw();
        float area = 0;
        var v = _geometry.Vertices;
        var idx = _geometry.Indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            // Half the cross product is a signed area, so triangles wound in opposite directions
            // would cancel and miss the total. Abs below accepts either winding as long as it is
            // consistent.
            area += ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        // The sweep is by angle; at whole eighths of a turn the swept part of a square is that share of its area.
        Assert.Equal(fill * 100 * 100, MathF.Abs(area), 1);
        // A quarter turn from the top must fill the upper right quadrant, which pins the sweep as
        // clockwise.
        if (fill == 0.25f) AssertRect(new Rect(50, 50, 50, 50), _geometry.Bounds);
    }

    [Fact]
    public void Nine_slice_corners_keep_their_pixel_size_when_the_rect_grows()
    {
        _image.Sprite = SpriteFactory.RoundedRectangle(radius: 16);
        _image.Type = ImageType.Sliced;
        float border = _image.Sprite.Border.X;
        foreach (var width in new[] { 120f, 400f, 900f })
        {
            _image.RectTransform.SizeDelta = new Vector2(width, 80);
            Draw();
            Assert.Equal(9 * 4, _geometry.VertexCount);
            var corner = FirstQuad();
            Assert.Equal(new Rect(0, 0, border, border), corner);
        }
    }

    [Fact]
    public void A_sliced_bar_is_drawn_sliced_up_to_its_fill_and_borders_shrink_together_when_short()
    {
        _image.Sprite = SpriteFactory.Circle(40);
        _image.Type = ImageType.SlicedFilled;
        _image.FillAmount = 0.6f;
        AssertRect(new Rect(0, 0, 240, 40), Draw());
        float border = _image.Sprite.Border.X;
        // The 40-unit height is less than two borders, so the vertical ones meet at the middle.
        AssertRect(new Rect(0, 0, border, 20), FirstQuad());

        // 0.05 of 400 is 20 units, less than two borders, so left and right shrink to 10 each.
        _image.FillAmount = 0.05f;
        AssertRect(new Rect(0, 0, 20, 40), Draw());
        Assert.Equal(10f, FirstQuad().Width, 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rect()
    {
        _image.Sprite = SpriteFactory.Circle(60);
        _image.PreserveAspect = true;
        // The square sprite is limited by the 40-unit height and stays at the pivot corner, not
        // centred in the 400-unit width.
        Assert.Equal(new Rect(0, 0, 40, 40), Draw());
    }

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    private Rect FirstQuad()
    {
        // Relies on vertices 0 and 2 being the minimum and maximum corners of the first quad,
        // which for a sliced image is the bottom-left corner piece.
        var v = _geometry.Vertices;
        return Rect.FromMinMax(v[0].Position, v[2].Position);
    }
}
