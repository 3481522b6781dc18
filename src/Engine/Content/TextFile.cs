namespace Trekka.Engine.Content;

/// <summary>A text or binary file from the resource folders (.txt, .json, .csv, .xml, .bytes).</summary>
public sealed class TextFile
{
    readonly byte[] bytes;

    public TextFile(string name, byte[] bytes)
    {
        Name = name;
        this.bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The file read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Bom) ? bytes.AsSpan(3) : bytes);

    /// <summary>A copy of the file's bytes.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    public override string ToString() => Name;

    static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];
}
