/*
 * Plays the scripted run of level 1 after PutCollectibleInAnArea has changed its template, and
 * checks when a taking inside a checkpoint's area is saved or undone. Each test steps until the
 * collectible is taken and then goes its own way: on to the win, out of the trigger, or into
 * death. Saves are counted from the lines the game writes to the world's log, so the tests depend
 * on the exact text of that message. The level's objects are looked up afresh through
 * LevelManager.Instance.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Winning;

/// <summary>
/// Level 1 with its collectible moved into a puzzle area whose checkpoint's trigger covers the far ground: a taking
/// there is committed when the blob leaves the trigger or when the level is won, and a death before that returns it
/// (the checkpoint's spawn point lies outside the trigger, on the near side of the wall).
/// </summary>
public class CheckpointInterplayTests
{
    private const string Saved = "<color=yellow>GAME SAVED</color>";

    private static void PutCollectibleInAnArea(EngineWorld w)
    {
        // The change is made on the template and not on a running copy, so it has to happen before
        // the level is created.
        var template = w.Content.LoadTemplate(w, "Level/Level 1")!;
        var collectible = template.GetComponentInChildren<CollectibleBehaviour>(true)!.Owner;
        var area = w.CreateTemplateObject("Area");
        area.Transform.SetParent(template.Transform, false);
        // Keeps the world position, unlike the other SetParent calls here: the scripted run must
        // still find the collectible in its usual place.
        collectible.Transform.SetParent(area.Transform, true);
        var holder = w.CreateTemplateObject("Checkpoint Holder");
        holder.Transform.SetParent(area.Transform, false);
        var checkpoint = w.CreateTemplateObject("Checkpoint");
        checkpoint.Transform.SetParent(holder.Transform, false);
        checkpoint.Transform.Position = new Vector3(730f, 150f, 0f);
        var box = checkpoint.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        // Centred on (730, 150), the box spans x 580 to 880 and y 0 to 300. The spawn point at x
        // 250 is therefore well outside it.
        box.Size = new Vector2(300f, 300f);
        var spawn = w.CreateTemplateObject("Spawn");
        spawn.Transform.SetParent(holder.Transform, false);
        spawn.Transform.Position = new Vector3(250f, 0f, 0f);
        checkpoint.AddComponent<CheckpointBehaviour>().PlayerSpawnPoint = spawn.Transform;
    }

    private static LevelRun Run() => LevelRun.Start(1, File.ReadAllText(LevelRun.ScriptPath(1)), PutCollectibleInAnArea);

    private static CollectibleBehaviour Collectible => LevelManager.Instance!.TheCollectibles[0];

    /// <summary>
    /// Falls back to a search because no checkpoint need be active at the moment of the call.
    /// </summary>
    private static CheckpointBehaviour Checkpoint => LevelManager.Instance!.ActiveCheckpoint ?? Collectible.World.FindFirst<CheckpointBehaviour>()!;

    private static int Saves(LevelRun run) => run.World.Log.Lines.Count(l => l.Text == Saved);

    [Fact]
    public void A_taking_inside_the_area_is_committed_once_the_level_is_won()
    {
        using var run = Run();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        Assert.True(Collectible.IsInsideCheckpoint);
        Assert.True(Checkpoint.IsActive, "the blob is inside the checkpoint's trigger");
        Assert.Equal(0, Saves(run));

        Assert.True(run.StepUntil(() => SettingPanel.Instance!.resultPanel!.ActiveSelf, 300));

        Assert.Equal(1, Saves(run));
        Assert.True(Checkpoint.SetInStone);
        Assert.Equal(0f, LevelManager.Instance!.LevelData.InfectionLevel);
    }

    [Fact]
    public void Leaving_the_trigger_commits_the_taking_and_the_win_does_not_save_again()
    {
        using var run = Run();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        // x 300 lies 280 units left of the trigger's edge, so the jump counts as leaving it. The
        // steps that follow give the physics time to notice.
        CharacterBehaviour.Instance!.SetPosition(new Vector3(300f, 0f, 0f));
        run.Step(2);
        Assert.Equal(1, Saves(run));

        Assert.True(run.StepUntil(() => SettingPanel.Instance!.resultPanel!.ActiveSelf, 300));
        Assert.Equal(1, Saves(run));
    }

    [Fact]
    public void A_death_before_the_commit_sends_the_essence_back_and_opens_no_result()
    {
        using var run = Run();
        Assert.True(run.StepUntil(() => Collectible.Collectible.Collected, 600));
        CharacterBehaviour.Instance!.Die(Color.White);

        bool opened = false;
        for (int i = 0; i < 360; i++)
        {
            run.Step();
            // Accumulated over the whole run, so a panel that opened and closed again would still
            // be caught.
            opened |= SettingPanel.Instance!.resultPanel!.ActiveSelf;
        }

        Assert.False(opened);
        Assert.Equal(0, Saves(run));
        Assert.False(Collectible.Collectible.Collected);
        Assert.True(Collectible.GetComponent<CircleCollider2D>()!.Enabled, "the returning carrier filled it again");
        Assert.False(CharacterBehaviour.Instance!.IsDead, "the blob is back at the checkpoint");
    }
}
