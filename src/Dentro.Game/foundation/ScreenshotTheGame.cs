using System.Globalization;
using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Development key B: saves "image0.jpg", "image1.jpg"... of the current frame; the count restarts with the component.</summary>
public class ScreenshotTheGame : Behaviour
{
    public int count;

    protected override void Update()
    {
        if (World.Input.WentDown(KeyCode.B))
            Screenshot();
    }

    public void Screenshot()
    {
        ScreenCapture.CaptureScreenshot("image" + count.ToString(CultureInfo.InvariantCulture) + ".jpg");
        count++;
    }
}
