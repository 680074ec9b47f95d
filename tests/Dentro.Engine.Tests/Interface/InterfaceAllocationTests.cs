using Dentro.Engine.Core;
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class InterfaceAllocationTests
{
    [Fact]
    public void Panels_switched_on_in_play_and_the_first_tap_allocate_nothing()
    {
        // The first world of the process pays the runtime's one-time costs; the second is measured.
        Play(out _);
        long made = Play(out int clicks);
        Assert.Equal(1, clicks);
        Assert.Equal(0, made);
    }

    private static long Play(out int clicks)
    {
        using var ui = new UiFixture();
        var button = ui.Element<Button>("Button", ui.Canvas, 0, 0, 200, 100);
        button.Owner.AddComponent<Image>();
        var counted = new int[1];
        button.OnClick.Add(() => counted[0]++);

        // A level's worth of canvases, made at load and switched off, beyond the few that start on.
        var panels = new SceneObject[12];
        for (int i = 0; i < panels.Length; i++)
        {
            var panel = ui.AddCanvas($"Panel {i}", i + 1);
            ui.Element<Image>("Picture", panel, 0, 300, 50, 50);
            panels[i] = panel.Owner;
            panel.Owner.SetActive(false);
        }
        for (int i = 0; i < 30; i++)
            ui.Frame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var panel in panels)
        {
            panel.SetActive(true);
            ui.Frame();
        }
        ui.Down(0, 0);
        ui.Frame();
        ui.Up(0, 0);
        ui.Frame();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(13, ui.World.Interface.RootCanvases.Length);
        clicks = counted[0];
        return made;
    }
}
