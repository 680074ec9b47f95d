namespace Dentro.Engine.Content;

/// <summary>A value of the wrong shape or an unresolved reference; caught at the field, logged, and the value skipped.</summary>
internal sealed class BindException(string message) : Exception(message)
{
    public BindException()
        : this("cannot bind")
    {
    }

    public BindException(string message, Exception inner)
        : this(message + ": " + inner.Message)
    {
    }
}
