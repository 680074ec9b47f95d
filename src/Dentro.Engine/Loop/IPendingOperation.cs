namespace Dentro.Engine.Loop;

/// <summary>Something a routine can wait on (an asynchronous load, a download).</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
