using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Loop;
using Dentro.Engine.Interface;
using Dentro.Game;

namespace Dentro.Game.Tests.Flow;

/// <summary>An overlay image that notes its colour after every frame's routines.</summary>
internal sealed class OverlayProbe : Image
{
    public List<Color> Written { get; } = [];

    protected override void AfterUpdate() => Written.Add(Color);
}

/// <summary>A stand-in player: the glide moves it to the point after the time and notes when it started and ended.</summary>
internal sealed class PlayerProbe : Behaviour, ICheckpointRespawn
{
    public float GlideStarted = -1f;
    public float GlideEnded = -1f;

    public Routine GoToPoint(Vector3 point, float time) => StartRoutine(Glide(point, time));

    private IEnumerator<Wait> Glide(Vector3 point, float time)
    {
        GlideStarted = World.Time.Time;
        yield return Wait.ForSeconds(time);
        Transform.Position = point;
        GlideEnded = World.Time.Time;
    }
}

/// <summary>Notes when the checkpoint was asked to place the player.</summary>
internal sealed class CheckpointProbe : Behaviour
{
    public float PlacedAt = -1f;

    public void SetPlayerAtCheckPoint() => PlacedAt = World.Time.Time;
}
