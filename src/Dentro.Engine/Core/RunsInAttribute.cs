namespace Dentro.Engine.Core;

/// <summary>
/// The frame phases a <see cref="WorldSystem"/> type acts in: the world calls its <see cref="WorldSystem.Run"/> at
/// those phases only, as the others would do nothing. A type without it is called at every phase. Not inherited: a
/// derived system that acts elsewhere too declares its own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RunsInAttribute(params FramePhase[] phases) : Attribute
{
    public IReadOnlyList<FramePhase> Phases { get; } = phases;
}
