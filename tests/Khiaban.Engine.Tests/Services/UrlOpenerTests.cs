/*
 * Checks Application.OpenURL through the UrlOpener of a TestDevice, which records accepted
 * addresses in requests and can be told to start a program for them. The table test covers which
 * addresses are accepted; the other two turn launch on with a program that can't run and look at
 * the log.
 */
using Khiaban.Engine.Services;
using Khiaban.TestKit;

namespace Khiaban.Engine.Tests.Services;

/// Opening a web address: only http and https are taken; the rest is logged and refused, and nothing throws.
public class UrlOpenerTests
{
    /// <summary>
    /// The scheme may be in capitals, but a missing host, a space, a line break or a leading dash
    /// is enough for refusal. The last address has 20 + 3000 characters and fails on length alone.
    /// </summary>
    public static TheoryData<string?, bool> Cases => new()
    {
        { "https://example.org/shop?item=3&x=%20y", true },
        { "http://127.0.0.1:8080/servers", true },
        { "HTTPS://EXAMPLE.ORG", true },
        { null, false },
        { "", false },
        { "   ", false },
        { "/etc/passwd", false },
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/file", false },
        { "example.org", false },
        { "https://", false },
        { "https://example.org/a b", false },
        { "https://example.org/\n--help", false },
        { "https://example.org/;rm -rf ~", false },
        { "-https://example.org", false },
        { "https://example.org/" + new string('a', 3000), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_web_addresses_are_taken_and_the_rest_is_logged_and_refused(string? url, bool taken)
    {
        using var t = new TestDevice();
        var opener = UrlOpener.Of(t.device);
        Assert.Equal(taken, Application.OpenURL(url));
        if (taken)
        {
            Assert.Equal(new[] { url! }, opener.requests);
            Assert.True(t.Logged(LogLevel.Info, "open url: " + url));
        }
        else
        {
            // A refused address must not even be recorded as a request.
            Assert.Empty(opener.requests);
            Assert.True(t.Logged(LogLevel.Warning, "open url: refused"));
        }
    }

    [Fact]
    public void Without_an_installed_opener_the_address_is_only_logged()
    {
        using var t = new TestDevice();
        var opener = UrlOpener.Of(t.device);
        opener.launch = true;
        opener.openerProgram = "no-such-opener-khiaban";
        // True means the address was accepted, not that a program opened it.
        Assert.True(Application.OpenURL("https://example.org/"));
        Assert.True(t.Logged(LogLevel.Info, "no 'no-such-opener-khiaban' on this system; the address is https://example.org/"));
        Assert.Single(opener.requests);
    }

    [Fact]
    public void An_opener_that_cannot_start_is_a_warning_not_a_failure()
    {
        using var t = new TestDevice();
        var opener = UrlOpener.Of(t.device);
        opener.launch = true;
        var notRunnable = Path.Combine(t.dataDir, "opener");
        // This file exists but can't be executed, so starting it fails in another way than a
        // missing program: a warning is logged, not just information, and the result is still
        // true.
        File.WriteAllText(notRunnable, "not a program");
        opener.openerProgram = notRunnable;
        Assert.True(Application.OpenURL("https://example.org/"));
        Assert.True(t.Logged(LogLevel.Warning, "failed"));
    }
}
