/*
 * Checks which paths a content library accepts and how it reports the ones it refuses. Folder
 * writes a small content tree to disk with a file just outside it, and the tests then ask for
 * assets, documents and templates by various spellings. Loading an asset or a template logs one
 * error and gives null, whereas ReadDocument and TryReadBytes throw a ContentException with the
 * reason. The last test holds an in-memory library to the same rules.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Tests.Storage;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

/// <summary>Paths in documents and code stay inside the content folder and name files.</summary>
public class ContentPathTests
{
    /// <summary>content/ with a table and a template, and a secret file beside the folder.</summary>
    private static (TempFolder Dir, ContentLibrary Library) Folder(string template = "{\"objects\":[{\"name\":\"T\"}]}")
    {
        var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("content", "tables"));
        Directory.CreateDirectory(dir.File("content", "resources"));
        File.WriteAllText(dir.File("secret.txt"), "secret");
        File.WriteAllText(dir.File("content", "tables", "items.csv"), "id");
        File.WriteAllText(dir.File("content", "resources", "T.json"), template);
        var lib = new ContentLibrary(dir.File("content"));
        lib.Types.Register<Door>();
        return (dir, lib);
    }

    /// <summary>
    /// The cases cover climbing out directly and from a subfolder, backslashes, drive letters with
    /// and without a slash, folders, the empty path and a control character.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "the path leaves the content folder")]
    [InlineData("../../../../etc/hostname", "the path leaves the content folder")]
    [InlineData("tables/../../secret.txt", "the path leaves the content folder")]
    [InlineData("..\\secret.txt", "the path leaves the content folder")]
    [InlineData("C:/secret.txt", "the path leaves the content folder")]
    [InlineData("c:secret.txt", "the path leaves the content folder")]
    [InlineData("tables", "not a file (it is a folder)")]
    [InlineData("tables/", "not a file (it is a folder)")]
    [InlineData("", "the path is empty")]
    [InlineData("tables/items\0.csv", "the path holds a control character")]
    public void RefusedAssetPathsLogWhyAndGiveNoAsset(string path, string why)
    {
        var (dir, lib) = Folder();
        using (dir)
        using (var w = TestWorld.Create())
        {
            Assert.Null(lib.Load<TextAsset>(path));
            Assert.False(lib.Exists(path));
            // The library is not assigned to the world here, yet the line arrives in its log.
            // There is one line for Load and Exists together, so asking whether a refused path
            // exists does not log again.
            var line = Assert.Single(Errors(w));
            Assert.StartsWith("Missing asset ", line);
            Assert.EndsWith(": " + why, line);
            // The path is quoted in the message, so the control character must have been replaced
            // or dropped before logging.
            Assert.DoesNotContain('\0', line);
            var e = Assert.Throws<ContentException>(() => lib.TryReadBytes(path, out _));
            Assert.EndsWith(why, e.Message);
        }
    }

    [Theory]
    [InlineData("tables/items.csv")]
    [InlineData("./tables/items.csv")]
    [InlineData("/tables//items.csv")]
    [InlineData("tables\\items.csv")]
    [InlineData("resources/../tables/./items.csv")]
    public void PathsThatStayInsideReadTheFile(string path)
    {
        var (dir, lib) = Folder();
        using (dir)
        using (var w = TestWorld.Create())
        {
            Assert.Equal("id", lib.Load<TextAsset>(path)!.Text);
            // Different spellings must give the same instance, so the path is reduced to one form
            // before the library looks for an asset it has already loaded.
            Assert.Same(lib.Load<TextAsset>("tables/items.csv"), lib.Load<TextAsset>(path));
            Assert.Empty(Errors(w));
        }
    }

    [Fact]
    public void AnAssetFieldThatClimbsOutIsRefusedAndTheRestOfTheDocumentLoads()
    {
        var (dir, lib) = Folder(J("{'objects':[{'name':'T','components':[{'type':'Door','fields':{'Table':'../../../../etc/hostname','Count':3}}]}]}"));
        using (dir)
        using (var w = TestWorld.Create())
        {
            w.Content = lib;
            var door = lib.LoadTemplate(w, "T")!.GetComponent<Door>()!;
            Assert.Null(door.Table);
            // Count comes after the refused Table in the document, so this shows that reading goes
            // on.
            Assert.Equal(3, door.Count);
            Assert.Equal(["Missing asset ../../../../etc/hostname: the path leaves the content folder"], Errors(w));
        }
    }

    [Fact]
    public void DocumentsAndTemplatesOutsideTheFolderAreRefused()
    {
        var (dir, lib) = Folder();
        using (dir)
        using (var w = TestWorld.Create())
        {
            var e = Assert.Throws<ContentException>(() => lib.ReadDocument("../secret.txt"));
            // The message shows the path as it was asked for, with its '..' kept, behind the
            // 'content/' prefix.
            Assert.Equal("content/../secret.txt: the path leaves the content folder", e.Message);
            e = Assert.Throws<ContentException>(() => lib.ReadDocument("resources"));
            Assert.Equal("content/resources: not a file (it is a folder)", e.Message);

            // Template names are looked up under resources with '.json' added. It takes two steps
            // up to leave the content folder, since one would only leave resources.
            Assert.Null(lib.LoadTemplate(w, "../../secret"));
            Assert.Equal(["content/resources/../../secret.json: the path leaves the content folder"], Errors(w));
        }
    }

    [Fact]
    public void InMemoryLibrariesRefuseTheSamePaths()
    {
        var lib = Library(("tables/items.csv", "id"));
        Assert.Throws<ContentException>(() => lib.TryReadBytes("../tables/items.csv", out _));
        // No folder was ever declared; 'tables' counts as one because a stored file lies beneath
        // it.
        var e = Assert.Throws<ContentException>(() => lib.TryReadBytes("tables", out _));
        Assert.Equal("content/tables: not a file (it is a folder)", e.Message);
        // A stored path that climbs out is refused while the library is being built, before
        // anything is read.
        Assert.Throws<ArgumentException>(() => Library(("../outside.json", "{}")));
    }
}
