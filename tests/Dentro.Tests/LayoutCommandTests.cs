/*
 * Runs the layout command on a small level and compares its printed moves with what is on disk.
 * The constructor writes a fresh content folder for each test and Dispose removes it, so a test
 * that writes cannot affect another. Without --write the command only reports; with it, the
 * placements go into the document. The last theory leaves the scratch folder aside and checks the
 * shipped levels.
 */
using System.Text.Json.Nodes;
using Dentro.Engine.Content;

namespace Dentro.Tests;

/// <summary>`dentro layout` on a level document in a scratch content folder.</summary>
public sealed class LayoutCommandTests : IDisposable
{
    /// <summary>
    /// The tag switches go by position in SnapTags: "Finish" is second, so it takes true for
    /// position and false for scale. The tree holds seven objects, counting the root, Grid and
    /// Pieces.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level 7", "children": [
          { "name": "Grid", "components": [ { "type": "GridTilingTool", "fields": { "Width": 10, "Height": 10, "Snap": true,
              "SnapTags": ["Platform", "Finish"], "TagSnapPosition": [true, true], "TagSnapScale": [true, false] } } ] },
          { "name": "Pieces", "children": [
            { "name": "Ground", "id": "ground", "tag": "Platform", "position": [14, 26], "scale": [704, 118], "components": [
              { "type": "BorderAssist", "fields": {
                "TopBorder": { "BorderTransform": { "ref": "top" }, "Display": true } } } ] },
            { "name": "Door", "tag": "Finish", "position": [33, 41], "scale": [17, 23] },
            { "name": "Top", "id": "top", "rotation": 180, "scale": [1, 30] }
          ] },
          { "name": "Still", "position": [1, 2] }
        ] } ] }
        """;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dentro-layout-" + Guid.NewGuid().ToString("N"));

    public LayoutCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "resources", "Level"));
        File.WriteAllText(Path.Combine(_root, "build.json"), """{"scenes":[]}""");
        File.WriteAllText(Path.Combine(_root, ContentLibrary.TemplatePath("Level/Level 7")), Level);
    }

    private string File7 => Path.Combine(_root, ContentLibrary.TemplatePath("Level/Level 7"));

    [Fact]
    public void Prints_the_moves_and_leaves_the_document_unless_asked()
    {
        var output = new StringWriter();
        Assert.Equal(0, LayoutCommand.Run(["--level", "7"], output, _root));

        string text = output.ToString();
        // On the grid of 10, 14 goes down to 10 and 26 up to 30, while the size 704 by 118 becomes
        // 700 by 120.
        Assert.Contains("Level 7/Pieces/Ground: position (14, 26, 0) rotation 0 scale (704, 118, 1) -> position (10, 30, 0) rotation 0 scale (700, 120, 1)", text);
        // Position snapped, scale kept, as the tag's switches say.
        Assert.Contains("Level 7/Pieces/Door: position (33, 41, 0) rotation 0 scale (17, 23, 1) -> position (30, 40, 0) rotation 0 scale (17, 23, 1)", text);
        // The border follows the snapped platform.
        Assert.Contains("Level 7/Pieces/Top: position (0, 0, 0) rotation 180 scale (1, 30, 1) -> position (710, 152, 0) rotation 180 scale (700, 30, 0)", text);
        Assert.Contains("layout level 7: 3 of 7 objects move", text);
        // Compares the raw text, so even a rewrite that only changed the formatting would fail.
        Assert.Equal(Level, File.ReadAllText(File7));
    }

    [Fact]
    public void Write_puts_the_placements_into_the_document_and_a_second_run_moves_nothing()
    {
        var output = new StringWriter();
        Assert.Equal(0, LayoutCommand.Run(["--level", "7", "--write"], output, _root));
        Assert.Contains("wrote 3 placements", output.ToString());

        var doc = JsonNode.Parse(File.ReadAllText(File7))!;
        var pieces = doc["objects"]![0]!["children"]![1]!["children"]!;
        Assert.Equal("[10,30]", pieces[0]!["position"]!.ToJsonString());
        Assert.Equal("[700,120,1]", pieces[0]!["scale"]!.ToJsonString());
        Assert.Equal(180, pieces[2]!["rotation"]!.GetValue<float>());
        // An object that did not move keeps its position as it was.
        Assert.Equal("[1,2]", doc["objects"]![0]!["children"]![2]!["position"]!.ToJsonString());

        // The second run reads the saved document, which shows that laying out a finished level
        // changes nothing.
        var again = new StringWriter();
        LayoutCommand.Run(["--level", "7"], again, _root);
        Assert.Contains("0 of 7 objects move", again.ToString());
    }

    /// <summary>
    /// Level 9 is a valid number but has no document here, as the constructor writes only level 7.
    /// </summary>
    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "x")]
    [InlineData("--grid", "2")]
    [InlineData("--level", "9")]
    public void Bad_arguments_and_missing_levels_say_so(string a, string b)
    {
        var output = new StringWriter();
        Assert.Equal(2, LayoutCommand.Run([a, b], output, _root));
        Assert.StartsWith("dentro layout: ", output.ToString());
    }

    /// <summary>A level whose pieces moved without the layout run again shows here.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Shipped_levels_are_laid_out(int level)
    {
        var output = new StringWriter();
        Assert.Equal(0, LayoutCommand.Run(["--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture)], output, ContentLibrary.FindRoot()));
        // The leading colon matters: "10 of 20" also contains "0 of ".
        Assert.Contains(": 0 of ", output.ToString());
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing a test whose checks
        // have passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
