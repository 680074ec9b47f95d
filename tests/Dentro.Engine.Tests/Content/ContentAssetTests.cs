/*
 * Checks how a content library turns asset paths into shared objects, both for fields in a
 * document and for direct loads. Each test builds an in-memory library, loads through it in a
 * fresh world, then reads that world's error list to count the log lines. Loaders and placeholders
 * are registered before the first load, because loading the template already fills the asset
 * fields.
 */
using Dentro.Engine.Content;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

public class ContentAssetTests
{
    private static readonly string Doc = J("""
        {'objects':[
          {'name':'A','components':[{'type':'Door','fields':{'Icon':{'asset':'art/missing.png'},'Table':'tables/items.csv'}}]},
          {'name':'B','components':[{'type':'Door','fields':{'Icon':'art/missing.png'}}]},
          {'name':'C','components':[{'type':'Door','fields':{'Icon':'art/hero.png'}}]},
          {'name':'D','components':[{'type':'Door','fields':{'Icon':{'asset':'art/hero.png'}}}]}
        ]}
        """);

    [Fact]
    public void MissingAssetLogsOnceAndEveryUseGetsThePlaceholder()
    {
        using var w = TestWorld.Create();
        var lib = Library(("resources/Icons.json", Doc), ("art/hero.png", "png"), ("tables/items.csv", "\uFEFFid,name\n1,key"));
        // Null from the loader marks the asset as missing. The sprite it returns is bare, so the
        // path and name checked below are filled in by the library.
        lib.UseLoader((l, path) => l.Exists(path) ? new Sprite() : null);
        lib.UsePlaceholder(() => new Sprite { Name = "placeholder" });
        w.Content = lib;

        var root = lib.LoadTemplate(w, "Icons")!;
        var doors = root.GetComponentsInChildren<Door>(includeInactive: true);
        Assert.Equal("placeholder", doors[0].Icon!.Name);
        Assert.Same(doors[0].Icon, doors[1].Icon);
        Assert.Same(doors[0].Icon, lib.Load<Sprite>("art/missing.png"));
        // Two fields and one direct load used the missing path, yet it is logged once.
        Assert.Equal(["Missing asset art/missing.png"], Errors(w));

        Assert.Same(doors[2].Icon, doors[3].Icon);
        Assert.Equal(("art/hero.png", "hero"), (doors[2].Icon!.Path, doors[2].Icon!.Name));
        Assert.Equal("id,name\n1,key", doors[0].Table!.Text);

        // Instantiating copies the components but keeps pointing at the same asset.
        var copy = w.Instantiate(root);
        Assert.Same(doors[2].Icon, copy.GetComponentsInChildren<Door>()[2].Icon);
    }

    [Fact]
    public void TypeWithoutPlaceholderGivesNullAndLogsOncePerPath()
    {
        using var w = TestWorld.Create();
        var lib = Library(("notes.txt", "hello"));
        Assert.Equal("hello", lib.Load<TextAsset>("./notes.txt")!.Text);
        Assert.Null(lib.Load<TextAsset>("gone.txt"));
        Assert.Null(lib.Load<TextAsset>("gone.txt"));
        Assert.Null(lib.Load<Sprite>("art/x.png"));
        Assert.Equal(["Missing asset gone.txt", "Missing asset art/x.png: no loader for Sprite"], Errors(w));
    }
}
