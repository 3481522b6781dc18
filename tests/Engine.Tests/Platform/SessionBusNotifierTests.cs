/*
 * Checks how SessionBusNotifier writes a notification as the arguments of a session bus call,
 * without sending one. Quote makes a text a single quoted string value, and Arguments puts the
 * title and body into fixed places of the list.
 */
using Trekka.Engine.Platform;

namespace Trekka.Engine.Tests.Platform;

public sealed class SessionBusNotifierTests
{
    /// <summary>A text reaches the bus as one quoted string value, whatever it holds.</summary>
    [Theory]
    [InlineData("Trekka misses you!", "'Trekka misses you!'")]
    [InlineData("It's here", @"'It\'s here'")]
    [InlineData(@"a\b", @"'a\\b'")]
    [InlineData("two\nlines", @"'two\nlines'")]
    [InlineData("--help", "'--help'")]
    [InlineData("@as ['x']", @"'@as [\'x\']'")]
    [InlineData("bell\u0007", @"'bell\u0007'")]
    [InlineData("", "''")]
    [InlineData("Машина ждёт", "'Машина ждёт'")]
    public void A_text_is_quoted_and_escaped(string text, string quoted) => Assert.Equal(quoted, SessionBusNotifier.Quote(text));

    [Fact]
    public void A_notification_is_one_call_of_the_notification_service_with_the_texts_in_their_places()
    {
        // Shell characters come through unchanged because each text is one element of the list;
        // only quotes are added around it.
        var arguments = new SessionBusNotifier().Arguments("Title; rm -rf ~", "$(body)");
        Assert.Equal(new[]
        {
            "call", "--session", "--dest", "org.freedesktop.Notifications", "--object-path", "/org/freedesktop/Notifications",
            "--method", "org.freedesktop.Notifications.Notify",
            "'Trekka'", "uint32 0", "''", "'Title; rm -rf ~'", "'$(body)'", "@as []", "@a{sv} {}", "int32 -1",
        }, arguments);
    }
}
