using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Skia.Tests.Golden;

/// <summary>
/// The infected sprites' rule at 96 × 64 (one world unit a pixel): the same sprite over a left-to-right mask at three
/// thresholds, top to bottom 0 (its own look), 0.5 (infected on the left half, a soft edge in the middle) and 1.2
/// (all infected). The sprite is the left half of its texture, as atlas sprites are: the mask lies over the sprite, not the texture.
/// </summary>
public class InfectionGoldenTests
{
    private const int Width = 96;
    private const int Height = 64;

    [Fact]
    public void The_threshold_spreads_the_infected_look_along_the_mask()
    {
        using var world = new World(WorldOptions.ForTests(seed: 3));
        var cam = world.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = Height / 2f;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.2f);
        world.Rendering.ScreenWidth = Width;
        world.Rendering.ScreenHeight = Height;

        var own = Texture(80, 8, (x, y) => ((x / 2) + (y / 2)) % 2 == 0 ? new Color(1f, 0.6f, 0.75f) : new Color(1f, 0.85f, 0.9f));
        var infected = Texture(8, 8, (x, y) => (x + y) % 4 < 2 ? new Color(0.35f, 0.2f, 0.45f) : new Color(0.2f, 0.1f, 0.3f));
        var mask = Texture(16, 1, (x, _) => new Color(x / 15f, x / 15f, x / 15f));
        float[] thresholds = [0f, 0.5f, 1.2f];
        for (int i = 0; i < thresholds.Length; i++)
        {
            var material = new Material(InfectionShader.Name);
            material.SetFloat(InfectionShader.ThresholdProperty, thresholds[i]);
            material.SetFloat(InfectionShader.FalloffProperty, 0.1f);
            material.SetTexture(InfectionShader.SecondaryTextureProperty, infected);
            material.SetTexture(InfectionShader.TransitionMaskProperty, mask);
            var sprite = world.CreateObject("Infected").AddComponent<SpriteRenderer>();
            sprite.Sprite = new Sprite(own, new Rect(0, 0, 40, 8), new Vector2(20, 4), 0.5f);
            sprite.SharedMaterial = material;
            sprite.Transform.Position = new Vector3(0, 20 - 20 * i, 0);
        }
        world.Step(1f / 60f);
        using var renderer = new SkiaRenderer();

        GoldenImage.AssertMatches("infection-threshold", renderer.Render(world, Width, Height));
    }

    private static Texture2D Texture(int w, int h, Func<int, int, Color> at)
    {
        var texture = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                texture.SetPixel(x, y, at(x, y));
        texture.Apply();
        return texture;
    }
}
