/*
 * Covers two helpers for making the game: a component that takes numbered screenshots on a key
 * press, and one that tidies scene objects under group objects. Each test builds a small world,
 * adds the component, drives it by input or by direct calls, and reads the result from a captured
 * list or from the objects' transforms.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class DeveloperToolTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Each_press_of_B_captures_the_next_numbered_image()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.CreateObject("Shots").AddComponent<ScreenshotTheGame>();
        var written = new List<string>();
        // File names go into the list instead of images to disk, so the test can compare them.
        ScreenCapture.Writer = written.Add;
        // The C press between the two B presses must neither capture nor use up a number. Each key
        // is held for two steps, which shows that holding it does not capture again.
        foreach (var key in (KeyCode[])[KeyCode.B, KeyCode.C, KeyCode.B])
        {
            world.Input.Enqueue(InputEvent.KeyPress(key));
            world.Step(Frame);
            world.Step(Frame);
            world.Input.Enqueue(InputEvent.KeyRelease(key));
            world.Step(Frame);
        }
        Assert.Equal(["image0.jpg", "image1.jpg"], written);
    }

    [Fact]
    public void Groups_go_to_the_origin_with_their_children_staying_put_and_sorting_skips_inactive_objects()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var organiser = world.CreateObject("Organiser").AddComponent<SceneHierarchyOrganiser>();
        // Each group starts away from the origin, so a group that was not moved would show.
        SceneObject Group(string name, float x)
        {
            var g = world.CreateObject(name);
            g.Transform.Position = new Vector3(x, 7, 0);
            return g;
        }
        organiser.LevelElementsGameObject = Group("Elements", 10);
        organiser.PlatformsGameObject = Group("Platforms", 20);
        organiser.ElementsActual = Group("Actual", 30);
        organiser.Measuring = Group("Measuring", 40);
        organiser.CameraStuff = Group("Camera", 50);
        Assert.True(organiser.AreAllGameObjectsPlaced());
        var block = world.CreateObject("Block");
        block.Tag = "Platform";
        block.Transform.Position = new Vector3(3, 4, 0);
        // This object has the same tag as the block and differs only in being inactive, so that
        // alone must keep it out of the group.
        var hidden = world.CreateObject("Hidden");
        hidden.Tag = "Platform";
        hidden.SetActive(false);

        // Sorting comes first so that the block is already a child of the platforms group when the
        // group moves.
        organiser.Sort();
        organiser.SetToOrigin();

        var platforms = organiser.PlatformsGameObject.Transform;
        Assert.Same(platforms, block.Transform.Parent);
        Assert.Null(hidden.Transform.Parent);
        Assert.Equal(Vector3.Zero, platforms.Position);
        // The group moves from (20, 7, 0) to zero. A child simply carried along would end at (-17,
        // -3, 0), so its local position has to be corrected to keep it in place.
        Assert.Equal(new Vector3(3, 4, 0), block.Transform.Position);
        Assert.True(organiser.IsSetToOrigin);
        world.Step(Frame);
        // The organiser renames its own object during the step, adding the suffix to the name it
        // had.
        Assert.Equal("Organiser - Scene Organiser", organiser.Name);
    }
}
