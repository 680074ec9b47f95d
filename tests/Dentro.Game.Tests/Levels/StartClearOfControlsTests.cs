using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// A player cannot see, or reach for, what sits under an on-screen button: at the start of every level the blob,
/// the collectible and the coins lie clear of the walk buttons, the jump button and the dash pad. Each level is
/// played with no input until its arrival is over and the camera has settled, and each thing's screen point is
/// tested against the controls as the HUD lays them out (a button's circle fills its square; the pad is taken as
/// the circle in its square, as drawn its corners are rounded off).
/// </summary>
public class StartClearOfControlsTests
{
    /// <summary>Past the portal's arrival and the camera's move onto the level's view.</summary>
    private const int SettledFrame = 260;

    private static readonly string[] ControlPaths = ["Move Buttons/Left Button", "Move Buttons/Right Button", "Jump Button", "Dash Pad"];

    /// <summary>Levels whose start cannot be cleared without changing the puzzle, with why.</summary>
    private static readonly Dictionary<int, string> Exempt = new()
    {
        [43] = "moving the start lets the seeded random play of the no-plan bank win (from every start tried); the level's defence needs looking at first",
        [44] = "the open start area left of the low corridor is all under the walk buttons and the first walk ends inside it",
    };

    [Fact]
    public void Nothing_lies_under_the_controls_once_a_level_has_settled()
    {
        var levels = VerifyHost.Levels(ContentLibrary.FindRoot()!);
        Assert.NotEmpty(levels);
        var found = new List<string>[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            i => found[i] = UnderControls(levels[i]));

        var faults = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            bool exempt = Exempt.ContainsKey(levels[i]);
            if (!exempt)
                faults.AddRange(found[i]);
            else if (found[i].Count == 0)
                faults.Add($"level {levels[i]}: clear now, take it off the exempt list");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static List<string> UnderControls(int level)
    {
        using var run = LevelRun.Start(level);
        run.Step(SettledFrame);
        var camera = run.World.Rendering.MainCamera;
        Assert.NotNull(camera);

        var controls = ControlPaths.Select(path =>
        {
            var rect = Find(run.World, path).GetComponent<RectTransform>()!.ScreenRect;
            return (Name: path, rect.Center, Radius: MathF.Min(rect.width, rect.height) / 2f);
        }).ToList();

        var things = new List<(string What, Vector3 At)>();
        foreach (var blob in run.World.FindAll<CharacterBehaviour>())
            things.Add(("blob", blob.Transform.Position + new Vector3(30, 30, 0)));
        if (LevelManager.InstanceIn(run.World) is { } manager && manager.TheCollectibles.Count > 0 && manager.TheCollectibles[0] != null)
            things.Add(("collectible", manager.TheCollectibles[0].Transform.Position));
        foreach (var coin in run.World.FindAll<Coin>())
            things.Add(($"coin at ({coin.Transform.Position.x:0},{coin.Transform.Position.y:0})", coin.Transform.Position));

        var lines = new List<string>();
        foreach (var (what, at) in things)
        {
            var s = camera!.WorldToScreenPoint(at);
            foreach (var control in controls)
            {
                float dx = s.x - control.Center.x, dy = s.y - control.Center.y;
                if (dx * dx + dy * dy < control.Radius * control.Radius)
                    lines.Add($"level {level}: {what} under {control.Name} (screen {s.x:0},{s.y:0})");
            }
        }
        return lines;
    }

    private static SceneObject Find(Dentro.Engine.Core.World world, string path)
    {
        foreach (var root in world.Scenes.ActiveScene.RootObjects)
            if (root.Transform.Find(path) is { } t)
                return t.Owner;
        throw new InvalidOperationException("no " + path + " in the HUD");
    }
}
