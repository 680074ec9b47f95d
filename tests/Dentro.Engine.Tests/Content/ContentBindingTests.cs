/*
 * Loads documents through the content library and compares the resulting objects with the values
 * written in them. The main test follows one large document through two stages: loading builds a
 * dormant template, then instantiating makes a live copy whose components initialise and whose
 * references stay inside that copy. The remaining tests cover sharing between worlds and the
 * mapping between layer names, numbers and masks.
 */
using Dentro.Engine.Core;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

public class ContentBindingTests
{
    /// <summary>Shares its short name with another fixture type, so only its full name resolves.</summary>
    public sealed class Twin : Component
    {
        public int Value;
    }

    /// <summary>
    /// Some values are left short on purpose to show the defaults: the root position has no z,
    /// Stats has no Speed, and each entry in Ranges gives only one end. The InitProbe components
    /// record the order of initialisation.
    /// </summary>
    private static readonly string Level = J("""
        {'objects':[
          {'name':'Level','id':'level','tag':'Finish','layer':'Platform','position':[1,2],'rotation':90,'scale':[2,3],
           'components':[{'type':'InitProbe'}],
           'children':[
             {'name':'Door','id':'door','layer':9,'position':[4,5,6],
              'components':[
                {'type':'InitProbe'},
                {'type':'Door','id':'main-door','enabled':false,'fields':{
                  'Speed':2.5,'Count':-3,'Big':5000000000,'Small':200,'Precise':0.125,'Mood':'Angry',
                  'Size':[1,2],'Offset':[1,2,3],'Extra':[1,2,3,4],'Tint':'#FF000080','Shade':[0,0.5,1],
                  'Area':[1,2,3,4],'Turn':[0,0,45],'Steps':[3,1,2],'Words':['a','b'],
                  'Stats':{'Lives':9,'Path':[[1,1],[2,2]],'Home':{'ref':'level'}},
                  'Range':{'Min':-1,'Max':1},'Ranges':[{'Min':1},{'Max':2}],
                  'Curve':[[0,0],[1,2,0.5,0.5]],'Other':{'keys':[{'time':1,'value':4}]},
                  'Fade':{'colors':[[0,'#000000'],[1,'#FFFFFF']],'alphas':[[0,1],[1,0]]},
                  'Target':{'ref':'hinge'},'Anchor':{'ref':'level'},'Hinge':{'ref':'hinge'},
                  'HingeById':{'ref':'the-hinge'},'Doors':[{'ref':'main-door'},{'ref':'door'}],'_locked':true}},
                {'type':'Dentro.Engine.Tests.Content.ContentBindingTests.Twin','fields':{'Value':4}}
              ],
              'children':[
                {'name':'Hinge','id':'hinge','components':[{'type':'InitProbe'},{'type':'Hinge','id':'the-hinge','fields':{'Angle':30}}]}
              ]},
             {'name':'Off','active':false,'components':[{'type':'InitProbe'}]},
             {'name':'Exit','components':[{'type':'InitProbe'}]}
           ]}
        ]}
        """);

    [Fact]
    public void DocumentBindsEveryKindOfValueAndInstantiatesParentsFirst()
    {
        using var w = TestWorld.Create();
        w.Content = Library(("resources/Level/Level 1.json", Level));
        var template = w.Content.LoadTemplate(w, "Level/Level 1")!;
        Assert.Empty(Errors(w));
        // A loaded template stays dormant: no probe has run, a second load returns the same
        // object, and even a search that includes inactive objects does not find its door.
        Assert.Empty(InitOrder(w));
        Assert.Same(template, w.Content.LoadTemplate(w, "Level/Level 1"));
        Assert.Null(w.FindFirst<Door>(includeInactive: true));

        var level = w.Instantiate(template);
        // Parents come before children and siblings keep document order. Off is absent because it
        // is inactive, while Door is listed although its Door component is disabled, since the
        // probe beside it is not.
        Assert.Equal(["Level(Clone)", "Door", "Hinge", "Exit"], InitOrder(w));

        Assert.Equal(("Finish", Layers.Platform), (level.Tag, level.Layer));
        Assert.Equal(new Vector3(1, 2, 0), level.Transform.LocalPosition);
        Assert.Equal(90f, level.Transform.LocalEulerAngles.z, 3);
        // A missing z becomes 1 for scale but 0 for position.
        Assert.Equal(new Vector3(2, 3, 1), level.Transform.LocalScale);
        var doorObj = level.Transform.Find("Door")!.Owner;
        Assert.Equal(Layers.Player, doorObj.Layer);
        Assert.False(level.Transform.Find("Off")!.Owner.ActiveSelf);

        var d = doorObj.GetComponent<Door>()!;
        Assert.False(d.Enabled);
        // 5000000000 does not fit in 32 bits, so Big shows that long values are read at full
        // width.
        Assert.Equal((2.5f, -3, 5000000000L, (byte)200, 0.125, Mood.Angry), (d.Speed, d.Count, d.Big, d.Small, d.Precise, d.Mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (d.Size, d.Offset, d.Extra));
        // The last two hex digits are alpha: 80 is 128 of 255. A colour without alpha, like Shade,
        // becomes opaque.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), d.Tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), d.Shade);
        Assert.Equal(new Rect(1, 2, 3, 4), d.Area);
        Assert.Equal(45f, d.Turn.EulerAngles.z, 3);
        Assert.Equal([3, 1, 2], d.Steps);
        Assert.Equal(["a", "b"], d.Words);
        Assert.Equal((9, 0f), (d.Stats.Lives, d.Stats.Speed));
        Assert.Equal([new Vector2(1, 1), new Vector2(2, 2)], d.Stats.Path);
        Assert.Equal((-1f, 1f), (d.Range.Min, d.Range.Max));
        Assert.Equal([(1f, 0f), (0f, 2f)], d.Ranges.Select(r => (r.Min, r.Max)));
        Assert.Equal(2f, d.Curve.Evaluate(1f));
        Assert.Equal(0.5f, d.Curve[1].inTangent);
        // The only key is at time 1, so evaluating before it gives that key's value, 4.
        Assert.Equal(4f, d.Other.Evaluate(0f));
        Assert.Equal(0.5f, d.Fade.Evaluate(0.5f).r, 3);
        Assert.Equal(0.5f, d.Fade.Evaluate(0.5f).a, 3);
        Assert.True(d.Locked);
        Assert.Equal(4, doorObj.GetComponent<ContentBindingTests.Twin>()!.Value);

        // References point into the copy, never back into the template.
        var hingeObj = doorObj.Transform.Find("Hinge")!.Owner;
        var hinge = hingeObj.GetComponent<Hinge>()!;
        Assert.Equal(30f, hinge.Angle);
        Assert.Same(hingeObj, d.Target);
        // The field's type decides what a reference yields. The id 'level' names an object, so
        // Anchor receives its transform while Home receives the object itself.
        Assert.Same(level.Transform, d.Anchor);
        Assert.Same(hinge, d.Hinge);
        // Hinge was found through the id of its object and HingeById through the id of the
        // component, and both lead to the same instance.
        Assert.Same(hinge, d.HingeById);
        Assert.Equal([d, d], d.Doors);
        Assert.Same(level, d.Stats.Home);

        var second = w.Instantiate(template);
        var d2 = second.Transform.Find("Door")!.Owner.GetComponent<Door>()!;
        // Each copy is wired to its own objects, so instances do not share references.
        Assert.NotSame(d.Hinge, d2.Hinge);
        Assert.Same(second, d2.Stats.Home);
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void TemplatesAreBuiltPerWorldFromOneParsedDocument()
    {
        var lib = Library(("resources/Pair.json", J("{'objects':[{'name':'A'},{'name':'B'}]}")));
        using var w1 = TestWorld.Create();
        var t1 = lib.LoadTemplate(w1, "Pair")!;
        using var w2 = TestWorld.Create();
        var t2 = lib.LoadTemplate(w2, "Pair")!;
        Assert.NotSame(t1, t2);
        Assert.Same(w2, t2.World);
        // A document with several top-level objects is wrapped in a root named after its file.
        // With a single one, as in the level test, that object is the template.
        Assert.Equal("Pair", t2.Name);
        Assert.Equal(["A", "B"], new[] { t2.Transform.GetChild(0).Owner.Name, t2.Transform.GetChild(1).Owner.Name });
        // The parsed document is cached by the library, while templates are built anew for each
        // world.
        Assert.Same(lib.ReadDocument("resources/Pair.json"), lib.ReadDocument("resources/Pair.json"));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Platform", 8)]
    [InlineData("Player", 9)]
    [InlineData("Tool", 10)]
    [InlineData("BlackOverlay", 11)]
    public void LayerNamesMapBothWays(string name, int layer)
    {
        Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(name, Layers.LayerToName(layer));
        // A mask has one bit per layer, so Platform, number 8, gives 256.
        Assert.Equal(1 << layer, Layers.GetMask(name));
    }

    [Fact]
    public void LayerMasksCombineNamesAndIgnoreUnknownOnes()
    {
        // The unknown name adds no bit, leaving 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), Layers.GetMask("Platform", "Player", "Lava"));
        // Names are case sensitive. Numbers without a name, whether unused like 3 or out of range
        // like 32, give an empty string.
        Assert.Equal(-1, Layers.NameToLayer("player"));
        Assert.Equal(string.Empty, Layers.LayerToName(3));
        Assert.Equal(string.Empty, Layers.LayerToName(32));
    }
}
