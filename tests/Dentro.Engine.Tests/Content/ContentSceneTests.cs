/*
 * Checks scenes that come from a content folder on disk, from the build list to the running world.
 * A test writes the folder, makes a library, registers the scenes named in build.json, loads one
 * by name and runs a frame before looking at the result. Registration has to come first, because
 * it gives the world its scene names and indices.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Tests.Storage;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

public class ContentSceneTests
{
    /// <summary>
    /// The GamePlay text is written unchanged, so a test can also pass broken JSON. The caller
    /// disposes the folder.
    /// </summary>
    private static TempFolder ContentFolder(string gamePlay)
    {
        var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("content", "scenes"));
        File.WriteAllText(dir.File("content", "build.json"), J("{'scenes':['Loader','GamePlay']}"));
        File.WriteAllText(dir.File("content", "scenes", "Loader.json"), J("{'objects':[{'name':'Splash'}]}"));
        File.WriteAllText(dir.File("content", "scenes", "GamePlay.json"), gamePlay);
        return dir;
    }

    [Fact]
    public void BuildListScenesLoadTheirDocumentsWithRootsInOrderAndParentsFirst()
    {
        // Door refers to 'cam', which is defined later and under another root, so references must
        // be resolved after the objects exist.
        using var dir = ContentFolder(J("""
            {'objects':[
              {'name':'Level','components':[{'type':'InitProbe'}],'children':[
                {'name':'Door','components':[{'type':'InitProbe'},{'type':'Door','fields':{'Target':{'ref':'cam'}}}]}]},
              {'name':'Camera','id':'cam','components':[{'type':'InitProbe'}]}
            ]}
            """));
        using var w = TestWorld.Create();
        var lib = new ContentLibrary(dir.File("content"));
        lib.Types.Register<InitProbe>();
        lib.Types.Register<Door>();
        w.Content = lib;
        Assert.Equal(2, lib.RegisterScenes(w));
        // The index is the place in the build list: Loader is 0 and GamePlay is 1.
        Assert.Equal(("scenes/GamePlay.json", 1), (w.Scenes.GetScenePathByBuildIndex(1), w.Scenes.GetBuildIndex("GamePlay")));

        Assert.True(w.Scenes.LoadScene("GamePlay"));
        w.Frames(1);
        Assert.Equal("GamePlay", w.Scenes.ActiveScene.Name);
        Assert.Equal(["Level", "Camera"], w.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(["Level", "Door", "Camera"], InitOrder(w));
        Assert.Same(w.Find("Camera"), w.FindFirst<Door>()!.Target);
        Assert.Empty(Errors(w));

        w.Scenes.LoadScene("Loader");
        w.Frames(1);
        Assert.NotNull(w.Find("Splash"));
        // Inactive objects are included, so null means the old scene's door is gone and not merely
        // switched off.
        Assert.Null(w.FindFirst<Door>(includeInactive: true));
    }

    [Fact]
    public void BrokenSceneDocumentFailsAtRegistration()
    {
        using var dir = ContentFolder("{\"objects\":[");
        using var w = TestWorld.Create();
        // No scene is loaded here. The exception comes from RegisterScenes itself, so a damaged
        // document shows up before play reaches it.
        var e = Assert.Throws<ContentException>(() => new ContentLibrary(dir.File("content")).RegisterScenes(w));
        Assert.StartsWith("content/scenes/GamePlay.json: unreadable JSON", e.Message);
    }
}
