namespace Dentro.Engine.Core;

/// <summary>
/// The wording of a log line written in play with a subject and two numbers in it. The line keeps the subject and
/// the numbers and is worded when read (or when compared with the recent lines to fold repeats, in a buffer on the
/// stack), so writing it makes nothing. A wording's text must depend on its arguments alone.
/// </summary>
public abstract class LogWording
{
    // Enough for any line the game words; a longer one is worded on the heap.
    internal const int StackChars = 256;

    /// <summary>Writes the text into <paramref name="destination"/>; false when it does not fit.</summary>
    public abstract bool TryWord(Span<char> destination, out int written, string subject, float a, float b);

    /// <summary>The text as a string.</summary>
    public string Word(string subject, float a, float b)
    {
        Span<char> stack = stackalloc char[StackChars];
        if (TryWord(stack, out int n, subject, a, b))
            return new string(stack[..n]);
        for (int size = StackChars * 4; ; size *= 4)
        {
            var heap = new char[size];
            if (TryWord(heap, out n, subject, a, b))
                return new string(heap, 0, n);
        }
    }

    /// <summary>Copies <paramref name="text"/> to the start of <paramref name="destination"/> and moves past it; false when it does not fit.</summary>
    protected static bool Put(ref Span<char> destination, ref int written, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(destination))
            return false;
        destination = destination[text.Length..];
        written += text.Length;
        return true;
    }

    /// <summary>Formats a number at the start of <paramref name="destination"/> and moves past it; false when it does not fit.</summary>
    protected static bool Put(ref Span<char> destination, ref int written, float value, string format, IFormatProvider? provider)
    {
        if (!value.TryFormat(destination, out int n, format, provider))
            return false;
        destination = destination[n..];
        written += n;
        return true;
    }
}
