/*
 * Builds a small, fixed game scene from the content folder on disk, ready to be drawn at 192 by
 * 108 pixels. The constructor does all the work: it makes the world current, attaches the content
 * and installs the Skia art before loading anything, then adds camera, backdrop, platforms, soft
 * block and blob. Nothing is drawn here; a caller uses Renderer on World and then disposes the
 * scene, which owns both.
 */
using System.Text.Json;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Art;

/// <summary>
/// One world's look in miniature, from the shipped art and palette: the blurred backdrop, hard platforms with the
/// world's tile, a dented soft block, and the blob (skin 0 tinted by the world colour) with its eyes, under the
/// gameplay camera's size.
/// </summary>
internal sealed class WorldLookScene : IDisposable
{
    /// <summary>
    /// One tenth of the 1920 by 1080 canvas reference on both axes, so matching by width or by
    /// height gives the same scale.
    /// </summary>
    public const int Width = 192;
    public const int Height = 108;

    /// <summary>
    /// The index w counts from 0 in the palette, while art names count from 1: w = 0 loads
    /// blur_world1 and tile-world1.svg. An index past the palette's list throws.
    /// </summary>
    public WorldLookScene(int w)
    {
        var root = ContentLibrary.FindRoot()!;
        using var palette = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "art", "palette.json")));
        var colours = palette.RootElement.GetProperty("worlds")[w];
        // Only a string that does not parse as a colour turns magenta; a missing name throws from
        // GetProperty.
        Color Hex(string name) => Color.TryParseHex(colours.GetProperty(name).GetString()!, out var c) ? c : Color.Magenta;

        World = new World(WorldOptions.ForTests(seed: 3));
        World.MakeCurrent();
        var content = new ContentLibrary(root);
        World.Content = content;
        SkiaBackend.Install(World, content, Height);
        World.Rendering.ScreenWidth = Width;
        World.Rendering.ScreenHeight = Height;

        var cam = World.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -100);
        var camera = cam.AddComponent<Camera>();
        // Half the view height: 600 units over 108 pixels is 0.18 pixels a unit, and the view
        // spans about 533 units to each side of the centre.
        camera.OrthographicSize = 300;
        camera.BackgroundColor = Color.Black;

        var backdrop = World.CreateObject("Backdrop");
        var canvas = backdrop.AddComponent<Canvas>();
        canvas.SortingOrder = -10;
        canvas.ReferenceWidth = 1920;
        canvas.ReferenceHeight = 1080;
        canvas.MatchWidthOrHeight = 0.5f;
        var blur = World.CreateObject("Blur");
        blur.Transform.SetParent(backdrop.Transform, false);
        var sprite = blur.AddComponent<UiSprite>();
        sprite.Atlas = content.Load<UiAtlas>("art/atlas/backdrops");
        sprite.SpriteName = $"blur_world{w + 1}";
        sprite.FitToSpritePixels();

        var platform = content.Load<Material>("materials/platform.json")!;
        platform.Color = Hex("world");
        platform.MainTexture = content.Load<Texture2D>($"art/terrain/tile-world{w + 1}.svg");
        // The position is the lower left corner. This floor runs from -540, just past the left
        // edge of the view, to -120, where the soft block starts; that one ends at 300, where the
        // right platform begins.
        Piece(platform, -540, -300, 420, 200);
        Piece(platform, -540, -100, 100, 400);
        Piece(platform, 300, -300, 300, 250);

        var soft = content.Load<Material>("materials/soft-block.json")!;
        soft.Color = Hex("soft");
        var block = Piece(soft, -120, -300, 420, 180);
        // The mesh stays a full square; only the collider path carries the dent. Its points are
        // fractions of the block, stretched to 420 by 180 by the object's scale.
        block.Owner.AddComponent<PolygonCollider2D>().SetPath(0, DentedOutline(420, 180));

        Blob(content, Hex("world"));
    }

    public World World { get; }

    // A block's outline as its lattice gives it (a point every 12 units, clockwise), in the block's unit square,
    // with a dent pressed into the top.
    private static Vector2[] DentedOutline(float w, float h)
    {
        // Goes up the left side, along the top, down the right and back along the bottom. Each
        // loop stops short of its last corner, which the next one adds, so no point appears twice.
        var points = new List<Vector2>();
        for (float y = 0; y < h; y += 12)
            points.Add(new Vector2(0, y / h));
        for (float x = 0; x < w; x += 12)
        {
            // A V-shaped dent centred on x = 150, 40 units deep and fading to nothing 70 units
            // away. The nearest points, 144 and 156, sink about 36.6 units.
            float dent = MathF.Max(0f, 1f - MathF.Abs(x - 150f) / 70f) * 40f;
            points.Add(new Vector2(x / w, (h - dent) / h));
        }
        for (float y = h; y > 0; y -= 12)
            points.Add(new Vector2(1, y / h));
        for (float x = w; x > 0; x -= 12)
            points.Add(new Vector2(x / w, 0));
        return [.. points];
    }

    public SkiaRenderer Renderer { get; } = new();

    private MeshRenderer Piece(Material material, float x, float y, float w, float h)
    {
        var o = World.CreateObject("Piece");
        o.Transform.Position = new Vector3(x, y, 0);
        o.Transform.LocalScale = new Vector3(w, h, 1);
        // A unit square that the scale stretches to w by h, so texture coordinates run from 0 to 1
        // whatever the piece's size.
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)], Triangles = [0, 1, 2, 0, 2, 3] };
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    // A rounded 60-unit blob as a fan, its texture coordinates over the unit square as the blob mesh lays them.
    private void Blob(ContentLibrary content, Color colour)
    {
        // Points on the rim; index n, one past them, is the centre shared by all triangles.
        const int n = 24;
        var o = World.CreateObject("Blob");
        o.Transform.Position = new Vector3(40, -120, 0);
        var verts = new Vector3[n + 1];
        var uv = new Vector2[n + 1];
        var tris = new int[3 * n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            // The square root below pushes diagonals outwards: at 45 degrees 0.707 becomes 0.841,
            // which puts the corner point at about 55.2 of 60, where a circle would reach 51.2.
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // A squircle: flat sides, round corners.
            float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.5f), y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.5f);
            verts[i] = new Vector3(30 + 30 * x, 30 + 30 * y, 0);
            uv[i] = new Vector2(0.5f + 0.5f * x, 0.5f + 0.5f * y);
            tris[3 * i] = i;
            // Rim, centre, next rim point runs clockwise, the same winding as the squares in
            // Piece.
            tris[3 * i + 1] = n;
            // The remainder closes the fan: the last triangle joins point 23 to point 0.
            tris[3 * i + 2] = (i + 1) % n;
        }
        verts[n] = new Vector3(30, 30, 0);
        uv[n] = new Vector2(0.5f, 0.5f);
        o.AddComponent<MeshFilter>().Mesh = new Mesh { Vertices = verts, Uv = uv, Triangles = tris };
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Color = colour, MainTexture = content.Load<Texture2D>("art/skins/skin-00.svg") };
        r.SortingLayerName = "Foreground";
        foreach (float ex in new[] { 22f, 38f })
        {
            var eye = World.CreateObject("Eye");
            eye.Transform.SetParent(o.Transform, false);
            // Relative to the blob's lower left corner: the eyes sit 8 units either side of the
            // middle at 30, and 6 above it.
            eye.Transform.LocalPosition = new Vector3(ex, 36, 0);
            var sr = eye.AddComponent<SpriteRenderer>();
            sr.Sprite = content.Load<Sprite>("art/blob/eye.svg");
            sr.SortingLayerName = "Foreground";
            // The eyes share the body's layer, so this order is what puts them on top of it.
            sr.SortingOrder = 1;
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        World.Dispose();
    }
}
