/*
 * Renders two decoration pieces to a bitmap and compares single pixels and mesh bounds with
 * expected values. The constructor builds a world from in-memory content, a camera and a board
 * holding two frames and a stone; the tests find these by name, call Draw to step and render, and
 * sample the result through At and Near. The test framework creates a new instance for each test,
 * so changes to a piece don't carry over.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Skia;
using SkiaSharp;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>
/// The two shape-mesh decorations at work: the Frame piece (a nine-slice board) and the Round Stone piece (a
/// superellipse), copied into a small level as a level places them and drawn with the shipped art, one world unit a pixel.
/// </summary>
public sealed class DecorationPieceTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private static readonly string Root = ContentLibrary.FindRoot()!;

    /// <summary>
    /// Small keeps the piece's own size, while Wide overrides the area and asks for its mesh to be
    /// built on load. The positions keep the pieces apart, and the tests repeat these numbers when
    /// they sample pixels, so the two must change together.
    /// </summary>
    private const string Board = """
        { "objects": [ { "name": "Board", "children": [
          { "template": "Pieces/Frame", "name": "Small", "position": [-300, -60] },
          { "template": "Pieces/Frame", "name": "Wide", "position": [-20, -100], "overrides": { "QuadNineSlice": { "area": [300, 220], "buildNow": true } } },
          { "template": "Pieces/Round Stone", "name": "Stone", "position": [-180, 120] } ] } ] }
        """;

    private readonly EngineWorld _world;
    private readonly SkiaRenderer _renderer = new();
    private readonly SceneObject _board;

    public DecorationPieceTests()
    {
        var files = new Dictionary<string, string> { ["resources/Board.json"] = Board };
        foreach (var file in new[]
                 {
                     "resources/Pieces/Frame.json", "resources/Pieces/Round Stone.json", "materials/frame.json", "materials/stone.json",
                     "materials/stone-rim.json", "art/terrain/frame.svg", "art/terrain/stone.svg",
                 })
            files[file] = File.ReadAllText(Path.Combine(Root, file));
        // Order matters in this constructor: the component types are registered and the drawing
        // backend is installed before the board is instantiated, since the template names its
        // components by type and its meshes are built as it loads.
        _world = new EngineWorld(WorldOptions.ForTests());
        _world.MakeCurrent();
        var content = ContentLibrary.FromMemory(files);
        GameInfo.RegisterTypes(content.Types);
        _world.Content = content;
        SkiaBackend.Install(_world, content, Height);
        _world.Rendering.ScreenWidth = Width;
        _world.Rendering.ScreenHeight = Height;
        var camera = _world.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 0f, -100f);
        var cam = camera.AddComponent<Camera>();
        // The orthographic size is half the visible height, so 180 shows 360 units over 360
        // pixels.
        cam.OrthographicSize = Height / 2f;
        cam.BackgroundColor = Color.Black;
        _board = _world.Instantiate(content.LoadTemplate(_world, "Board")!);
    }

    /// <summary>
    /// Steps one frame before rendering, so changes a test has just made to a component can reach
    /// its mesh before the picture is taken.
    /// </summary>
    private SKBitmap Draw()
    {
        _world.Step(1f / 60f);
        return _renderer.Render(_world, Width, Height);
    }

    // The pixel at a world point (origin at the centre, y up).
    private static SKColor At(SKBitmap b, float x, float y) =>
        b.GetPixel(Math.Clamp((int)MathF.Floor(x + Width / 2f), 0, Width - 1), Math.Clamp((int)MathF.Floor(Height / 2f - y), 0, Height - 1));

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance leaves room for
    /// shading in the art and for smoothing at edges.
    /// </summary>
    private static bool Near(SKColor c, SKColor expected, int tolerance = 24) =>
        Math.Abs(c.Red - expected.Red) <= tolerance && Math.Abs(c.Green - expected.Green) <= tolerance && Math.Abs(c.Blue - expected.Blue) <= tolerance;

    private static readonly SKColor Face = new(0xF6, 0xEE, 0xDF);
    private static readonly SKColor Stone = new(0xC4, 0xBC, 0xD6);
    private static readonly SKColor Rim = new(0x6E, 0x64, 0x88);

    [Fact]
    public void A_frame_laid_at_two_sizes_keeps_its_border_the_same_width_and_stretches_only_its_face()
    {
        var small = _board.Transform.Find("Small")!.Owner;
        var wide = _board.Transform.Find("Wide")!.Owner;
        var bmp = Draw();

        // Built as the level loaded: the piece's own 240 by 160, and the copy's 300 by 220, pivot at the bottom-left.
        Assert.Equal((new Vector3(0f, 0f, 0f), new Vector3(240f, 160f, 0f)), (small.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Min, small.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max));
        Assert.Equal(new Vector3(300f, 220f, 0f), wide.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max);
        foreach (var (x, y, w, h) in new[] { (-300f, -60f, 240f, 160f), (-20f, -100f, 300f, 220f) })
        {
            // For the small board this is -60 + 80 = 20. Sampling at half height keeps the left
            // and right checks away from the corners. There, x + 12 is the middle of the 24-unit
            // frame and x + 30 is 6 units into the face.
            float mid = y + h / 2f;
            // 24 units of frame on every side whatever the size, the face inside them, nothing outside.
            Assert.False(Near(At(bmp, x + 12f, mid), Face), $"frame at the left of the {w}-wide board");
            Assert.False(Near(At(bmp, x + w - 12f, mid), Face), $"frame at the right of the {w}-wide board");
            Assert.True(Near(At(bmp, x + 30f, mid), Face), $"face inside the left frame of the {w}-wide board");
            Assert.True(Near(At(bmp, x + w / 2f, y + h - 30f), Face), $"face under the top frame of the {w}-wide board");
            Assert.Equal(SKColors.Black, At(bmp, x - 4f, mid));
        }
        // In play the board keeps the mesh it was built with.
        wide.GetComponent<QuadNineSlice>()!.area = new Vector2(50f, 50f);
        Draw();
        Assert.Equal(new Vector3(300f, 220f, 0f), wide.GetComponent<MeshFilter>()!.SharedMesh!.Bounds.Max);
    }

    [Fact]
    public void A_round_stone_draws_its_superellipse_inside_its_rim_and_follows_its_numbers_from_one_frame_to_the_next()
    {
        var stone = _board.Transform.Find("Stone")!.Owner;
        var bmp = Draw();

        Assert.Equal(SuperEllipse.PointCount, stone.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Length);
        Assert.True(Near(At(bmp, -180f, 120f), Stone), "the stone's face at its centre");
        // The two samples bracket the rim: 62 is just outside the face and must show the rim
        // colour, while 70 is already background.
        Assert.True(Near(At(bmp, -180f + 62f, 120f), Rim), "its rim just past its half-width of 60");
        Assert.Equal(SKColors.Black, At(bmp, -180f + 70f, 120f));
        // Towards the corner of its box: outside a superellipse of exponent 2.6, inside one of 8.
        Assert.Equal(SKColors.Black, At(bmp, -180f + 54f, 120f + 36f));

        // The sampled point is 54 of 60 units across, a ratio of 0.9. At exponent 2.6 that term is
        // about 0.76 and leaves only 0.24 for the height; at 8 it is about 0.43 and leaves 0.57,
        // so the same point falls inside. All the shapes found under the stone get the new
        // exponent, which keeps face and rim matched.
        foreach (var shape in stone.GetComponentsInChildren<SuperEllipse>())
            shape.n = 8f;
        bmp = Draw();
        Assert.True(Near(At(bmp, -180f + 54f, 120f + 36f), Stone), "the squarer stone fills towards its corner");
    }

    public void Dispose()
    {
        // The renderer goes first, while the world it has been drawing still exists.
        _renderer.Dispose();
        _world.Dispose();
    }
}
