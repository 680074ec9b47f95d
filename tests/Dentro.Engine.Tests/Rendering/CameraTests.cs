/*
 * Checks the camera's view size, its conversions between world and screen points, and how cameras
 * are chosen and ordered. Each test builds its own world, changes the camera or the host screen
 * size held by the world's Rendering, and reads the results straight back without drawing a frame.
 */
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void DefaultViewIsScreenSizedAroundThePosition()
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w, new Vector3(100, 50, -10));
        // The default half height is 540 units, one unit per pixel on a 1920 by 1080 screen. The
        // corner is therefore 100 - 960 = -860 and 50 - 540 = -490.
        Assert.Equal(new Rect(-860, -490, 1920, 1080), cam.ViewRect());

        w.Rendering.ScreenWidth = 1080;
        Assert.Equal(1f, cam.Aspect);
        Assert.Equal(new Rect(-440, -490, 1080, 1080), cam.ViewRect());
        // A set aspect overrides the one taken from the screen: 1080 high times 2 gives 2160 wide.
        // ResetAspect goes back to following the screen.
        cam.Aspect = 2f;
        Assert.Equal(2160f, cam.ViewRect().width);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect);
    }

    [Theory]
    [InlineData(0f, 0f, 960f, 540f)]
    [InlineData(-960f, -540f, 0f, 0f)]
    [InlineData(960f, 540f, 1920f, 1080f)]
    [InlineData(480f, -270f, 1440f, 270f)]
    public void WorldAndScreenPointsConvertBothWays(float wx, float wy, float sx, float sy)
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w);
        cam.Transform.Position = new Vector3(0, 0, -10);

        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.x, 3);
        Assert.Equal(sy, screen.y, 3);
        // Screen z is the distance from the camera, 0 - (-10) = 10. The way back needs it to find
        // the world z again.
        Assert.Equal(10f, screen.z, 3);

        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(wx, back.x, 3);
        Assert.Equal(wy, back.y, 3);
        Assert.Equal(0f, back.z, 3);
    }

    [Fact]
    public void APerspectiveViewFollowsEachFieldOfViewAndDistance()
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w);
        cam.Orthographic = false;
        var rng = new Random(5);
        // 0 and -0 compare equal but their tangents differ in the sign bit, and NaN equals
        // nothing. A kept tangent looked up by plain comparison could return the wrong bits for
        // them.
        float[] angles = [60f, 30f, 60f, 0f, -0f, 179f, 1e-3f, float.NaN];
        for (int step = 0; step < 200; step++)
        {
            // Runs of the same angle, so a kept tangent is read as well as a new one.
            if (rng.Next(3) == 0)
                cam.FieldOfView = angles[rng.Next(angles.Length)];
            if (rng.Next(2) == 0)
                cam.Transform.Position = new Vector3(rng.Next(-50, 50), 0, rng.Next(-40, 40) * 0.25f);
            // The results are compared bit for bit, so this must multiply in the same order as the
            // camera does. The z values run from -10 to 9.75, hence the absolute value.
            float fresh = MathF.Tan(cam.FieldOfView * 0.5f * Scalar.Deg2Rad) * MathF.Abs(cam.Transform.Position.z);
            Assert.Equal(BitConverter.SingleToInt32Bits(fresh), BitConverter.SingleToInt32Bits(cam.HalfHeight));
            Assert.Equal(BitConverter.SingleToInt32Bits(fresh * 2f), BitConverter.SingleToInt32Bits(cam.ViewRect().height));
        }
    }

    [Fact]
    public void ScreenConversionFollowsTheHostScreenSizeAndZoom()
    {
        using var w = TestWorld.Create();
        var cam = Scenes.MainCamera(w, new Vector3(10, 20, -10));
        cam.OrthographicSize = 5f;
        w.Rendering.ScreenWidth = 200;
        w.Rendering.ScreenHeight = 100;

        // Ten units over 100 pixels make 0.1 unit per pixel. The screen centre at distance 0 is
        // the camera's own position; the top left corner at distance 10 is (10 - 10, 20 + 5, -10 +
        // 10).
        Assert.Equal(new Vector3(10, 20, -10), cam.ScreenToWorldPoint(new Vector3(100, 50, 0)));
        var p = cam.ScreenToWorldPoint(new Vector3(0, 100, 10));
        Assert.Equal(new Vector3(0, 25, 0), p);
        Assert.Equal(new Vector3(0, 100, 10), cam.WorldToScreenPoint(p));
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraElseTheFirstEnabled()
    {
        using var w = TestWorld.Create();
        var plain = w.CreateObject("Plain").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main);

        var tagged = Scenes.MainCamera(w);
        var later = Scenes.MainCamera(w);
        // The untagged camera is older but loses to a tagged one. Among tagged cameras the first
        // made wins.
        Assert.Same(tagged, Camera.Main);

        tagged.Enabled = false;
        Assert.Same(later, Camera.Main);
        // An inactive object rules its camera out just as a disabled component does.
        later.Owner.SetActive(false);
        Assert.Same(plain, Camera.Main);
        plain.Enabled = false;
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void CamerasComeByDepthThenCreation()
    {
        using var w = TestWorld.Create();
        var top = w.CreateObject("top").AddComponent<Camera>();
        top.Depth = 5;
        var bottom = w.CreateObject("bottom").AddComponent<Camera>();
        bottom.Depth = -1;
        var mid1 = w.CreateObject("mid1").AddComponent<Camera>();
        var mid2 = w.CreateObject("mid2").AddComponent<Camera>();
        // A disabled camera must be missing from the list. mid1 and mid2 keep the default depth,
        // between -1 and 5, so only their creation order separates them.
        w.CreateObject("off").AddComponent<Camera>().Enabled = false;

        Assert.Equal([bottom, mid1, mid2, top], w.Rendering.CamerasByDepth().ToArray());
    }
}
