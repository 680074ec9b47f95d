/*
 * Checks that statics such as Manager.Instance, PanelButton.canInput and the selected language are
 * held per world and follow the world that is current. Make builds two like worlds, only one of
 * which has a Probe that changes the statics. They are then stepped in turn on one thread while
 * each Probe records what it reads in every frame. Leaked state would show up as a wrong Seen in
 * one of the lists.
 */
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

/// <summary>The game's static access points belong to the world stepping now, also with two worlds on one thread.</summary>
public class WorldStaticsTests
{
    private const float Frame = 1f / 60f;

    private sealed class Manager : Singleton<Manager>;

    /// <summary>
    /// As a record struct it compares by value, so one assertion can check a whole frame's
    /// readings.
    /// </summary>
    private readonly record struct Seen(Manager? Manager, SFX? Sfx, CoinController? Wallet, bool CanInput, bool CanClick, Language Language);

    // Writes its world's statics on its first frame (when asked to), then records what the statics read every frame.
    private sealed class Probe : Behaviour
    {
        public bool Writes;
        public int Heard;
        public readonly List<Seen> Frames = [];

        protected override void Start()
        {
            // Subscribed before the check on Writes, so the probe that changes nothing also
            // listens and can show that it hears nothing from the other world.
            LanguageSelection.LanguageChanged += () => Heard++;
            if (!Writes)
                return;
            PanelButton.canInput = false;
            Transition.canClickButton = false;
            LanguageSelection.UpdateLanguage(Language.French);
        }

        protected override void Update() => Frames.Add(new Seen(Manager.Instance, SFX.Instance, CoinController.Instance,
            PanelButton.canInput, Transition.canClickButton, LanguageSelection.Language));
    }

    private static (EngineWorld World, Probe Probe, Manager Manager, SFX Sfx, CoinController Wallet) Make(bool writes)
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        var managers = world.CreateObject("Managers");
        var manager = managers.AddComponent<Manager>();
        var sfx = managers.AddComponent<SFX>();
        var wallet = managers.AddComponent<CoinController>();
        var probe = world.CreateObject("Probe").AddComponent<Probe>();
        // Set after the component is added but before the first step, which is when Start reads
        // it.
        probe.Writes = writes;
        return (world, probe, manager, sfx, wallet);
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_on_one_thread_never_see_each_others_state()
    {
        var a = Make(writes: true);
        // Both worlds exist before either is stepped. If the singleton were shared, the manager
        // made here would count as a copy of the first world's.
        var b = Make(writes: false);
        using var worldA = a.World;
        using var worldB = b.World;
        for (int i = 0; i < 4; i++)
        {
            worldA.Step(Frame);
            worldB.Step(Frame);
        }

        Assert.All(a.Probe.Frames, s => Assert.Equal(new Seen(a.Manager, a.Sfx, a.Wallet, false, false, Language.French), s));
        Assert.All(b.Probe.Frames, s => Assert.Equal(new Seen(b.Manager, b.Sfx, b.Wallet, true, true, Language.NotSet), s));
        Assert.Equal((4, 4), (a.Probe.Frames.Count, b.Probe.Frames.Count));
        Assert.Equal((1, 0), (a.Probe.Heard, b.Probe.Heard));

        // A second manager in world B is a copy there, whatever world A holds.
        var copy = worldB.CreateObject("copy");
        // Adding a second manager destroys the whole object it sits on, at once and without a
        // further step.
        copy.AddComponent<Manager>();
        Assert.True(copy.IsDestroyed);
        worldA.MakeCurrent();
        Assert.Same(a.Manager, Manager.Instance);
    }
}
