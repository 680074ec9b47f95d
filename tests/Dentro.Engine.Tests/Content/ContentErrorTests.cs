/*
 * Checks that one bad value costs only itself: it is logged as a single line naming the file,
 * object and field, and everything around it still loads. LoadBroken puts the bad piece into an
 * otherwise good document, and AssertOneErrorAndRestLoaded checks the log and the good neighbours.
 * Later tests cover documents that fail as a whole, missing templates, and the rules for resolving
 * component type names.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Messages put 'content/' before the library's own path, so this must follow the path used in
    /// LoadBroken.
    /// </summary>
    private const string File = "content/resources/Broken.json";

    /// <summary>Level/Door with good values around one broken piece, and a good sibling object after it.</summary>
    private static (World World, SceneObject? Level) LoadBroken(string doorKeys, string extraComponent)
    {
        // The pieces are spliced in as they are, so doorKeys must end with a comma and
        // extraComponent must begin with one; empty strings leave the document valid. Three braces
        // mark an insertion, which keeps the JSON braces literal.
        var doc = J($$$"""
            {'objects':[{'name':'Level','id':'level','children':[
              {'name':'Door','id':'door',{{{doorKeys}}}'components':[
                {'type':'Hinge','id':'hinge','fields':{'Angle':5}},
                {'type':'Door','id':'main','fields':{'Count':7}}{{{extraComponent}}}]},
              {'name':'Other','components':[{'type':'Hinge','fields':{'Angle':6}}]}]}]}
            """);
        var w = TestWorld.Create();
        w.Content = Library(("resources/Broken.json", doc));
        // The world is returned undisposed because the template lives in it. The caller must
        // dispose it after its checks.
        return (w, w.Content.LoadTemplate(w, "Broken"));
    }

    private static void AssertOneErrorAndRestLoaded(World w, SceneObject? level, string expected)
    {
        var errors = Errors(w);
        // Exactly one line is allowed, so a follow-on error caused by the first one also fails the
        // test.
        var line = Assert.Single(errors);
        Assert.StartsWith($"{File}: object 'Level/Door' ", line);
        Assert.Contains(expected, line);
        Assert.NotNull(level);
        var door = level.Transform.Find("Door")!.Owner;
        Assert.Equal(5f, door.GetComponent<Hinge>()!.Angle);
        // This finds the first Door on the object, the good one; a broken extra component comes
        // after it. Count 7 therefore shows that the neighbour was not disturbed.
        Assert.Equal(7, door.GetComponent<Door>()!.Count);
        Assert.Equal(6f, level.Transform.Find("Other")!.Owner.GetComponent<Hinge>()!.Angle);
    }

    /// <summary>
    /// Each row adds one faulty component after the two good ones. Nested values are named by path,
    /// with list positions counted from zero, so 'two' in [1,'two',3] is Steps[1]. Numbers fail
    /// either on their type or on a declared limit: 300 does not fit a byte and 1e39 exceeds a
    /// float, while 32768 fits Points but lies outside 1..64. The duplicate id row clashes with the
    /// hinge that LoadBroken already defines.
    /// </summary>
    [Theory]
    [InlineData("{'type':'NoSuchThing'}", "component 'NoSuchThing': unknown component type")]
    [InlineData("{'type':'Transform'}", "component 'Transform': the transform is set by")]
    [InlineData("{'type':'Twin'}", "component 'Twin': ambiguous component type (give the full name: ")]
    [InlineData("{'type':'Door','fields':{'Sped':1}}", "field 'Sped' of Door: unknown field")]
    [InlineData("{'type':'Door','fields':{'Speed':'fast'}}", "field 'Speed' of Door: expected a number")]
    [InlineData("{'type':'Door','fields':{'Small':300}}", "field 'Small' of Door: expected a whole number that fits Byte")]
    [InlineData("{'type':'Door','fields':{'Offset':[1]}}", "field 'Offset' of Door: expected [x,y] or [x,y,z]")]
    [InlineData("{'type':'Door','fields':{'Tint':'red'}}", "field 'Tint' of Door: expected \"#RRGGBB\"")]
    [InlineData("{'type':'Door','fields':{'Mood':'Sleepy'}}", "field 'Mood' of Door: unknown Mood value 'Sleepy'")]
    [InlineData("{'type':'Door','fields':{'Stats':{'Lives':'x'}}}", "field 'Stats.Lives' of Door: expected a whole number")]
    [InlineData("{'type':'Door','fields':{'Steps':[1,'two',3]}}", "field 'Steps[1]' of Door: expected a whole number")]
    [InlineData("{'type':'Door','fields':{'Curve':[[0]]}}", "field 'Curve' of Door: expected a key")]
    [InlineData("{'type':'Door','fields':{'Target':'door'}}", "field 'Target' of Door: expected {\"ref\":\"id\"}")]
    [InlineData("{'type':'Door','fields':{'Target':{'ref':'nobody'}}}", "field 'Target' of Door: unresolved reference 'nobody'")]
    [InlineData("{'type':'Door','fields':{'Hinge':{'ref':'main'}}}", "field 'Hinge' of Door: 'main' is a Door, not a Hinge")]
    [InlineData("{'type':'Door','fields':{'Hinge':{'ref':'level'}}}", "field 'Hinge' of Door: object 'level' has no Hinge")]
    [InlineData("{'type':'Door','fields':{'Doors':[{'ref':'main'},{'ref':'gone'}]}}", "field 'Doors[1]' of Door: unresolved reference 'gone'")]
    [InlineData("{'type':'Door','fields':{'Points':32768}}", "field 'Points' of Door: 32768 is outside the limit 1..64")]
    [InlineData("{'type':'Door','fields':{'Points':0}}", "field 'Points' of Door: 0 is outside the limit 1..64")]
    [InlineData("{'type':'Door','fields':{'Ratio':2.75}}", "field 'Ratio' of Door: 2.75 is outside the limit -0.5..2.5")]
    [InlineData("{'type':'Door','fields':{'Speed':1e39}}", "field 'Speed' of Door: 1e39 is too large for Single")]
    [InlineData("{'type':'Door','fields':{'Precise':-1e400}}", "field 'Precise' of Door: -1e400 is too large for Double")]
    [InlineData("{'type':'Door','fields':{'Size':[1e39,0]}}", "field 'Size' of Door: expected [x,y]")]
    [InlineData("{'type':'Door','id':'hinge'}", "component 'Door': duplicate id 'hinge'")]
    [InlineData("{'type':'Door','enabled':'no'}", "component 'Door' key 'enabled': expected true or false")]
    public void EachBrokenValueIsOneLineNamingFileObjectAndField(string component, string expected)
    {
        var (w, level) = LoadBroken("", "," + J(component));
        using (w)
            AssertOneErrorAndRestLoaded(w, level, expected);
    }

    /// <summary>
    /// The text and the list are one past their limits, built from the ContentLimits constants. The
    /// messages spell the numbers out, so changing a limit means changing them too. The rate
    /// appears as 2.1474836E+09 because it is formatted as a float.
    /// </summary>
    public static TheoryData<string, string> Oversized => new()
    {
        { "{'type':'Door','fields':{'Words':['" + new string('x', ContentLimits.MaxText + 1) + "']}}", "field 'Words[0]' of Door: a text of 4097 characters is over the limit of 4096" },
        { "{'type':'Door','fields':{'Steps':[" + string.Join(',', Enumerable.Repeat("1", ContentLimits.MaxItems + 1)) + "]}}", "field 'Steps' of Door: a list of 10001 items is over the limit of 10000" },
        { "{'type':'ParticleSystem','fields':{'Emission':{'RateOverTime':2147483648}}}", "field 'Emission.RateOverTime' of ParticleSystem: 2.1474836E+09 is outside the limit 0..10000" },
        { "{'type':'ParticleSystem','fields':{'MaxParticles':268435456}}", "field 'MaxParticles' of ParticleSystem: 268435456 is outside the limit 0..10000" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_text_list_count_or_rate_past_its_limit_is_refused_at_load(string component, string expected)
    {
        var (w, level) = LoadBroken("", "," + J(component));
        using (w)
            AssertOneErrorAndRestLoaded(w, level, expected);
    }

    /// <summary>
    /// Each row puts one bad key on the Door object itself, with the trailing comma LoadBroken
    /// needs. A scale of 1.9e9 is a valid float and fails the limit, whereas 1e39 is too large for
    /// a float and is reported as the wrong kind of value.
    /// </summary>
    [Theory]
    [InlineData("'layer':'Lava',", "key 'layer': unknown layer 'Lava'")]
    [InlineData("'layer':40,", "key 'layer': expected a layer name or a number 0..31")]
    [InlineData("'position':[1],", "key 'position': expected [x,y] or [x,y,z]")]
    [InlineData("'rotation':'left',", "key 'rotation': expected z degrees")]
    [InlineData("'postion':[1,2],", "key 'postion': unknown key")]
    [InlineData("'scale':[1.9e9,100],", "key 'scale': 1.9E+09 is outside the limit -1000000..1000000")]
    [InlineData("'scale':1e39,", "key 'scale': expected [x,y], [x,y,z] or a number")]
    [InlineData("'position':[0,-2000000],", "key 'position': -2000000 is outside the limit -1000000..1000000")]
    [InlineData("'rotation':1e39,", "key 'rotation': expected z degrees")]
    [InlineData("'children':{},", "key 'children': expected a list")]
    public void EachBrokenObjectKeyIsOneLineAndTheObjectKeepsTheRest(string keys, string expected)
    {
        var (w, level) = LoadBroken(J(keys), "");
        using (w)
            AssertOneErrorAndRestLoaded(w, level, expected);
    }

    /// <summary>
    /// The first two rows sit exactly on the ends of 1..64 and -0.5..2.5 and are accepted. The
    /// other two lie outside, and the fields keep their defaults of 6 and 1 instead of being
    /// clamped to the nearest end.
    /// </summary>
    [Theory]
    [InlineData("'Points':1,'Ratio':-0.5", 1, -0.5f)]
    [InlineData("'Points':64,'Ratio':2.5", 64, 2.5f)]
    [InlineData("'Points':65,'Ratio':3", 6, 1f)]
    [InlineData("'Points':-100000,'Ratio':-1e30", 6, 1f)]
    public void LimitsIncludeTheirEndsAndARefusedValueKeepsTheDefault(string fields, int points, float ratio)
    {
        var (w, level) = LoadBroken("", J(",{'type':'Door','fields':{" + fields + "}}"));
        using (w)
        {
            // Index 1 is the added Door; index 0 is the good one that LoadBroken always includes.
            var door = level!.Transform.Find("Door")!.Owner.GetComponentsInChildren<Door>()[1];
            Assert.Equal((points, ratio), (door.Points, door.Ratio));
        }
    }

    [Fact]
    public void ListKeepsItsGoodItemsWhenOneIsBroken()
    {
        var (w, level) = LoadBroken("", J(",{'type':'Door','fields':{'Steps':[1,'two',3],'Speed':4}}"));
        using (w)
        {
            var second = level!.Transform.Find("Door")!.Owner.GetComponentsInChildren<Door>()[1];
            // The bad item is dropped and the list closes up, leaving two items without a gap. The
            // field after it is still read.
            Assert.Equal([1, 3], second.Steps);
            Assert.Equal(4f, second.Speed);
        }
    }

    /// <summary>
    /// In order: cut off, content after the root, a root that is not an object, objects that is not
    /// a list, objects left out, and an empty file. With no usable document to fall back on,
    /// reading throws instead of logging.
    /// </summary>
    [Theory]
    [InlineData("{'objects':[")]
    [InlineData("{'objects':[]} {}")]
    [InlineData("[1,2]")]
    [InlineData("{'objects':{}}")]
    [InlineData("{'name':'Level'}")]
    [InlineData("")]
    public void UnreadableDocumentThrowsOneLineNamingTheFile(string text)
    {
        var lib = Library(("resources/Bad.json", J(text)));
        var e = Assert.Throws<ContentException>(() => lib.ReadDocument("resources/Bad.json"));
        Assert.StartsWith("content/resources/Bad.json: ", e.Message);
        // Keeps a log entry to one line, whatever text the message includes.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The middle row is readable but holds no objects, so there is nothing to build a template
    /// from and it fails like the others.
    /// </summary>
    [Theory]
    [InlineData("{'objects':[")]
    [InlineData("{'objects':[]}")]
    [InlineData("{}")]
    public void BrokenTemplateIsTreatedLikeAMissingOne(string text)
    {
        using var w = TestWorld.Create();
        w.Content = Library(("resources/Level/Bad.json", J(text)));
        Assert.Null(w.Content.LoadTemplate(w, "Level/Bad"));
        // The repeated request gives null again without a second log line, so code that asks
        // repeatedly does not flood the log.
        Assert.Null(w.Content.LoadTemplate(w, "Level/Bad"));
        var line = Assert.Single(Errors(w));
        Assert.StartsWith("content/resources/Level/Bad.json: ", line);
    }

    [Fact]
    public void MissingTemplateLogsOnceAndGivesNull()
    {
        using var w = TestWorld.Create();
        w.Content = Library();
        Assert.Null(w.Content.LoadTemplate(w, "Level/Nope"));
        Assert.Null(w.Content.LoadTemplate(w, "Level/Nope"));
        // The message gives both the file looked for and the name that was requested.
        Assert.Equal(["content/resources/Level/Nope.json: template 'Level/Nope' not found"], Errors(w));
    }

    [Fact]
    public void Only_the_engine_and_registered_assemblies_name_component_types()
    {
        var types = new TypeRegistry();
        // Engine types resolve in a new registry without registration, whereas the test assembly's
        // types stay unknown until it is registered.
        Assert.Equal(typeof(Dentro.Engine.Rendering.Camera), types.Resolve("Camera", out _));
        Assert.Null(types.Resolve("InitProbe", out var problem));
        Assert.Equal("unknown component type", problem);

        types.RegisterAssembly(typeof(InitProbe).Assembly);
        // Registering an assembly twice must change nothing. If its types were entered again,
        // InitProbe would clash with itself and become ambiguous.
        types.RegisterAssembly(typeof(InitProbe).Assembly);
        Assert.Equal(typeof(InitProbe), types.Resolve("InitProbe", out _));
        Assert.Equal(typeof(InitProbe), types.Resolve("Dentro.Engine.Tests.Content.InitProbe", out _));
        // Two fixture types share this short name. The registry refuses to pick one and asks for
        // the full name, which the binding tests use.
        Assert.Null(types.Resolve("Twin", out problem));
        Assert.StartsWith("ambiguous component type", problem);
    }
}
