namespace Trekka;

/// <summary>
/// The one failure that the binary codecs throw: the input is damaged, truncated or holds something the
/// format cannot carry. It names the codec and the byte where reading or writing stopped.
/// </summary>
public sealed class CodecException : FormatException
{
    public CodecException(string codec, int position, string message)
        : base($"{codec}: {message} (at byte {position})")
    {
        Codec = codec;
        Position = position;
    }

    public string Codec { get; }
    public int Position { get; }
}
