using System.Collections;

namespace Trekka;

/// <summary>
/// The entries of a table whose count a codec has already written: a table that gains or loses entries while
/// it is being written fails, so the count in the output and the entries after it never disagree.
/// </summary>
static class CountedEntries
{
    const string Changed = "a table changed while it was written";

    public static IEnumerable<(object Key, object? Value)> Of(IDictionary table, Func<string, CodecException> fail)
    {
        int written = 0;
        var entries = table.GetEnumerator();
        while (entries.MoveNext())
        {
            if (++written > table.Count) throw fail(Changed);
            yield return (entries.Key, entries.Value);
        }
        if (written != table.Count) throw fail(Changed);
    }
}
