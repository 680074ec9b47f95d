/*
 * Checks how a document places copies of a template and changes them through names, placement,
 * overrides, added components and added children. Most tests go through Load, which puts the
 * shared door piece and a level document in one library and returns the world with the loaded
 * root. They then compare the fields and references of the copies, and the world's error lines,
 * with what the documents say. Later tests cover cycles, nesting depth, initialisation order and
 * validation. Documents are written with single quotes and pass through J before they are parsed.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

/// <summary>Objects that name a template and give only what they change.</summary>
public class ContentNestedTemplateTests
{
    /// <summary>A door with its hinge child; the door's fields point into the piece.</summary>
    private static readonly string DoorPiece = J("""
        {'objects':[{'name':'Door','tag':'Finish','layer':'Platform','position':[1,2],'scale':[3,3],'components':[
          {'type':'Door','id':'door','fields':{'Speed':2,'Count':1,'Steps':[1,2],'Stats':{'Lives':5,'Speed':7},
            'Range':{'Min':1,'Max':9},'Hinge':{'ref':'hinge'},'Anchor':{'ref':'hingeObject'}}}],
          'children':[{'name':'Hinge','id':'hingeObject','components':[{'type':'Hinge','id':'hinge','fields':{'Angle':30}}]}]}]}
        """);

    /// <summary>
    /// The caller owns the returned world and must dispose it. The level text goes through J here,
    /// but the extra files are stored as given, so each caller converts its own. An extra file must
    /// not reuse the path of the door piece or the level, because Library refuses duplicate paths.
    /// </summary>
    private static (World World, SceneObject Root) Load(string level, params (string Path, string Text)[] more)
    {
        var w = TestWorld.Create();
        w.Content = Library([("resources/Pieces/Door.json", DoorPiece), ("resources/Level.json", J(level)), .. more]);
        return (w, w.Content.LoadTemplate(w, "Level")!);
    }

    /// <summary>
    /// The path starts below the root, so it leaves out the root's own name: "Red Door", not
    /// "Level/Red Door". A missing object or component ends in a null dereference rather than a
    /// failed assertion.
    /// </summary>
    private static Door DoorOf(SceneObject root, string path) => root.Transform.Find(path)!.Owner.GetComponent<Door>()!;

    [Fact]
    public void ACopyTakesTheTemplateAndChangesOnlyWhatItGives()
    {
        // The first copy gives nothing but the template, so it shows the piece's own values. The
        // second changes placement, name, tag and active state with plain keys, and component
        // fields through 'overrides'. A key such as 'Hinge/Hinge' is a child path followed by a
        // component type, while 'Door' alone means the component on the copy's root.
        var (w, root) = Load("""
            {'objects':[{'name':'Level','children':[
              {'template':'Pieces/Door'},
              {'template':'Pieces/Door','name':'Red Door','position':[10,20],'rotation':90,'active':false,'tag':'Red',
               'overrides':{'Door':{'Speed':4,'Steps':[9],'Stats':{'Lives':6},'Range':{'Max':3}},'Hinge/Hinge':{'Angle':45}}}]}]}
            """);
        using (w)
        {
            Assert.Empty(Errors(w));
            var plain = root.Transform.Find("Door")!.Owner;
            // The layer name 'Platform' reads back as 8. Two-number vectors are completed
            // differently: the position [1,2] gets a z of 0, but the scale [3,3] gets a z of 1.
            Assert.Equal(("Finish", 8, new Vector3(1, 2, 0), new Vector3(3, 3, 1), true),
                (plain.Tag, plain.Layer, plain.Transform.LocalPosition, plain.Transform.LocalScale, plain.ActiveSelf));
            var red = root.Transform.Find("Red Door")!.Owner;
            // Layer and scale are not given by this copy, so they still come from the piece, next
            // to the new tag, position and active state.
            Assert.Equal(("Red", 8, new Vector3(10, 20, 0), new Vector3(3, 3, 1), false),
                (red.Tag, red.Layer, red.Transform.LocalPosition, red.Transform.LocalScale, red.ActiveSelf));
            // A single rotation number turns the object about z. The comparison rounds to three
            // decimals because the angle is read back from the stored rotation.
            Assert.Equal(90f, red.Transform.LocalEulerAngles.z, 3);

            var door = DoorOf(root, "Red Door");
            Assert.Equal((4f, 1), (door.Speed, door.Count));
            Assert.Equal([9], door.Steps);
            // Objects of fields keep what the override leaves out; lists and other values are replaced whole.
            Assert.Equal((6, 7f), (door.Stats.Lives, door.Stats.Speed));
            // Range is a struct, yet it merges like the Stats class: the piece gives Min 1 and Max
            // 9, the override gives only Max 3, and the result is 1 and 3.
            Assert.Equal((1f, 3f), (door.Range.Min, door.Range.Max));
            Assert.Equal(45f, door.Hinge!.Angle);
            // The plain copy still has 30, so the override of 45 has changed neither the template
            // nor its other copy.
            Assert.Equal(30f, DoorOf(root, "Door").Hinge!.Angle);

            // References inside the template point into each copy's own objects.
            Assert.Same(red.Transform.Find("Hinge")!.Owner.GetComponent<Hinge>(), door.Hinge);
            Assert.Same(red.Transform.Find("Hinge"), door.Anchor);
            Assert.NotSame(DoorOf(root, "Door").Hinge, door.Hinge);
        }
    }

    [Fact]
    public void ReferencesReachIntoACopyByItsIdAndOverridesReachOutOfIt()
    {
        // An id inside a copy is reached through the id of the copy: 'left/hinge' is the component
        // 'hinge' in the copy 'left'. The bare id 'left' fits both a SceneObject field and, in the
        // Doors list, a component field, where 'right' yields the Door on that object. The
        // overrides are part of the level's document, so their ids 'level' and 'right' are looked
        // up there and not inside the piece.
        var (w, root) = Load("""
            {'objects':[{'name':'Level','id':'level','components':[{'type':'Door','fields':{
                'Target':{'ref':'left'},'Hinge':{'ref':'left/hinge'},'Anchor':{'ref':'right/hingeObject'},
                'Doors':[{'ref':'left/door'},{'ref':'right'}]}}],
              'children':[
                {'template':'Pieces/Door','name':'Left','id':'left','overrides':{'Door':{'Target':{'ref':'level'},'Doors':[{'ref':'right'}]}}},
                {'template':'Pieces/Door','name':'Right','id':'right'}]}]}
            """);
        using (w)
        {
            Assert.Empty(Errors(w));
            var main = root.GetComponent<Door>()!;
            var left = root.Transform.Find("Left")!.Owner;
            var right = root.Transform.Find("Right")!.Owner;
            Assert.Same(left, main.Target);
            Assert.Same(left.Transform.Find("Hinge")!.Owner.GetComponent<Hinge>(), main.Hinge);
            Assert.Same(right.Transform.Find("Hinge"), main.Anchor);
            // The list mixes both forms, 'left/door' naming the component and 'right' naming the
            // object, and both entries end as Door components in document order.
            Assert.Equal([left.GetComponent<Door>()!, right.GetComponent<Door>()!], main.Doors);
            Assert.Same(root, left.GetComponent<Door>()!.Target);
            Assert.Equal([right.GetComponent<Door>()!], left.GetComponent<Door>()!.Doors);

            // A copy of the whole level keeps every reference inside the copy.
            var copy = w.Instantiate(root);
            var copiedMain = copy.GetComponent<Door>()!;
            Assert.Same(copy.Transform.Find("Left")!.Owner, copiedMain.Target);
            Assert.Same(copy.Transform.Find("Left/Hinge")!.Owner.GetComponent<Hinge>(), copiedMain.Hinge);
            // The override pointed at the original root. In the copy it must point at the copied
            // root, otherwise a cloned level would still act on the first one.
            Assert.Same(copy, copy.Transform.Find("Left")!.Owner.GetComponent<Door>()!.Target);
        }
    }

    [Fact]
    public void ACopyAddsComponentsAndChildrenAfterTheTemplatesOwn()
    {
        // Angle is given a reference on purpose, which a number field cannot take. The test thus
        // also shows that a bad field costs one error line while its component and the children
        // after it still load. The added child refers to the copy it hangs under through that
        // copy's id 'd'.
        var (w, root) = Load("""
            {'objects':[{'name':'Level','children':[
              {'template':'Pieces/Door','id':'d','components':[{'type':'InitProbe'},{'type':'Hinge','fields':{'Angle':{'ref':'x'}}}],
               'children':[{'name':'Handle','components':[{'type':'Door','fields':{'Hinge':{'ref':'d/hinge'},'Target':{'ref':'d'}}}]}]}]}]}
            """);
        using (w)
        {
            var door = root.Transform.Find("Door")!.Owner;
            // Transform is left out of the comparison. The Door of the piece comes first, followed
            // by the two added components in the order they are written.
            Assert.Equal(["Door", "InitProbe", "Hinge"], door.Components.Where(c => c is not Transform).Select(c => c.GetType().Name));
            // The names are read by child index, so this checks sibling order and not just
            // presence.
            Assert.Equal(["Hinge", "Handle"], Enumerable.Range(0, door.Transform.ChildCount).Select(i => door.Transform.GetChild(i).Owner.Name));
            var handle = door.Transform.Find("Handle")!.Owner.GetComponent<Door>()!;
            Assert.Same(door.GetComponent<Door>()!.Hinge, handle.Hinge);
            Assert.Same(door, handle.Target);
            Assert.Equal(["content/resources/Level.json: object 'Level/Door' field 'Angle' of Hinge: expected a number"], Errors(w));
        }
    }

    [Fact]
    public void TemplatesNestAndQualifiedIdsReachThroughEveryLevel()
    {
        // Two layers of overrides meet on the front door. Count goes from 1 in the door piece to 2
        // in the room and 8 in the level, so the outermost document wins. Speed stops at the
        // room's 3 because the level does not mention it. Ids chain in the same way, one step per
        // copy: 'room/front/hinge'.
        var (w, root) = Load(
            """
            {'objects':[{'name':'Level','components':[{'type':'Door','fields':{'Hinge':{'ref':'room/front/hinge'},'Target':{'ref':'room/front'}}}],
              'children':[{'template':'Pieces/Room','id':'room','overrides':{'Front/Door':{'Count':8},'Front/Hinge/Hinge':{'Angle':60}}}]}]}
            """,
            ("resources/Pieces/Room.json", J("""
                {'objects':[{'name':'Room','children':[
                  {'template':'Pieces/Door','name':'Front','id':'front','overrides':{'Door':{'Count':2,'Speed':3}}},
                  {'template':'Pieces/Door','name':'Back'}]}]}
                """)));
        using (w)
        {
            Assert.Empty(Errors(w));
            var front = DoorOf(root, "Room/Front");
            Assert.Equal((8, 3f, 60f), (front.Count, front.Speed, front.Hinge!.Angle));
            // The back door has no overrides at either level, so it keeps the door piece's 1, 2
            // and 30.
            Assert.Equal((1, 2f, 30f), (DoorOf(root, "Room/Back").Count, DoorOf(root, "Room/Back").Speed, DoorOf(root, "Room/Back").Hinge!.Angle));
            Assert.Same(front.Hinge, root.GetComponent<Door>()!.Hinge);
            Assert.Same(front.Owner, root.GetComponent<Door>()!.Target);
        }
    }

    /// <summary>
    /// Each case puts one mistake in a copy and gives the part of the message that must appear. The
    /// object path in it uses the copy's name, or the template's own name when the copy gives none,
    /// as in 'Level/Broken'. A template that cannot be found or parsed still gets an object path in
    /// the message.
    /// </summary>
    [Theory]
    [InlineData("{'template':'Pieces/Gate'}", "object 'Level/Gate' key 'template': template 'Pieces/Gate' not found")]
    [InlineData("{'template':'Pieces/Broken'}", "object 'Level/Broken' key 'template': content/resources/Pieces/Broken.json: unreadable JSON")]
    [InlineData("{'template':'../../etc/hostname'}", "key 'template': content/resources/../../etc/hostname.json: the path leaves the content folder")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Knob/Door':{'Speed':1}}}", "object 'Level/D' overrides 'Knob/Door': the copy of 'Pieces/Door' has no object 'Knob'")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Hinge/Door':{'Speed':1}}}", "object 'Level/D' overrides 'Hinge/Door': object 'Hinge' of the copy has no Door")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Dor':{'Speed':1}}}", "object 'Level/D' overrides 'Dor': component 'Dor': unknown component type")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Door':{'Sped':1}}}", "object 'Level/D' field 'Sped' of Door: unknown field")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Hinge/Hinge':{'Angle':'wide'}}}", "object 'Level/D/Hinge' field 'Angle' of Hinge: expected a number")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Door':{'Stats':{'Lives':'x'}}}}", "object 'Level/D' field 'Stats.Lives' of Door: expected a whole number")]
    [InlineData("{'template':'Pieces/Door','name':'D','overrides':{'Door':3}}", "object 'Level/D' overrides 'Door': expected \"Child/Type\": {fields}")]
    [InlineData("{'name':'D','overrides':{'Door':{}}}", "object 'Level/D' key 'overrides': only a copy of a template has overrides")]
    [InlineData("{'template':7}", "key 'template': expected a template's resource path")]
    public void EachMistakeInACopyIsOneLineNamingFileObjectAndKey(string copy, string expected)
    {
        // The sound copy after the faulty one shows that loading goes on past the mistake.
        // Broken.json already uses double quotes and stops in the middle of an array, so it cannot
        // be parsed.
        var (w, root) = Load("{'objects':[{'name':'Level','children':[" + copy + ",{'template':'Pieces/Door','name':'Good'}]}]}",
            ("resources/Pieces/Broken.json", "{\"objects\":["));
        using (w)
        {
            var line = Assert.Single(Errors(w));
            // The line starts with the level's file even when the template is the unreadable one,
            // because the level holds the key that asked for it.
            Assert.StartsWith("content/resources/Level.json: ", line);
            Assert.Contains(expected, line);
            Assert.Equal(30f, DoorOf(root, "Good").Hinge!.Angle);
        }
    }

    [Fact]
    public void AMistakeInsideTheTemplateNamesTheTemplatesFile()
    {
        var (w, root) = Load("{'objects':[{'name':'Level','children':[{'template':'Pieces/Bad'}]}]}",
            ("resources/Pieces/Bad.json", J("{'objects':[{'name':'Bad','components':[{'type':'Door','fields':{'Speed':'x','Count':3}}]}]}")));
        using (w)
        {
            // Here the fault lies in the piece's own fields, so the line names the piece's file
            // and counts the object path from the piece's root: 'Bad', not 'Level/Bad'. Count is
            // still read after the failed Speed.
            Assert.Equal(["content/resources/Pieces/Bad.json: object 'Bad' field 'Speed' of Door: expected a number"], Errors(w));
            Assert.Equal(3, DoorOf(root, "Bad").Count);
        }
    }

    /// <summary>
    /// The message belongs to the document holding the copy that closes the circle, and the
    /// brackets list the chain from the first template. In the second case A includes B and B
    /// includes A, so the line names B.json and shows A &gt; B &gt; A.
    /// </summary>
    [Theory]
    [InlineData("resources/Level.json", "{'objects':[{'name':'Level','children':[{'template':'Level'},{'name':'Rest'}]}]}",
        "content/resources/Level.json: object 'Level/Level' key 'template': template 'Level' includes itself (Level > Level)")]
    [InlineData("resources/Pieces/A.json", "{'objects':[{'name':'A','children':[{'template':'Pieces/B'}]}]}",
        "content/resources/Pieces/B.json: object 'B/A' key 'template': template 'Pieces/A' includes itself (Pieces/A > Pieces/B > Pieces/A)")]
    // Added children are the copy's document's: a copy of the template itself among them is a cycle only there.
    [InlineData("resources/Pieces/A.json", "{'objects':[{'name':'A','children':[{'template':'Pieces/Door','children':[{'template':'Pieces/A'}]}]}]}",
        "content/resources/Pieces/A.json: object 'A/Door/A' key 'template': template 'Pieces/A' includes itself (Pieces/A > Pieces/A)")]
    public void ATemplateThatIncludesItselfIsRefusedAndTheRestLoads(string path, string text, string expected)
    {
        using var w = TestWorld.Create();
        // B.json is present in each case. In the first and third nothing asks for it, so its
        // reference to A adds no error line.
        w.Content = Library(
            ("resources/Pieces/Door.json", DoorPiece),
            (path, J(text)),
            ("resources/Pieces/B.json", J("{'objects':[{'name':'B','children':[{'template':'Pieces/A'}]}]}")));
        var root = w.Content.LoadTemplate(w, path == "resources/Level.json" ? "Level" : "Pieces/A")!;
        Assert.Equal([expected], Errors(w));
        Assert.NotNull(root);
    }

    [Fact]
    public void ACopyMayAddCopiesOfItsOwnTemplateAmongItsChildren()
    {
        // The level's door holds a door that holds a door; the room piece does the same inside itself.
        var (w, root) = Load("""
            {'objects':[{'name':'Level','children':[
              {'template':'Pieces/Door','name':'Outer','children':[
                {'template':'Pieces/Door','name':'Middle','overrides':{'Door':{'Speed':5}},'children':[{'template':'Pieces/Door','name':'Inner'}]}]},
              {'template':'Pieces/Room'}]}]}
            """,
            ("resources/Pieces/Room.json", J("{'objects':[{'name':'Room','children':[{'template':'Pieces/Door','children':[{'template':'Pieces/Door','name':'Inside'}]}]}]}")));
        using (w)
        {
                Assert.Empty(Errors(w));
            Assert.Equal(5f, DoorOf(root, "Outer/Middle").Speed);
            var inner = DoorOf(root, "Outer/Middle/Inner");
            Assert.Equal(2f, inner.Speed);
            // Each copy's references point into its own objects.
            Assert.Same(root.Transform.Find("Outer/Middle/Inner/Hinge")!.Owner.GetComponent<Hinge>(), inner.Hinge);
            Assert.NotNull(DoorOf(root, "Room/Door/Inside").Hinge);
        }
    }

    [Fact]
    public void CopiesNestOnlySoDeep()
    {
        // Builds a chain of 21 files in which N0 includes N1 and so on, up to N20, which includes
        // nothing. The doubled braces are literal braces inside the interpolated string.
        var files = new List<(string, string)>();
        for (int i = 0; i < 20; i++)
            files.Add(($"resources/N{i}.json", J($"{{'objects':[{{'name':'N{i}','children':[{{'template':'N{i + 1}'}}]}}]}}")));
        files.Add(("resources/N20.json", J("{'objects':[{'name':'N20'}]}")));
        using var w = TestWorld.Create();
        w.Content = Library([.. files]);
        var root = w.Content.LoadTemplate(w, "N0")!;
        Assert.Contains("templates nest deeper than 16", Assert.Single(Errors(w)));
        // The path N1/N2/.../N16 must exist below N0, so sixteen nested copies load and the next
        // one, N17, is refused. Because loading stops there, only one error line appears.
        Assert.NotNull(root.Transform.Find(string.Join('/', Enumerable.Range(1, 16).Select(i => $"N{i}"))));
    }

    [Fact]
    public void CopiesInASceneAreInitialisedParentsFirstInDocumentOrder()
    {
        using var w = TestWorld.Create();
        w.Content = Library(
            ("build.json", J("{'scenes':['Main']}")),
            ("scenes/Main.json", J("""
                {'objects':[{'name':'Top','components':[{'type':'InitProbe'}],'children':[
                  {'template':'Probe','name':'First','children':[{'name':'Added','components':[{'type':'InitProbe'}]}]},
                  {'template':'Probe','name':'Second'}]}]}
                """)),
            ("resources/Probe.json", J("{'objects':[{'name':'Probe','components':[{'type':'InitProbe'}],'children':[{'name':'Inner','components':[{'type':'InitProbe'}]}]}]}")));
        w.Content.RegisterScenes(w);
        w.Scenes.LoadScene("Main");
        w.Frames(1);
        // Each object comes before its children, and a copy is finished before its next sibling
        // starts. Within 'First', the template's child 'Inner' precedes the added child. The log
        // shows 'First' and not 'Probe', so the copy's name is already set when Initialize runs.
        Assert.Equal(["Top", "First", "Inner", "Added", "Second", "Inner"], InitOrder(w));
        Assert.Empty(Errors(w));
    }

    /// <summary>
    /// Three things that might validate again follow the first load: a second request for the
    /// template, a scene with its own probe, and an instance made from the root. None of them may
    /// add a line.
    /// </summary>
    [Fact]
    public void A_template_validates_its_components_once_as_it_loads_with_its_copies_overrides_and_a_scene_does_not()
    {
        var (w, root) = Load("""
            {'objects':[{'name':'Level','components':[{'type':'ValidatedProbe','fields':{'Size':2}}],'children':[
              {'template':'Pieces/Board','name':'Wide','overrides':{'ValidatedProbe':{'Size':5}}}]}]}
            """, ("resources/Pieces/Board.json", J("{'objects':[{'name':'Board','components':[{'type':'ValidatedProbe','fields':{'Size':3}}]}]}")),
            ("build.json", J("{'scenes':['Yard']}")), ("scenes/Yard.json", J("{'objects':[{'name':'Yard','components':[{'type':'ValidatedProbe'}]}]}")));
        using (w)
        {
            // The second request returns the same root, so the template is kept after its first
            // load and not built again.
            Assert.Same(root, w.Content.LoadTemplate(w, "Level"));
            w.Content.RegisterScenes(w);
            Assert.True(w.Scenes.LoadScene("Yard"));
            // A frame runs after LoadScene, as in the other scene tests, so a validation by the
            // scene would be in the log before it is read.
            w.Step(1f / 60f);
            w.Instantiate(root);

            var lines = w.Log.Lines.Where(l => l.Text.StartsWith("validate ", StringComparison.Ordinal)).Select(l => l.Text).ToList();
            // The copy reports 5 and not the 3 of its piece, so validation runs after the
            // overrides are applied.
            Assert.Equal(["validate Level 2 in scene False", "validate Wide 5 in scene False"], lines);
        }
    }
}
