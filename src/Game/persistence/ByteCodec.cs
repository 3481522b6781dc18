namespace Trekka;

/// <summary>
/// What the BOR and CBOR codecs share: the bytes and the position in them, the nesting depth, the ring of
/// recent strings, reads that check the input left and writes that grow the buffer. One codec object serves
/// one call.
/// </summary>
public abstract class ByteCodec
{
    /// <summary>Items nest at most this deep; deeper input is refused rather than overflowing the stack.</summary>
    public const int MaxDepth = 256;

    readonly string codec;
    readonly string endMessage;
    int depth;

    private protected byte[] data;
    private protected int index;
    private protected readonly StringRing ring = new();

    /// <param name="codec">The codec's name in its errors.</param>
    /// <param name="endMessage">What a read past the end of the input reports.</param>
    private protected ByteCodec(string codec, byte[] data, int index, string endMessage)
    {
        this.codec = codec;
        this.data = data;
        this.index = index;
        this.endMessage = endMessage;
    }

    private protected CodecException Fail(string message) => new(codec, index, message);

    /// <summary>One level deeper; refused past <see cref="MaxDepth"/>. Every call is paired with <see cref="Leave"/>.</summary>
    private protected void Enter()
    {
        if (++depth > MaxDepth) throw Fail($"items nest deeper than {MaxDepth}");
    }

    private protected void Leave() => depth--;

    /// <summary>The bytes written so far.</summary>
    private protected byte[] Written() => data.AsSpan(0, index).ToArray();

    // Reading.

    private protected int Remaining => data.Length - index;

    private protected ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw Fail(endMessage);
        var span = data.AsSpan(index, count);
        index += count;
        return span;
    }

    /// <summary>Refuses a count of items, each at least <paramref name="minBytes"/> long, that the input left cannot hold.</summary>
    private protected void Room(long count, int minBytes)
    {
        if (count * minBytes > Remaining) throw Fail($"a count of {count} cannot fit in the input left");
    }

    // Writing.

    private protected void Ensure(int count)
    {
        if (index + count <= data.Length) return;
        Array.Resize(ref data, Math.Max(data.Length * 2, data.Length + count));
    }

    private protected void Put(byte b)
    {
        Ensure(1);
        data[index++] = b;
    }
}
