namespace Trekka;

/// <summary>
/// The ring of recent strings that the BOR and CBOR codecs share: strings of 2 to 63 units take the next of
/// 256 slots in turn, and a repeat can be written as its distance back in the ring (1 for the newest).
/// </summary>
sealed class StringRing
{
    readonly string?[] slots = new string?[256];
    int next;

    public void Remember(string s)
    {
        if (s.Length is < 2 or > 63) return;
        slots[next] = s;
        next = (next + 1) & 0xFF;
    }

    /// <summary>The string <paramref name="distance"/> places back (taken modulo 256); null for an empty slot.</summary>
    public string? At(int distance) => slots[(next - distance) & 0xFF];

    /// <summary>The distance of an equal string in the ring (1 for the newest), or 0.</summary>
    public int Find(string s)
    {
        for (int distance = 1; distance <= 255; distance++)
        {
            string? entry = At(distance);
            if (entry == null) return 0;
            if (string.Equals(entry, s, StringComparison.Ordinal)) return distance;
        }
        return 0;
    }
}
