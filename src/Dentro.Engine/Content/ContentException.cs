namespace Dentro.Engine.Content;

/// <summary>A content file that cannot be used at all (missing or unreadable JSON); the message is one line naming the file.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
