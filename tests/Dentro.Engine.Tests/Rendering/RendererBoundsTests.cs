/*
 * Checks the boxes that mesh, sprite, line and text renderers report, along with the quads and
 * text layout behind some of them. Some tests compare with numbers worked out by hand from sizes,
 * pivots and widths. The others guard boxes kept between reads: a box is read so that one is kept,
 * something is changed, and the next read must equal a box worked out afresh. The read before the
 * change matters, since without it there would be no outdated box to catch. Changes in those lists
 * build on one another, so their order is part of the test.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class RendererBoundsTests
{
    [Fact]
    public void MeshBoundsFollowRotationAndScale()
    {
        using var w = TestWorld.Create();
        var r = Scenes.Quad(w, "q", new Vector3(10, 0, 0), size: 2f);
        // The 2 × 2 quad becomes 8 × 2, and the quarter turn makes it 2 × 8, so the half sizes are
        // 1 and 4. The centre stays at the object's position.
        r.Transform.LocalScale = new Vector3(4, 1, 1);
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var b = r.Bounds;
        Assert.Equal(10f, b.center.x, 4);
        Assert.Equal(1f, b.extents.x, 4);
        Assert.Equal(4f, b.extents.y, 4);
    }

    [Fact]
    public void SpriteBoundsUseThePivotAndFlip()
    {
        using var w = TestWorld.Create();
        var tex = new Texture2D(200, 100);
        // 200 × 100 pixels at 10 a unit are 20 × 10 units. With the pivot in the lower left corner
        // the box runs from the object to the right and up, which puts its centre at (10, 5).
        var sprite = new Sprite(tex, new Rect(0, 0, 200, 100), pivot: new Vector2(0, 0), pixelsPerUnit: 10f);
        var r = w.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;

        Assert.Equal(new Bounds(new Vector3(10, 5, 0), new Vector3(20, 10, 0)), r.Bounds);
        // Flipping mirrors about the pivot and not about the sprite's middle, so the box moves to
        // the other side of the object.
        r.FlipX = true;
        Assert.Equal(new Bounds(new Vector3(-10, 5, 0), new Vector3(20, 10, 0)), r.Bounds);
        Span<SpriteQuad> quads = stackalloc SpriteQuad[SpriteRenderer.MaxQuads];
        Assert.Equal(1, r.GetQuads(quads));
        // The flip shows in the corners: the second lies at x = -20, left of the first, while the
        // texture coordinates still run from 0 to 1. The first corner is thus not necessarily the
        // smaller one.
        Assert.Equal(new SpriteQuad(new Vector2(0, 0), new Vector2(-20, 10), Vector2.Zero, Vector2.One), quads[0]);
    }

    [Fact]
    public void SlicedSpriteKeepsItsBordersAndStretchesTheMiddle()
    {
        using var w = TestWorld.Create();
        var tex = new Texture2D(30, 30);
        // Borders of 10 on each side cut the 30 pixels into three equal parts, and the pivot,
        // given in pixels, is the middle.
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(15, 15), pixelsPerUnit: 1f, border: new Vector4(10, 10, 10, 10));
        var r = w.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.DrawMode = SpriteDrawMode.Sliced;
        // Until a size is set, a sliced sprite reports its natural one.
        Assert.Equal(new Vector2(30, 30), r.Size);
        r.Size = new Vector2(100, 40);

        Span<SpriteQuad> quads = stackalloc SpriteQuad[SpriteRenderer.MaxQuads];
        // Three columns by three rows. The cuts fall at x = -50, -40, 40, 50 and y = -20, -10, 10,
        // 20, so the corners stay 10 × 10 and the middle, quad 4, stretches to 80 × 20.
        Assert.Equal(9, r.GetQuads(quads));
        Assert.Equal(new SpriteQuad(new Vector2(-50, -20), new Vector2(-40, -10), Vector2.Zero, new Vector2(1 / 3f, 1 / 3f)), quads[0]);
        Assert.Equal(new Vector2(-40, -10), quads[4].A);
        Assert.Equal(new Vector2(40, 10), quads[4].B);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(100, 40, 0)), r.Bounds);
    }

    [Fact]
    public void LineBoundsCoverThePointsAndTheWidthInWorldOrLocalSpace()
    {
        using var w = TestWorld.Create();
        var o = w.CreateObject("l");
        o.Transform.Position = new Vector3(100, 0, 0);
        var line = o.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 20, 0)]);
        line.StartWidth = 2f;
        line.EndWidth = 4f;

        // The points span 10 × 20 around (5, 10), and the larger width, 4, is added to both sizes.
        // In world space the object's x of 100 plays no part; in local space it shifts the centre
        // to 105.
        Assert.Equal(new Bounds(new Vector3(5, 10, 0), new Vector3(14, 24, 0)), line.Bounds);
        line.UseWorldSpace = false;
        Assert.Equal(new Bounds(new Vector3(105, 10, 0), new Vector3(14, 24, 0)), line.Bounds);

        // A higher count keeps the points already there and puts the new one at zero.
        line.PositionCount = 4;
        Assert.Equal(new Vector3(10, 20, 0), line.GetPosition(2));
        Assert.Equal(Vector3.Zero, line.GetPosition(3));
        Assert.Equal(Color.Lerp(line.StartColor, line.EndColor, 0.5f), line.ColorAt(0.5f));
    }

    [Fact]
    public void KeptLineBoundsAreTheFreshOnesAfterEveryChange()
    {
        using var w = TestWorld.Create();
        var parent = w.CreateObject("p");
        var o = w.CreateObject("l");
        o.Transform.SetParent(parent.Transform);
        var line = o.AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        // The steps add up, so a later one meets the transform, points and widths left by those
        // before it. The end width of -60 counts by its absolute value and outweighs the 44 at the
        // start in the steps that follow.
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 2000, 0)]);
        (string What, Action Change)[] steps =
        [
            ("nothing", () => { }),
            ("the end moved", () => line.SetPosition(1, new Vector3(0, 430, 0))),
            ("the end put where it is", () => line.SetPosition(1, new Vector3(0, 430, 0))),
            ("the start moved", () => line.SetPosition(0, new Vector3(-7, -3, 0))),
            ("the object moved", () => o.Transform.LocalPosition = new Vector3(50, 0, 0)),
            ("the parent turned", () => parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30)),
            ("the parent scaled", () => parent.Transform.LocalScale = new Vector3(2, 0.5f, 1)),
            ("wider at the start", () => line.StartWidth = 44f),
            ("wider at the end", () => line.EndWidth = -60f),
            ("a point more", () => line.PositionCount = 3),
            ("the new point moved", () => line.SetPosition(2, new Vector3(300, 10, 0))),
            ("a point less", () => line.PositionCount = 2),
            ("all points replaced", () => line.SetPositions([new Vector3(1, 1, 0), new Vector3(2, 5, 0), new Vector3(-4, 3, 0)])),
            ("in world space", () => line.UseWorldSpace = true),
            ("moved in world space", () => parent.Transform.LocalPosition = new Vector3(0, 99, 0)),
            ("back in local space", () => line.UseWorldSpace = false),
        ];
        // The reads that end one step leave a kept box for the next change to outdate.
        foreach (var (what, change) in steps)
        {
            change();
            var points = line.Positions;
            Vector3 min = points[0], max = points[0];
            foreach (var p in points)
                (min, max) = (Vector3.Min(min, p), Vector3.Max(max, p));
            var local = new Bounds();
            local.SetMinMax(min, max);
            float width = MathF.Max(MathF.Abs(line.StartWidth), MathF.Abs(line.EndWidth));
            local.Expand(new Vector3(width, width, 0));
            // In world space the points are already final, so the object's matrix must stay out of
            // it, even after a parent has moved.
            var fresh = line.UseWorldSpace ? local : Renderer.TransformBounds(o.Transform.LocalToWorldMatrix, local);
            Assert.True(fresh == line.Bounds, $"after {what}: {line.Bounds} instead of {fresh}");
            Assert.True(local == line.LocalBounds, $"after {what}: local {line.LocalBounds} instead of {local}");
        }
    }

    [Fact]
    public void KeptWorldBoxFollowsTheTransformItsParentsAndTheLocalBox()
    {
        using var w = TestWorld.Create();
        var parent = w.CreateObject("parent");
        var r = w.CreateObject("s").AddComponent<SpriteRenderer>();
        r.Transform.SetParent(parent.Transform);
        r.Sprite = new Sprite(new Texture2D(20, 10), new Rect(0, 0, 20, 10), pivot: new Vector2(0, 0), pixelsPerUnit: 10f);
        // These reach the world box by different routes: through the parent, the object's own
        // transform, the sprite's local box and the loss of the parent.
        var changes = new (string What, Action Change)[]
        {
            ("parent moved", () => parent.Transform.Position = new Vector3(3, -2, 0)),
            ("parent turned", () => parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30)),
            ("own scale", () => r.Transform.LocalScale = new Vector3(2, -1, 1)),
            ("local box", () => r.FlipX = true),
            ("reparented", () => r.Transform.SetParent(null)),
        };
        foreach (var (what, change) in changes)
        {
            // Makes the renderer keep a box from before the change.
            _ = r.Bounds;
            change();
            // The local box is taken as the renderer gives it, so this checks the step from local
            // to world and not the local box itself.
            var fresh = Renderer.TransformBounds(r.Transform.LocalToWorldMatrix, r.LocalBounds);
            Assert.True(fresh == r.Bounds, what);
        }
    }

    [Fact]
    public void KeptLineBoxFollowsEveryChangeOfPointsAndWidths()
    {
        // Each change after a box was asked for: the kept box must equal one worked out afresh on a new line.
        using var w = TestWorld.Create();
        var line = w.CreateObject("l").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 20, 0)]);
        var changes = new (string What, Action<LineRenderer> Change)[]
        {
            ("one point", l => l.SetPosition(1, new Vector3(30, -5, 0))),
            ("all points", l => l.SetPositions([new Vector3(-4, 1, 0), new Vector3(2, 2, 0)])),
            ("more points", l => l.PositionCount = 3),
            ("fewer points", l => l.PositionCount = 1),
            ("start width", l => l.StartWidth = 6f),
            ("end width", l => l.EndWidth = 9f),
        };
        foreach (var (what, change) in changes)
        {
            _ = line.Bounds;
            change(line);
            // A new line has no kept box that could be out of date, so its answer serves as the
            // measure.
            var fresh = w.CreateObject("fresh").AddComponent<LineRenderer>();
            fresh.SetPositions(line.Positions);
            (fresh.StartWidth, fresh.EndWidth) = (line.StartWidth, line.EndWidth);
            Assert.True(fresh.Bounds == line.Bounds, what);
        }
        // The source has a kept box, one point and widths 6 and 9 by now. The copy's box must
        // follow its own moved point and take the larger width, 9.
        var copy = w.Instantiate(line.Owner).GetComponent<LineRenderer>()!;
        copy.SetPosition(0, new Vector3(50, 50, 0));
        Assert.Equal(new Bounds(new Vector3(50, 50, 0), new Vector3(9, 9, 0)), copy.Bounds);
    }

    /// <summary>
    /// The longest line has 6 characters of 0.78, so the block is 4.68 wide and two lines of 1.56
    /// make it 3.12 high. The expected centres are half of these, 2.34 and 1.56, away from the
    /// anchor: right and down for the upper left, left and up for the lower right.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, TextAlignment.Left, 2.34f, -1.56f)]
    [InlineData(TextAnchor.MiddleCenter, TextAlignment.Center, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, TextAlignment.Right, -2.34f, 1.56f)]
    public void TextBoundsAreRightAsSoonAsTheTextIsSet(TextAnchor anchor, TextAlignment alignment, float cx, float cy)
    {
        using var w = TestWorld.Create();
        var text = w.CreateObject("t").AddComponent<TextMesh>();
        text.FontSize = 10;
        text.CharacterSize = 1.3f;
        text.Anchor = anchor;
        text.Alignment = alignment;

        // Set after the other properties and read with no frame in between, so the box cannot wait
        // for a later update.
        text.Text = "abc\nabcdef";

        // Fixed-width stand-in metrics: 0.6 em a character, 1.2 em a line; em = 10 × 1.3 × 0.1.
        var b = text.Bounds;
        Assert.Equal(6 * 0.6f * 1.3f, b.Size.x, 4);
        Assert.Equal(2 * 1.2f * 1.3f, b.Size.y, 4);
        Assert.Equal(cx, b.center.x, 4);
        Assert.Equal(cy, b.center.y, 4);

        var block = text.Layout();
        float shortLine = 3 * 0.6f * 1.3f;
        // The short line is 2.34 wide and leaves 2.34 of the block free: none of it goes before
        // the line when aligned left, half (1.17) when centred and all of it when aligned right.
        float expectedX = alignment switch
        {
            TextAlignment.Left => block.TopLeft.x,
            TextAlignment.Center => block.TopLeft.x + (block.Width - shortLine) / 2,
            _ => block.TopLeft.x + block.Width - shortLine,
        };
        Assert.Equal(expectedX, block.LineX(shortLine), 4);

        // A shorter text must also shrink a box that has already been read.
        text.Text = "a";
        Assert.Equal(0.6f * 1.3f, text.Bounds.Size.x, 4);
    }
}
