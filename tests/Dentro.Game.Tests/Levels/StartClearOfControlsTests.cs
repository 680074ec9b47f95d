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
/// tested against the controls as the HUD lays them out and draws them: a button's circle fills its square, and the
/// pad is its rounded square (the picture art/controls/pad.svg, a 200-unit square whose outline runs 1 unit in from
/// its edge with corners of radius 59, drawn sliced with 64-unit corners, so in the pad's rectangle the outline is
/// 1 canvas unit in and its corners keep the radius of 59 canvas units whatever the pad's size).
/// </summary>
public class StartClearOfControlsTests
{
    /// <summary>Past the portal's arrival and the camera's move onto the level's view.</summary>
    private const int SettledFrame = 260;

    private static readonly string[] ButtonPaths = ["Move Buttons/Left Button", "Move Buttons/Right Button", "Jump Button"];

    private const string PadPath = "Dash Pad";

    /// <summary>The pad's outline in canvas units: how far in from its rectangle, and its corners' radius.</summary>
    private const float PadInset = 1f, PadCornerRadius = 59f;

    /// <summary>Levels whose start cannot be cleared without changing the puzzle, with why.</summary>
    private static readonly Dictionary<int, string> Exempt = new()
    {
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

    [Theory]
    [InlineData(150f, 150f, 59f, true)]   // the middle
    [InlineData(150f, 295f, 59f, true)]   // just inside the top edge, over its straight run
    [InlineData(10f, 10f, 59f, false)]    // in the square's corner, outside its rounding
    [InlineData(20f, 20f, 59f, true)]     // inside the rounding, near the corner
    [InlineData(40f, 40f, 150f, false)]   // a circle's square: its corner lies outside
    [InlineData(150f, 2f, 150f, true)]    // and its bottom point inside
    public void The_rounded_rect_test_keeps_the_corners_rounded_off(float x, float y, float corner, bool inside) =>
        Assert.Equal(inside, InRoundedRect(new Vector2(x, y), new Rect(0f, 0f, 300f, 300f), corner));

    private static List<string> UnderControls(int level)
    {
        using var run = LevelRun.Start(level);
        run.Step(SettledFrame);
        var camera = run.World.Rendering.MainCamera;
        Assert.NotNull(camera);

        // Each control as the rounded rectangle it is drawn as: a button's circle is its square with corners of half
        // its side, the pad's square has corners of the picture's radius.
        var controls = ButtonPaths.Select(path =>
        {
            var rect = Find(run.World, path).GetComponent<RectTransform>()!.ScreenRect;
            return (Name: path, Box: rect, Corner: MathF.Min(rect.width, rect.height) / 2f);
        }).ToList();
        var pad = Find(run.World, PadPath).GetComponent<RectTransform>()!;
        var padScreen = pad.ScreenRect;
        float toScreen = padScreen.width / pad.Rect.width, inset = PadInset * toScreen;
        controls.Add((PadPath, new Rect(padScreen.x + inset, padScreen.y + inset, padScreen.width - 2f * inset, padScreen.height - 2f * inset),
            PadCornerRadius * toScreen));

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
                if (InRoundedRect(new Vector2(s.x, s.y), control.Box, control.Corner))
                    lines.Add($"level {level}: {what} under {control.Name} (screen {s.x:0},{s.y:0})");
        }
        return lines;
    }

    /// <summary>Inside the rectangle whose corners are rounded off at <paramref name="corner"/>.</summary>
    internal static bool InRoundedRect(Vector2 p, Rect box, float corner)
    {
        corner = MathF.Min(corner, MathF.Min(box.width, box.height) / 2f);
        // The straight runs between the corners (none for a circle, whose ends may cross by a rounding).
        float cx = MathF.Max(box.x + corner, MathF.Min(p.x, box.XMax - corner));
        float cy = MathF.Max(box.y + corner, MathF.Min(p.y, box.YMax - corner));
        float dx = p.x - cx, dy = p.y - cy;
        return dx * dx + dy * dy < corner * corner;
    }

    private static SceneObject Find(Dentro.Engine.Core.World world, string path)
    {
        foreach (var root in world.Scenes.ActiveScene.RootObjects)
            if (root.Transform.Find(path) is { } t)
                return t.Owner;
        throw new InvalidOperationException("no " + path + " in the HUD");
    }
}
