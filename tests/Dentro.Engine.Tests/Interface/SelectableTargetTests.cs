using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

/// <summary>
/// A selectable with no target set tints the graphic on its own object, which it keeps between asks: the kept one
/// follows graphics added, destroyed at once, destroyed at the frame's end and a target set and then lost.
/// </summary>
public class SelectableTargetTests
{
    [Fact]
    public void KeptOwnGraphicFollowsTheObjectsComponents()
    {
        using var ui = new UiFixture();
        var image = ui.Element<Image>("Button", ui.Canvas, 0, 0, 100, 50);
        var owner = image.Owner;
        var button = owner.AddComponent<Selectable>();
        Assert.Same(image, button.TargetGraphic);

        EngineObject.DestroyImmediate(image);
        Assert.Null(button.TargetGraphic);

        var text = owner.AddComponent<Text>();
        Assert.Same(text, button.TargetGraphic);

        var other = ui.Element<Image>("Other", ui.Canvas, 0, 0, 10, 10);
        button.TargetGraphic = other;
        Assert.Same(other, button.TargetGraphic);
        EngineObject.DestroyImmediate(other.Owner);
        Assert.Same(text, button.TargetGraphic);

        EngineObject.Destroy(text);
        Assert.Same(text, button.TargetGraphic);
        ui.Frame();
        Assert.Null(button.TargetGraphic);
        Assert.Equal(owner.GetComponent<Graphic>(), button.TargetGraphic);
    }
}
