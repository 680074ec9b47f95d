using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Doors;

/// <summary>The real level 5, started as `dentro run --level 5` starts it.</summary>
internal static class LevelFive
{
    /// <summary>Started, past the blob's arrival and the level's tutorial card (closed): the blob is free to move.</summary>
    public static LevelRun Ready(Action<EngineWorld>? beforeBegin = null)
    {
        var run = LevelRun.Start(5, beforeBegin: beforeBegin);
        run.Step(2);
        var card = SettingPanel.Instance!.tutorialPanel!;
        Assert.True(run.StepUntil(() => card.ActiveInHierarchy, 400), "the tutorial card opens");
        run.Step(20);
        run.Tap(card.Transform.Find("Box/OK Button")!.Owner);
        run.Step(2);
        Assert.Equal(1f, run.World.Time.TimeScale);
        Assert.True(CharacterBehaviour.Instance!.HasControl);
        return run;
    }
}
