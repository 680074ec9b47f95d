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

/// <summary>A puzzle object that notes when its area reset it.</summary>
internal sealed class ResetProbe : Behaviour, IResetable
{
    public List<float> ResetAt { get; } = [];

    public void Reset() => ResetAt.Add(World.Time.Time);
}
