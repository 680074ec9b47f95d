/*
 * Feeds damaged documents to the template, scene, build list and material readers and checks that
 * they fail only in the agreed way. Hand-written cases pin the exact error for undecodable text
 * and unreadable materials. The mutation test then makes random edits to valid seeds with Mutate
 * and passes each result to one of the load helpers, which build a new library and world every
 * time so that no state carries over.
 */
using System.Text;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using static Dentro.Engine.Tests.Content.ContentFixtures;

namespace Dentro.Engine.Tests.Content;

/// <summary>Any bytes in a document give the content error naming the file (or a logged, skipped value), never another exception.</summary>
public class ContentBadBytesTests
{
    /// <summary>
    /// A valid document with many kinds of field value, so that random edits land in many different
    /// converters. It also includes the Piece template with overrides, and the reference 'p/h'
    /// reaches the component 'h' inside the instance whose id is 'p'.
    /// </summary>
    private static readonly string Seed = J("""
        {'objects':[{'name':'Level','id':'level','children':[
          {'name':'Door','id':'door','tag':'Finish','layer':'Platform','position':[12,3],'rotation':90,'scale':[2,2],'components':[
            {'type':'Hinge','id':'hinge','fields':{'Angle':30}},
            {'type':'Door','enabled':true,'fields':{
              'Speed':2.5,'Count':4,'Big':5,'Small':6,'Precise':0.5,'Mood':'Angry','Size':[1,2],'Offset':[0,1,0],'Extra':[1,2,3,4],
              'Tint':'#FF8800','Shade':[0.5,0.5,0.5],'Area':[0,0,4,4],'Turn':45,'Steps':[1,2,3],'Words':['a','b'],
              'Stats':{'Lives':3,'Speed':1,'Path':[[0,0],[1,1]],'Home':{'ref':'level'}},'Range':{'Min':1,'Max':2},
              'Ranges':[{'Min':0,'Max':1}],'Curve':[[0,0],[1,1,2,2]],'Other':{'keys':[{'time':0,'value':1}]},
              'Fade':{'colors':[[0,'#FF0000'],[1,'#0000FF']],'alphas':[[0,1],[1,0]]},
              'Target':{'ref':'level'},'Anchor':{'ref':'door'},'Hinge':{'ref':'hinge'},'Doors':[],'Table':'tables/t.csv','_locked':true}}]},
          {'name':'Other','active':false,'children':[{'name':'Deep'}]},
          {'template':'Piece','name':'P','id':'p','position':[1,1],'overrides':{'Hinge':{'Angle':3},'Child/Door':{'Speed':2,'Stats':{'Lives':1}}},
           'children':[{'name':'More','components':[{'type':'Door','fields':{'Hinge':{'ref':'p/h'}}}]}]}]}]}
        """);

    /// <summary>
    /// The names here must match Seed, whose overrides address 'Hinge' and 'Child/Door' and whose
    /// reference needs the id 'h'.
    /// </summary>
    private static readonly string Piece = J("""
        {'objects':[{'name':'Piece','components':[{'type':'Hinge','id':'h'}],'children':[
          {'name':'Child','components':[{'type':'Door','fields':{'Hinge':{'ref':'h'},'Count':2}}]}]}]}
        """);

    /// <summary>
    /// Fragments spliced in as raw bytes: lone surrogate escapes, invalid UTF-8, numbers too large
    /// for a float, values of the wrong kind, stray punctuation and odd paths. "Fuzz" is the name
    /// LoadTemplateAndRun gives the document, so a mutation can make a template include itself.
    /// </summary>
    private static readonly byte[][] Tokens =
    [
        "\"\\uDFFF\""u8.ToArray(), "\"\\uD800x\""u8.ToArray(), [0xFF], [0xC3], [0xED, 0xA0, 0x80], "1e39"u8.ToArray(), "-1e39"u8.ToArray(),
        "null"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(), "\""u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "["u8.ToArray(),
        "{\"ref\":\"door\"}"u8.ToArray(), "\"../../../../etc/hostname\""u8.ToArray(), "{\"asset\":\"tables\"}"u8.ToArray(),
        "99999999999999999999"u8.ToArray(), "true"u8.ToArray(), "[1,2,3,4,5]"u8.ToArray(), "-0"u8.ToArray(), "\"#GG\""u8.ToArray(),
        "{\"objects\":[]}"u8.ToArray(), "/*"u8.ToArray(), "\"\\u0000\""u8.ToArray(), "\"Fuzz\""u8.ToArray(),
        "{\"template\":\"Fuzz\"}"u8.ToArray(), "\"Piece\""u8.ToArray(),
    ];

    /// <summary>
    /// The JSON structure is complete in each case, so only decoding the text can fail. The first
    /// three hold invalid UTF-8 bytes and the last three hold an escaped surrogate without its
    /// partner, placed in values as well as in property names.
    /// </summary>
    public static TheoryData<byte[]> UndecodableTexts => new()
    {
        { [.. "{\"objects\":[{\"name\":\""u8, 0xFF, .. "\"}]}"u8] },
        { [.. "{\"objects\":[{\""u8, 0xC3, .. "\":1}]}"u8] },
        { [.. "{\"objects\":[{\"components\":[{\"type\":\"Door\",\"fields\":{\"Words\":[\""u8, 0xED, 0xA0, 0x80, .. "\"]}}]}]}"u8] },
        { "{\"objects\":[{\"name\":\"\\uDFFF\"}]}"u8.ToArray() },
        { "{\"objects\":[{\"tag\":\"a\\uD800\"}]}"u8.ToArray() },
        { "{\"objects\":[{\"\\uDC00\":1}]}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UndecodableTexts))]
    public void TextThatDoesNotDecodeIsTheContentErrorNamingTheFile(byte[] doc)
    {
        var lib = LibraryWith("resources/Bad.json", doc);
        var e = Assert.Throws<ContentException>(() => lib.ReadDocument("resources/Bad.json"));
        Assert.StartsWith("content/resources/Bad.json: unreadable JSON: ", e.Message);
        Assert.Matches(@"\(byte \d+\)$", e.Message);

        using var w = TestWorld.Create();
        w.Content = lib;
        // The same failure met while loading a template is logged with the identical message and
        // gives null instead of throwing.
        Assert.Null(lib.LoadTemplate(w, "Bad"));
        Assert.Equal([e.Message], Errors(w));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"shader\":\"Sprites/Default\",\"colors\":{")]
    [InlineData("{\"floats\":{\"_Threshold\":\"high\"}}")]
    [InlineData("[]")]
    public void AnUnreadableMaterialIsAMissingAssetNamingTheFile(string text)
    {
        using var w = TestWorld.Create();
        var lib = LibraryWith("materials/m.json", Encoding.UTF8.GetBytes(text));
        Assert.Null(lib.Load<Dentro.Engine.Rendering.Material>("materials/m.json"));
        // The library is never assigned to the world here, yet its log line still arrives in that
        // world's errors.
        Assert.StartsWith("Missing asset materials/m.json: ", Assert.Single(Errors(w)));
    }

    /// <summary>A few random edits: byte changes, cuts, copies and tokens known to trouble readers.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        // Edits work on a copy, since the caller reuses the same seed for every round.
        var bytes = new List<byte>(seed);
        int edits = 1 + random.Next(4);
        // Earlier edits can remove everything. The loop then stops, because indexing an empty list
        // would throw inside the test itself.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 1:
                    // The length is capped at what remains: with 100 bytes and a start at 98, at
                    // most 2 are removed.
                    bytes.RemoveRange(at, System.Math.Min(1 + random.Next(12), bytes.Count - at));
                    break;
                case 2:
                    int len = System.Math.Min(1 + random.Next(40), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, len));
                    break;
                // Draws 3 and 4 both end here, so tokens get two chances in five.
                default:
                    // Replace one value-sized run with a troublesome token.
                    int cut = System.Math.Min(random.Next(8), bytes.Count - at);
                    // The cut may be zero, which makes this a plain insertion. If it removes the
                    // tail, the start equals the new count, which is still a valid place to
                    // insert.
                    bytes.RemoveRange(at, cut);
                    bytes.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                    break;
            }
        }
        return [.. bytes];
    }

    private static ContentLibrary LibraryWith(string path, byte[] bytes)
    {
        // The defaults form a small working library: the build list names the Main scene, and the
        // seeds refer to the table and to Piece.
        var files = new Dictionary<string, byte[]>
        {
            ["build.json"] = "{\"scenes\":[\"Main\"]}"u8.ToArray(),
            ["scenes/Main.json"] = "{\"objects\":[]}"u8.ToArray(),
            ["tables/t.csv"] = "a,b"u8.ToArray(),
            ["resources/Piece.json"] = Encoding.UTF8.GetBytes(Piece),
        };
        // Stored last so that a caller can replace a default, as the scene and build list readers
        // do.
        files[path] = bytes;
        var lib = ContentLibrary.FromMemory(files);
        lib.Types.Register<Hinge>();
        lib.Types.Register<Door>();
        return lib;
    }

    private static void LoadTemplateAndRun(byte[] doc)
    {
        using var w = TestWorld.Create();
        var lib = w.Content = LibraryWith("resources/Fuzz.json", doc);
        var template = lib.LoadTemplate(w, "Fuzz");
        // Null is an accepted outcome for a damaged document. The frame below runs either way, to
        // bring out failures that appear only once the world is running.
        if (template is not null)
            w.Instantiate(template);
        w.Frames(1);
    }

    private static void LoadScenes(ContentLibrary lib)
    {
        using var w = TestWorld.Create();
        w.Content = lib;
        // A content error is a proper result only while registering. The catch covers nothing
        // else, so the same exception from loading the scene or running the frame fails the test.
        try
        {
            lib.RegisterScenes(w);
        }
        catch (ContentException)
        {
            return;
        }
        w.Scenes.LoadScene(0);
        w.Frames(1);
    }

    /// <summary>
    /// The result is dropped because null is as acceptable as a material; only an escaping
    /// exception matters.
    /// </summary>
    private static void LoadMaterial(byte[] doc)
    {
        using var w = TestWorld.Create();
        LibraryWith("materials/m.json", doc).Load<Dentro.Engine.Rendering.Material>("materials/m.json");
    }

    /// <summary>
    /// Pairs a reader name with a valid seed for it. The names must match the switch in the test
    /// below, where an unlisted name falls through to the material reader.
    /// </summary>
    public static TheoryData<string, string> Readers => new()
    {
        { "template", Seed },
        { "scene", Seed },
        { "build list", J("{'scenes':['Main','Other'],'extra':1}") },
        { "material", J("{'shader':'Sprites/Default','colors':{'_Color':'#FFFFFF'},'floats':{'_Threshold':0.5},'textures':{'_MainTex':'tables/t.csv'}}") },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public void SeededMutationsNeverThrowAnythingButTheContentError(string reader, string seedText)
    {
        Action<byte[]> load = reader switch
        {
            "template" => LoadTemplateAndRun,
            "scene" => doc => LoadScenes(LibraryWith("scenes/Main.json", doc)),
            "build list" => doc => LoadScenes(LibraryWith("build.json", doc)),
            _ => LoadMaterial,
        };
        var seed = Encoding.UTF8.GetBytes(seedText);
        // The untouched seed runs first, outside the try, so a broken seed is not reported as a
        // mutation failure.
        load(seed);
        // The fixed seed makes the run repeatable, so the index in a failure message identifies
        // one document. Changing the tokens or the draws in Mutate changes the documents that
        // follow.
        var random = new Random(20);
        for (int i = 0; i < 1500; i++)
        {
            var doc = Mutate(seed, random);
            try
            {
                load(doc);
            }
            catch (Exception e)
            {
                Assert.Fail($"{reader} mutation {i} threw {e.GetType().Name}: {e.Message}\n{Encoding.UTF8.GetString(doc)}");
            }
        }
    }
}
