/*
 * Checks how needs are read from a script's header, and that switching a kind off through
 * PlaySetup.Off really takes it out of the loaded level. The level tests mostly share one path:
 * LevelWith picks a level that places the kind, LevelPlay opens it with the kind off, Step runs
 * some frames, and Pieces or Behaviours collects what is left to inspect. Pieces serves the kinds
 * that are replaced by hard platforms, Behaviours those that are disabled where they stand.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Gates;

namespace Dentro.Game.Tests.Levels;

/// <summary>The "# needs:" header and the switch-offs that prove a need, made in the loaded level.</summary>
public class NeedsTests
{
    /// <summary>
    /// Words are matched whatever their case and inner spacing: "Shape  Flat" is read as "shape
    /// flat". An unknown word sets the problem but does not discard the good ones, so "dent, wings"
    /// still yields dent.
    /// </summary>
    [Theory]
    [InlineData("# coins: all\n# needs: dent, Shape  Flat,crusher\n10 key d", "dent|shape flat|crusher", null)]
    [InlineData("# needs: nothing (first steps)\n", "", null)]
    [InlineData("# needs: dent, wings\n", "dent", "unknown need \"wings\"")]
    [InlineData("# needs: , \n", "", "the \"# needs:\" line names nothing")]
    [InlineData("# coins: all\n10 key d\n", "", "the script has no \"# needs:\" line")]
    public void The_header_names_the_needs_or_says_what_is_wrong(string script, string words, string? problem)
    {
        var header = Needs.Read(script);
        Assert.Equal(words, string.Join('|', header.Needs.Select(n => n.Word)));
        Assert.Equal(problem, header.Problem);
        Assert.Equal(script.Contains("first steps", StringComparison.Ordinal), header.FirstSteps);
    }

    [Fact]
    public void Every_need_kind_has_one_word()
    {
        // A kind added to the enum without a vocabulary entry fails here, and so does a kind with
        // two.
        foreach (var kind in Enum.GetValues<NeedKind>())
            Assert.Single(Needs.Vocabulary, e => e.Kind == kind);
    }

    [Fact]
    public void Without_dash_keys_keeps_everything_but_the_dash_presses()
    {
        // Both ways of pressing are covered, key and keydown with keyup, and LeftShift in either
        // case. The comment line stays although it names i and k, and the expected text ends in
        // two newlines where the script ends in one.
        const string Script = "# i and k dash\n10 keydown d\n20 key i\n30 keydown LeftShift\n31 keyup leftshift\n40 key k\n50 down 640 240\n60 keyup d\n";
        Assert.Equal("# i and k dash\n10 keydown d\n50 down 640 240\n60 keyup d\n\n", LevelGates.WithoutDashKeys(Script));
    }

    [Theory]
    [InlineData(SHAPE.Normal, SquashType.Horizontal, 0)]
    [InlineData(SHAPE.Normal, SquashType.Vertical, 0)]
    [InlineData(SHAPE.Flat, SquashType.Horizontal, 0)]
    [InlineData(SHAPE.Flat, SquashType.Horizontal, 1)]
    [InlineData(SHAPE.Flat, SquashType.Vertical, 0)]
    [InlineData(SHAPE.Long, SquashType.Vertical, 0)]
    [InlineData(SHAPE.Long, SquashType.Vertical, -1)]
    [InlineData(SHAPE.Long, SquashType.Vertical, 1)]
    [InlineData(SHAPE.Long, SquashType.Horizontal, 0)]
    public void The_shape_a_squash_would_give_is_the_shape_it_gives(SHAPE from, SquashType squash, int intensity)
    {
        var table = new SquashStateEngine();
        table.Initialize(from);
        // The prediction is asked for first, because the squash below changes the state of the
        // same table.
        var predicted = table.ShapeAfter(squash, intensity);
        var made = squash == SquashType.Vertical ? table.VerticalSquash(intensity) : table.HorizontalSquash(intensity);
        Assert.Equal(made.Shape, predicted);
    }

    /// <summary>Each piece of the kind is gone and a hard platform covers exactly the box its collider covered.</summary>
    [Theory]
    [InlineData("dent")]
    [InlineData("crusher")]
    [InlineData("jelly")]
    [InlineData("breakable")]
    [InlineData("one-way")]
    public void A_hardened_kind_becomes_hard_platforms_of_the_same_outline(string word)
    {
        var kind = Needs.Find(word)!.Kind;
        int level = LevelWith(kind);
        Bounds[] before;
        using (var plain = LevelPlay.Open(GateFixture.Setup(level)))
        {
            // A jelly lays out its collider when it starts; a crusher starts shaking out of place then.
            if (kind != NeedKind.Crusher)
                Step(plain, 3);
            // The boxes are copied into an array while the play is still open; a lazy query would
            // read the colliders after its disposal.
            before = [.. Pieces(plain.World, kind).Select(c => c.Bounds)];
        }
        Assert.NotEmpty(before);
        // This play is never stepped, so the pieces must be gone and their replacements in place
        // as soon as the level is open.
        using var play = LevelPlay.Open(GateFixture.Setup(level) with { Off = [kind] });
        Assert.Empty(Pieces(play.World, kind));
        // Replacements are told from the level's own hard platforms by the " (hard)" ending of
        // their name, so this test depends on that suffix.
        var hard = play.World.FindAll<HardPlatform>().Where(h => h.Owner.Name.EndsWith(" (hard)", StringComparison.Ordinal))
            .Select(h => h.Owner.GetComponent<Collider2D>()!.Bounds).ToList();
        foreach (var box in before)
            Assert.Contains(hard, h => Near(h.Min, box.Min) && Near(h.Max, box.Max));
    }

    [Fact]
    public void A_level_made_again_after_a_fall_is_switched_off_again()
    {
        using var play = LevelPlay.Open(GateFixture.Setup(2) with { Off = [NeedKind.Dent] });
        Step(play, 200);
        LevelManager.InstanceIn(play.World)!.ResetLevelSituration();
        // Runs until the second copy of the level is made. The limit of 600 frames keeps a reset
        // that never comes from hanging the test; the count below then fails instead.
        while (play.LevelCopies < 2 && play.Frame < 600)
            play.Step();
        Step(play, 3);
        Assert.Equal(2, play.LevelCopies);
        Assert.Empty(Pieces(play.World, NeedKind.Dent));
    }

    [Fact]
    public void Movers_switched_off_stay_where_they_start()
    {
        using var play = LevelPlay.Open(GateFixture.Setup(LevelWith(NeedKind.Mover)) with { Off = [NeedKind.Mover] });
        var movers = play.World.FindAll<MovingBehaviour>(includeInactive: true);
        Assert.NotEmpty(movers);
        // ToList fixes the positions now. A lazy query would be read again after the steps and
        // compare the movers with themselves. The comparison is exact, with no tolerance for
        // drift.
        var start = movers.Select(m => m.Transform.Position).ToList();
        Step(play, 300);
        Assert.Equal(start, movers.Select(m => m.Transform.Position));

        // A trigger or a scene binding that starts them later finds no path.
        foreach (var m in movers)
            m.TriggerStart();
        Step(play, 120);
        Assert.Equal(start, movers.Select(m => m.Transform.Position));
    }

    [Theory]
    [InlineData("current")]
    [InlineData("lift")]
    [InlineData("laser")]
    [InlineData("turret")]
    [InlineData("reset beam")]
    [InlineData("water")]
    [InlineData("checkpoint")]
    [InlineData("no-dash zone")]
    [InlineData("kill field")]
    public void A_silenced_kind_gets_no_callbacks_and_no_contacts(string word)
    {
        var kind = Needs.Find(word)!.Kind;
        int level = LevelWith(kind);
        using var play = LevelPlay.Open(GateFixture.Setup(level) with { Off = [kind] });
        Step(play, 3);
        var behaviours = Behaviours(play.World, kind);
        // Without this the loop below would pass on an empty list and prove nothing.
        Assert.NotEmpty(behaviours);
        foreach (var b in behaviours)
        {
            Assert.False(b.Enabled, b.Owner.Name);
            var colliders = new List<Collider2D>();
            b.Owner.GetComponents(colliders);
            // For a turret only the behaviour has to be off; its colliders are not checked.
            if (kind != NeedKind.Turret)
                Assert.All(colliders, c => Assert.False(c.Enabled));
        }
    }

    [Fact]
    public void A_door_switched_off_is_open_from_the_start_and_a_refused_shape_is_not_taken()
    {
        using var play = LevelPlay.Open(GateFixture.Setup(5) with { Off = [NeedKind.Door, NeedKind.ShapeFlat] });
        Step(play, 3);
        // An open door is one whose object is inactive, so the search has to include inactive
        // objects to find it.
        Assert.All(play.World.FindAll<Door>(includeInactive: true), d => Assert.False(d.Owner.ActiveInHierarchy));
        var player = CharacterBehaviour.InstanceIn(play.World)!;
        // A vertical squash of a Normal blob would make it Flat, which is refused here, so it
        // stays Normal. The horizontal squash that follows still gives Long, which shows that only
        // the switched-off shape is refused.
        player.Squash(SquashType.Vertical, 0);
        Assert.Equal(SHAPE.Normal, player.SquashStates.CurrentState.Shape);
        player.Squash(SquashType.Horizontal, 0);
        Assert.Equal(SHAPE.Long, player.SquashStates.CurrentState.Shape);
    }

    private static void Step(LevelPlay play, int frames)
    {
        for (int i = 0; i < frames; i++)
            play.Step();
    }

    // The first level whose template places the kind: levels are rebuilt and kinds move between worlds, so the tests
    // look for one rather than name it.
    private static int LevelWith(NeedKind kind)
    {
        // Marks are looked for in the raw text of the level file, and one match is enough. Quotes
        // bound a name: "MovingBehaviour" in quotes does not match "MovingBehaviourTrigger", while
        // a mark without a closing quote also matches longer names that begin with it.
        string[] marks = kind switch
        {
            NeedKind.Dent => ["Pieces/Soft Block"],
            NeedKind.Crusher => ["Pieces/Crusher", "\"Squasher\""],
            NeedKind.Jelly => ["Pieces/Jelly Block", "\"JellyBouncyPlatform\""],
            NeedKind.Breakable => ["Pieces/Breakable Wall", "\"BreakablePlatform\""],
            NeedKind.OneWay => ["Pieces/One-Way Platform", "\"OneWayPlatform\""],
            NeedKind.Current => ["Pieces/Air Current", "\"AirPlatform\""],
            NeedKind.Lift => ["Pieces/Mover Start Area", "Pieces/Lift\"", "\"MovingBehaviourTrigger\""],
            NeedKind.Laser => ["Pieces/Laser\"", "Pieces/Sweeping Laser", "Pieces/Chasing Laser", "Pieces/Twin Lasers"],
            NeedKind.Mover => ["\"MovingBehaviour\"", "Pieces/Moving Platform", "Pieces/Sweeping Laser"],
            NeedKind.Turret => ["Pieces/Crystal Turret"],
            NeedKind.ResetBeam => ["Pieces/Reset Beam", "\"ResetShapeField\""],
            NeedKind.Water => ["Pieces/Water\"", "\"WaterPlatform\""],
            NeedKind.Checkpoint => ["Pieces/Checkpoint"],
            NeedKind.NoDashZone => ["\"NoDashZoneBehaviour\""],
            NeedKind.KillField => ["\"ResetPositionField\""],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Gaps in the numbering are skipped, and levels above 150 are not searched.
        for (int level = 1; level <= 150; level++)
        {
            string path = Path.Combine(GateFixture.Root, "resources", "Level", $"Level {level}.json");
            if (File.Exists(path) && File.ReadAllText(path) is var text && marks.Any(m => text.Contains(m, StringComparison.Ordinal)))
                return level;
        }
        // Throwing makes the test fail when no level places the kind, rather than pass with
        // nothing checked.
        throw new InvalidOperationException($"no level places {kind}");
    }

    /// <summary>
    /// Each axis must differ by less than half a unit: 10 and 10.4 are near, 10 and 10.5 are not.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.x - b.x) < 0.5f && MathF.Abs(a.y - b.y) < 0.5f;

    // The colliders of the kind's pieces that are still in play.
    private static List<Collider2D> Pieces(Dentro.Engine.Core.World world, NeedKind kind)
    {
        IEnumerable<Component> pieces = kind switch
        {
            NeedKind.Dent => world.FindAll<DeformablePlatform>(),
            NeedKind.Crusher => world.FindAll<Squasher>(),
            NeedKind.Jelly => world.FindAll<JellyBouncyPlatform>(),
            NeedKind.Breakable => world.FindAll<BreakablePlatform>(),
            NeedKind.OneWay => world.FindAll<OneWayPlatform>(),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // A piece whose collider is missing or disabled counts as gone, even if its component is
        // still in the world.
        return pieces.Select(p => p.Owner.GetComponent<Collider2D>()).Where(c => c != null && c.Enabled).Select(c => c!).ToList();
    }

    /// <summary>
    /// Inactive objects are included, so a piece that was switched off can still be inspected. Kill
    /// fields that belong to a laser are left out, so switching off kill fields is not expected to
    /// silence them.
    /// </summary>
    private static List<Behaviour> Behaviours(Dentro.Engine.Core.World world, NeedKind kind) => kind switch
    {
        NeedKind.Current => [.. world.FindAll<AirPlatform>(includeInactive: true)],
        NeedKind.Lift => [.. world.FindAll<MovingBehaviourTrigger>(includeInactive: true)],
        NeedKind.Laser => [.. world.FindAll<Laser>(includeInactive: true)],
        NeedKind.Turret => [.. world.FindAll<CrystalGun>(includeInactive: true)],
        NeedKind.ResetBeam => [.. world.FindAll<ResetShapeField>(includeInactive: true)],
        NeedKind.Water => [.. world.FindAll<WaterPlatform>(includeInactive: true)],
        NeedKind.Checkpoint => [.. world.FindAll<CheckpointBehaviour>(includeInactive: true)],
        NeedKind.NoDashZone => [.. world.FindAll<NoDashZoneBehaviour>(includeInactive: true)],
        NeedKind.KillField => [.. world.FindAll<ResetPositionField>(includeInactive: true).Where(f => f.Owner.GetComponentInParent<Laser>(includeInactive: true) == null)],
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
