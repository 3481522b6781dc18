/*
 * Checks how the setting text for sibling apps is parsed into a fixed table of three names, and
 * that the table is read from whichever settings are in use at that moment.
 */
using Trekka.Engine.Platform;

namespace Trekka.Game.Tests.Promotion;

public sealed class SiblingAppsTests
{
    /// <summary>
    /// A name without a usable id keeps its place with an empty value: in the third row Trekka1 is
    /// emptied for its path-like id, while Pavo6 and Harbel beside it are still taken.
    /// </summary>
    [Theory]
    [InlineData(null, "", "", "")]
    [InlineData("Harbel=org.maker.harbel, Pavo6 = org.maker.pavo", "org.maker.pavo", "", "org.maker.harbel")]
    [InlineData("Pavo6=org.maker.pavo,Trekka1=../../evil,Harbel=org.maker.harbel", "org.maker.pavo", "", "org.maker.harbel")]
    [InlineData("Other=org.maker.other,Trekka1=org.maker.trekka", "", "org.maker.trekka", "")]
    [InlineData("Pavo6,Trekka1=", "", "", "")]
    public void The_table_keeps_its_order_and_takes_only_package_ids_of_its_own_names(string? setting, string pavo, string trekka, string harbel)
    {
        var table = InstalledAppChecker.Parse(setting);
        Assert.Equal(new[] { "Pavo6", "Trekka1", "Harbel" }, table.Keys);
        Assert.Equal(new[] { pavo, trekka, harbel }, table.Values);
    }

    [Fact]
    public void The_table_follows_the_current_settings()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        Settings.Use(new Settings { SiblingApps = "Pavo6=org.maker.pavo" });
        Assert.Equal("org.maker.pavo", InstalledAppChecker.AppIdCheck["Pavo6"]);
        Settings.Use(new Settings());
        Assert.Equal("", InstalledAppChecker.AppIdCheck["Pavo6"]);
    }
}
