using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

/// <summary>A headless world with a 1920 × 1080 overlay canvas at scale 1 (canvas units are screen pixels, origin at the centre).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int sortingOrder = 0)
    {
        World = TestWorld.Create();
        World.Rendering.ScreenWidth = 1920;
        World.Rendering.ScreenHeight = 1080;
        Canvas = AddCanvas("Canvas", sortingOrder);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortingOrder)
    {
        var c = World.CreateObject(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element of the given size whose centre is at (x, y) from its parent's centre.</summary>
    public RectTransform Element(string name, Component parent, float x, float y, float w, float h)
    {
        var o = World.CreateObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Element<T>(string name, Component parent, float x, float y, float w, float h) where T : Component, new() =>
        Element(name, parent, x, y, w, h).Owner.AddComponent<T>();

    /// <summary>Screen point of a canvas point (canvas centre at 960, 540).</summary>
    public static Vector2 Screen(float x, float y) => new(960f + x, 540f + y);

    public void Down(float x, float y) => World.Input.Enqueue(InputEvent.Down(960f + x, 540f + y));

    public void Drag(float x, float y) => World.Input.Enqueue(InputEvent.Move(960f + x, 540f + y));

    public void Up(float x, float y) => World.Input.Enqueue(InputEvent.Up(960f + x, 540f + y));

    public void Frame() => World.Frames(1);

    public void Dispose() => World.Dispose();
}
