/*
 * Loads a menu from an in-memory JSON document and checks that its anchored placement and its
 * bound click list work in a running world. A tap goes through the input queue to the button,
 * whose calls land in the Receiver's list, where their order can be compared.
 */
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class InterfaceContentTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = [];

        /// <summary>
        /// The document binds Hide and Pick by name, so renaming either method means changing the
        /// JSON too.
        /// </summary>
        public void Hide() => Calls.Add("Hide");

        public void Pick(int level) => Calls.Add($"Pick {level}");
    }

    private const string Doc = """
        {"objects":[{"name":"Menu","components":[{"type":"Canvas"}],"children":[
          {"name":"Logic","id":"logic","components":[{"type":"Receiver"}]},
          {"name":"Play","id":"play","components":[
            {"type":"RectTransform","fields":{"AnchorMin":[1,1],"AnchorMax":[1,1],"Pivot":[1,1],"SizeDelta":[200,100],"_anchoredPosition":[-20,-20]}},
            {"type":"Image","fields":{"Color":"#FF0000"}},
            {"type":"Button","fields":{"OnClick":{"Calls":[
              {"Target":{"ref":"logic"},"Method":"Hide"},
              {"Target":{"ref":"logic"},"Method":"Pick","Argument":"Int","IntValue":12}]}}}]}
        ]}]}
        """;

    [Fact]
    public void ABoundClickListAndAnchoredPlacementLoadFromContent()
    {
        using var w = TestWorld.Create();
        var lib = ContentLibrary.FromMemory(new Dictionary<string, string> { ["resources/Menu.json"] = Doc });
        // The document names the component type "Receiver", so the type is registered before the
        // template is loaded.
        lib.Types.Register<Receiver>();
        w.Content = lib;
        var menu = w.Instantiate(lib.LoadTemplate(w, "Menu")!);
        var play = menu.Transform.Find("Play")!.Owner;
        var receiver = menu.GetComponentInChildren<Receiver>()!;

        // Top-right corner of the 1920 × 1080 screen, 20 pixels in.
        Assert.Equal(new Rect(1700, 960, 200, 100), play.GetComponent<RectTransform>()!.ScreenRect);
        w.Input.Enqueue(InputEvent.Down(1800, 1000));
        // Down and up are queued for the same frame and must still make one click, which runs both
        // entries in list order.
        w.Input.Enqueue(InputEvent.Up(1800, 1000));
        w.Frames(1);
        Assert.Equal(["Hide", "Pick 12"], receiver.Calls);

        // The game replaces the first entry.
        play.GetComponent<Button>()!.OnClick[0] = () => receiver.Calls.Add("Replaced");
        // Only entry 0 was replaced, so the bound "Pick 12" still runs after it.
        play.GetComponent<Button>()!.Press();
        Assert.Equal(["Hide", "Pick 12", "Replaced", "Pick 12"], receiver.Calls);

        // A copy made at a position stays there.
        var copy = w.Instantiate(play, new Vector3(300, 200, 0), Quaternion.Identity, menu.Transform);
        // The pivot is the top-right corner, so a 200 × 100 copy placed at (300, 200) starts at
        // (100, 100).
        Assert.Equal(new Rect(100, 100, 200, 100), copy.GetComponent<RectTransform>()!.ScreenRect);
    }
}
