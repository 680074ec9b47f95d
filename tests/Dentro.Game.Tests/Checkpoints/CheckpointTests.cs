/*
 * Tests what entering, leaving and resetting a checkpoint area does to the active checkpoint, its
 * flag, the save log, the collectible and the area's resettable pieces, along with the trigger
 * that fixes a door switch. The constructor builds a new world from the JSON in Level for each
 * test case and starts play, and Dispose tears it down. A test then teleports a tagged box with
 * MoveTo, which steps the world so that triggers fire, and reads the outcome through
 * LevelManager.Instance or the world's log.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Checkpoints;

/// <summary>
/// Checkpoints in the small gameplay world: area A holds its collectible beside the checkpoint's holder, as levels
/// lay it out; area B holds a door switch and the trigger that sets it in stone. A tagged box stands in for the blob.
/// </summary>
public sealed class CheckpointTests : IDisposable
{
    private const string Saved = "<color=yellow>GAME SAVED</color>";

    /// <summary>
    /// The "ref" values point at "id" values, and the order of checkPoints decides what A and B
    /// return. Checkpoint A covers x -100 to 100, B covers 900 to 1100 and the stone trigger 1450
    /// to 1550, so the positions used by the tests depend on these numbers. Area B has no
    /// collectible, which one test relies on.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level 1", "components": [ { "type": "LevelManager", "fields": {
              "TheCollectibles": [ {"ref":"collectible"} ],
              "checkPoints": [ {"ref":"a"}, {"ref":"b"} ],
              "TheButtons": [ {"ref":"switch"} ] } } ],
          "children": [
            { "name": "Entry", "components": [ { "type": "LevelPortalBehaviour", "fields": { "Type": "BEGINNING" } } ] },
            { "name": "Area A", "children": [
              { "name": "Collectible", "id": "collectible", "position": [150, 50],
                "components": [ { "type": "CollectibleBehaviour" } ] },
              { "name": "Holder A", "children": [
                { "name": "Checkpoint A", "id": "a", "components": [
                  { "type": "BoxCollider2D", "fields": { "_isTrigger": true, "_size": [200, 200] } },
                  { "type": "CheckpointBehaviour", "fields": { "PlayerSpawnPoint": {"ref":"spawnA"} } } ] },
                { "name": "Spawn A", "id": "spawnA", "position": [20, 0] },
                { "name": "Flag A", "components": [ { "type": "SpriteRenderer" }, { "type": "CheckpointFlag", "fields": { "Checkpoint": {"ref":"a"} } } ] } ] } ] },
            { "name": "Area B", "position": [1000, 0], "children": [
              { "name": "Holder B", "children": [
                { "name": "Checkpoint B", "id": "b", "components": [
                  { "type": "BoxCollider2D", "fields": { "_isTrigger": true, "_size": [200, 200] } },
                  { "type": "CheckpointBehaviour" } ] },
                { "name": "Flag B", "components": [ { "type": "SpriteRenderer" }, { "type": "CheckpointFlag", "fields": { "Checkpoint": {"ref":"b"} } } ] } ] },
              { "name": "Switch", "id": "switch", "components": [ { "type": "ButtonLevelElement" } ] },
              { "name": "Stone", "position": [500, 0], "components": [
                { "type": "BoxCollider2D", "fields": { "_isTrigger": true, "_size": [100, 100] } },
                { "type": "ButtonSetInStoneTrigger", "fields": { "_buttonLevelElement": {"ref":"switch"} } } ] } ] }
          ] } ] }
        """;

    private readonly EngineWorld _world;
    private readonly SceneObject _blob;

    public CheckpointTests()
    {
        _world = GamePlayFixture.CreateWorld(new Dictionary<string, string> { ["resources/Level/Level 1.json"] = Level }, 1);
        // Play has to be started before a test uses A, B, Collectible or Switch, since they read
        // LevelManager.Instance.
        GamePlayFixture.StartGamePlay(_world);
        _blob = Toucher("Player");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up anew at each use, by position in the level's checkPoints list.
    /// </summary>
    private CheckpointBehaviour A => LevelManager.Instance!.checkPoints[0];

    private CheckpointBehaviour B => LevelManager.Instance!.checkPoints[1];

    private CollectibleBehaviour Collectible => LevelManager.Instance!.TheCollectibles[0];

    private ButtonLevelElement Switch => LevelManager.Instance!.TheButtons[0];

    /// <summary>
    /// Counts matching lines in the whole log of this world, so a later assertion includes earlier
    /// saves.
    /// </summary>
    private int Saves => _world.Log.Lines.Count(l => l.Text == Saved);

    private SceneObject Toucher(string tag)
    {
        var o = _world.CreateObject(tag + " Toucher");
        o.Tag = tag;
        // Parked far to the left of the level's triggers, so a new box touches nothing until a
        // test moves it.
        o.Transform.Position = new Vector3(-5000f, 0f, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(10f, 10f);
        return o;
    }

    // Frames of 1/60 s do not all hold a fixed step, so two make sure the trigger pass has run.
    private void MoveTo(SceneObject o, float x, float y = 0f)
    {
        // This is a jump, not a walk: zones between the old and the new position are not touched,
        // and one move from 0 to 1000 both leaves A and enters B.
        o.Transform.Position = new Vector3(x, y, 0f);
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
    }

    /// <summary>
    /// The one letter fills three places in the path, so "A" finds Area A/Holder A/Flag A. A
    /// renamed object in the level JSON makes this throw instead of returning false.
    /// </summary>
    private bool FlagUp(string name) => _world.Find($"Level/Level 1(Clone)/Area {name}/Holder {name}/Flag {name}")!.GetComponent<CheckpointFlag>()!.ShowsActive;

    [Fact]
    public void Entering_a_checkpoint_makes_it_the_only_active_one_and_leaving_keeps_it_saving_nothing()
    {
        Assert.False(FlagUp("A"));
        MoveTo(_blob, 0f);
        Assert.True(A.IsActive);
        Assert.True(FlagUp("A"));
        MoveTo(_blob, 1000f);
        Assert.False(A.IsActive);
        Assert.True(B.IsActive);
        // Each flag shows whether its own checkpoint is the active one.
        Assert.Equal((false, true), (FlagUp("A"), FlagUp("B")));

        // x 1300 lies past B's right edge at 1100 and inside no other trigger, so this is a plain
        // leaving with no new checkpoint entered.
        MoveTo(_blob, 1300f);

        Assert.True(B.IsActive);
        Assert.Same(B, LevelManager.Instance!.ActiveCheckpoint);
        Assert.Equal(0, Saves);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Leaving_the_area_commits_a_taken_collectible_once(bool taken, int saves)
    {
        MoveTo(_blob, 0f);
        if (taken)
            Collectible.Collect(false);
        Assert.True(Collectible.IsInsideCheckpoint);
        Assert.Equal(0, Saves);

        // Out, in and out again: the second leaving would raise the count to 2 if a commit could
        // repeat. x 500 lies between the two checkpoints, so A stays the active one throughout.
        MoveTo(_blob, 500f);
        MoveTo(_blob, 0f);
        MoveTo(_blob, 500f);

        Assert.Equal(saves, Saves);
        Assert.Equal(taken, A.SetInStone);
        // The level has a single collectible, so committing it brings the infection from 1 all the
        // way to 0.
        Assert.Equal(taken ? 0f : 1f, LevelManager.Instance!.LevelData.InfectionLevel);
        Assert.True(A.IsActive);
    }

    [Fact]
    public void Entering_an_area_whose_collectible_is_already_collected_sets_it_in_stone_and_its_reset_changes_nothing()
    {
        var piece = Piece("Piece", Collectible.Transform.Parent!, []);
        // The flag is set directly, without Collect, so the piece already counts as collected
        // before the blob first enters the area.
        Collectible.Collectible.Collected = true;

        MoveTo(_blob, 0f);
        A.ResetObjects();

        Assert.True(A.SetInStone);
        Assert.Equal(0, Saves);
        Assert.True(Collectible.Collectible.Collected);
        Assert.Equal(0, piece.Resets);
    }

    [Fact]
    public void A_reset_takes_the_areas_pieces_as_they_are_now_in_hierarchy_order()
    {
        var order = new List<string>();
        var area = A.PuzzleArea!;
        var first = Piece("First", area, order);
        var late = Piece("Switched on later", area, order);
        late.Owner.SetActive(false);
        var gone = Piece("Switched off later", area, order);
        var outside = Piece("Outside", B.PuzzleArea!, order);
        // The pieces are gathered here while one is off, then the two switches are flipped. The
        // reset must still reach both, the one now off included, and leave the piece in the other
        // area alone.
        A.FindResetablesInPuzzle();
        late.Owner.SetActive(true);
        gone.Owner.SetActive(false);

        A.ResetObjects();

        Assert.Equal(["First", "Switched on later", "Switched off later"], order);
        Assert.Equal(0, outside.Resets);
        Assert.False(Collectible.Collectible.Collected);
    }

    [Fact]
    public void A_checkpoint_without_a_puzzle_area_says_so_and_resets_nothing()
    {
        // Created at the root with no holder or area above it, so there is no hierarchy from which
        // a puzzle area could be found.
        var lone = _world.CreateObject("Lone Checkpoint").AddComponent<CheckpointBehaviour>();
        _world.Step(1f / 60f);

        lone.ResetObjects();

        Assert.Contains(_world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "CHECKPOINT HIERARCHY INCORRECT");
        Assert.Null(lone.AreaCollectible);
        Assert.Null(lone.PuzzleArea);
    }

    /// <summary>
    /// Two conditions must both hold: the toucher is tagged Player and the switch is already open.
    /// With either one missing, the switch is not set in stone and is closed after Reset.
    /// </summary>
    [Theory]
    [InlineData("Player", true, true)]
    [InlineData("Untagged", true, false)]
    [InlineData("Player", false, false)]
    public void The_stone_trigger_keeps_an_opened_switch_open_through_resets_when_the_blob_reaches_it(string tag, bool opened, bool inStone)
    {
        Switch.Button.HasOpened = opened;

        // A second box is made here because the tag varies by case; _blob stays parked and takes
        // no part.
        MoveTo(Toucher(tag), 1500f);
        Switch.Reset();

        Assert.Equal(inStone, Switch.IsSetInStone);
        Assert.Equal(opened && inStone, Switch.Button.HasOpened);
    }

    [Fact]
    public void A_stone_trigger_without_its_switch_says_so_on_every_touch()
    {
        var trigger = _world.CreateObject("Loose Stone");
        trigger.Transform.Position = new Vector3(3000f, 0f, 0f);
        trigger.AddComponent<BoxCollider2D>().IsTrigger = true;
        trigger.AddComponent<ButtonSetInStoneTrigger>();

        MoveTo(_blob, 3000f);
        // Going away in between makes the next move a new entry, so two entries give two errors.
        MoveTo(_blob, 0f);
        MoveTo(_blob, 3000f);

        Assert.Equal(2, _world.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text == "ButtonSetInStoneTrigger is missing button"));
    }

    [Fact]
    public void A_death_turns_a_carrier_in_flight_back_to_the_collectible_beside_the_checkpoints_holder()
    {
        var overlay = _world.CreateObject("Overlay").AddComponent<Dentro.Engine.Interface.Image>();
        overlay.Color = Color.Clear;
        // The fade needs an overlay to colour, and it starts clear so that both the darkening and
        // the clearing can be seen.
        GameManager.Instance!._blackOverlay = overlay;
        MoveTo(_blob, 0f);
        Collectible.Collect(false);
        var carrier = Carrier();

        LevelManager.Instance!.ResetLevelState();
        // After 60 frames the screen is fully black, and after 72 more, 2.2 s in all, it is clear
        // again with the carrier redirected and the collectible no longer collected.
        StepSeconds(1f);
        Assert.Equal(Color.Black, overlay.Color);
        StepSeconds(1.2f);

        Assert.Equal(Collectible.Transform.Position, carrier.GoalPosition);
        Assert.False(Collectible.Collectible.Collected);
        Assert.Equal(Color.Clear, overlay.Color);
    }

    [Fact]
    public void Without_a_collectible_in_the_active_area_a_carrier_in_flight_keeps_its_course()
    {
        // B becomes the active checkpoint, and no collectible stands beside its holder, so the
        // call below has no place to send the carrier.
        MoveTo(_blob, 1000f);
        var carrier = Carrier();
        var goal = carrier.GoalPosition;

        LevelManager.Instance!.ReturnCurrentLifeGiver();

        Assert.Equal(goal, carrier.GoalPosition);
    }

    private Collectible_TreeLifeGiver Carrier()
    {
        var carrier = _world.CreateObject("Carrier").AddComponent<Collectible_TreeLifeGiver>();
        carrier.SetupLifeGiver(new Vector3(0f, 900f, 0f), 2000f, null, false);
        // The level manager redirects the carrier it holds as current, so one that is only created
        // would not be found.
        LevelManager.Instance!.CurrentLifeGiver = carrier;
        return carrier;
    }

    private void StepSeconds(float seconds)
    {
        // Rounding keeps the frame count whole when the product falls just under an integer, as
        // 1.2 s must give 72 frames and not 71.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            _world.Step(1f / 60f);
    }

    private ResetCounter Piece(string name, Transform parent, List<string> order)
    {
        var o = _world.CreateObject(name);
        o.Transform.SetParent(parent, false);
        var piece = o.AddComponent<ResetCounter>();
        piece.Order = order;
        return piece;
    }

    /// <summary>
    /// Records resets in two ways: its own count, and its name added to a list that several pieces
    /// share, from which a test reads the order between them.
    /// </summary>
    private sealed class ResetCounter : Behaviour, IResetable
    {
        public List<string> Order = [];

        public int Resets { get; private set; }

        public void Reset()
        {
            Resets++;
            Order.Add(Name);
        }
    }
}
