/*
 * Checks the log that can be switched on and off, the conversion between colours and hex text, and
 * Unix time. The log tests listen on the engine's Log, and the switch NDebug.debugMode is static,
 * so it has to be put back afterwards.
 */
using Trekka.Engine;

namespace Trekka.Game.Tests.Foundation;

/// <summary>The switchable log and the small shared functions.</summary>
public sealed class BaseServiceTests
{
    [Fact]
    public void The_switchable_log_writes_nothing_while_off_and_each_value_on_a_line_while_on()
    {
        // Null values are left out, and every other value ends with a line break.
        Assert.Equal("a\n3\n", NDebug.ConvertToString("a", null, 3));
        Assert.Equal("", NDebug.ConvertToString(null));
        var lines = new List<string>();
        Action<LogEntry> listen = e => lines.Add(e.Message);
        Log.AddListener(listen);
        try
        {
            NDebug.Log("hidden");
            // The line break belongs to the searched text, since a message written by mistake
            // would carry it.
            Assert.DoesNotContain("hidden\n", lines);
            NDebug.debugMode = true;
            NDebug.LogWarning("shown", 7);
            // Assertions stay silent even while the switch is on.
            NDebug.LogAssertion("never");
            Assert.Contains("shown\n7\n", lines);
            Assert.DoesNotContain(lines, l => l.Contains("never", StringComparison.Ordinal));
        }
        finally
        {
            NDebug.debugMode = false;
            Log.RemoveListener(listen);
        }
    }

    [Theory]
    [InlineData(255, 128, 0, "FF8000")]
    [InlineData(0, 0, 0, "000000")]
    [InlineData(18, 171, 205, "12ABCD")]
    public void Colours_go_to_hex_and_back(byte r, byte g, byte b, string hex)
    {
        // The alpha of 17 is not part of the hex text, so the way back gives 255.
        Assert.Equal(hex, Misc.ColorToHex(new Color32(r, g, b, 17)));
        Assert.Equal(new Color32(r, g, b, 255), Misc.HexToColor(hex));
    }

    [Fact]
    public void A_text_that_is_not_a_colour_gives_white_instead_of_failing() =>
        Assert.Equal(new Color32(255, 255, 255, 255), Misc.HexToColor("zz"));

    [Fact]
    public void Unix_time_counts_whole_seconds_from_1970_truncated_toward_zero()
    {
        Assert.Equal(0, Misc.UnixTime(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(1, Misc.UnixTime(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
        // Half a second before 1970 is -0.5, which truncates to 0; rounding down would give -1.
        Assert.Equal(0, Misc.UnixTime(new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc)));
    }
}
