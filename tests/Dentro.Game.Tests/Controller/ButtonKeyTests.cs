using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// A key-bound button stays out of the per-frame pass between key presses: each case plays a short script of
/// frames (quiet ones, presses of keys, switches) and counts the button's clicks, which must be those of a button
/// that asks for its key every frame.
/// </summary>
public class ButtonKeyTests
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, KeyCode, string, int> Scripts => new()
    {
        // Steps: a number of quiet frames, or a key pressed and released ("Escape"), or "off" / "on" for the button's object.
        { "presses after long quiet spells", KeyCode.Escape, "40 Escape 90 Escape 5", 2 },
        { "other keys wake it and press nothing", KeyCode.Escape, "10 A 10 Space 10", 0 },
        { "switched off through a press, then on", KeyCode.Escape, "10 off Escape on 1 Escape 3", 1 },
        // Switched on between frames, it answers from its last frame on: the press comes through at once.
        { "switched off for a spell, then on", KeyCode.Escape, "10 off 3 on Escape 2 Escape 2", 2 },
        { "Return answers the keypad's Enter", KeyCode.Return, "20 KeypadEnter 20 Return 2", 2 },
        { "held keys press once", KeyCode.Escape, "10 hold 30 release 4", 1 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Clicks_follow_the_key_presses(string name, KeyCode key, string script, int clicks)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Rendering.ScreenWidth = 1920;
        world.Rendering.ScreenHeight = 1080;
        world.CreateObject("Canvas").AddComponent<Canvas>();
        var canvas = world.FindFirst<Canvas>()!;
        var o = world.CreateObject("Pause");
        o.Transform.SetParent(canvas.Transform, false);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(200f, 100f);
        o.AddComponent<Image>();
        int clicked = 0;
        o.AddComponent<UiButton>().OnClick.Add(() => clicked++);
        o.AddComponent<ButtonKey>().Key = key;
        Step(world, 2);

        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "off":
                    o.SetActive(false);
                    break;
                case "on":
                    o.SetActive(true);
                    break;
                case "hold":
                    world.Input.Enqueue(InputEvent.KeyPress(key));
                    Step(world, 1);
                    break;
                case "release":
                    world.Input.Enqueue(InputEvent.KeyRelease(key));
                    Step(world, 1);
                    break;
                default:
                    if (int.TryParse(step, out int frames))
                    {
                        Step(world, frames);
                        break;
                    }
                    var pressed = Enum.Parse<KeyCode>(step);
                    world.Input.Enqueue(InputEvent.KeyPress(pressed));
                    Step(world, 1);
                    world.Input.Enqueue(InputEvent.KeyRelease(pressed));
                    Step(world, 1);
                    break;
            }
        }
        Assert.True(clicked == clicks, $"{name}: {clicked} clicks");
    }

    private static void Step(EngineWorld world, int frames)
    {
        for (int i = 0; i < frames; i++)
            world.Step(Frame);
    }
}
