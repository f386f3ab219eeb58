/*
 * Runs menu components in a small scene and checks what they pass on. The privacy button takes its
 * address and its browser from the services of its own world, so its test replaces both and reads
 * back what was opened. The address rule is tried on its own first and then through the system
 * opener, which has to refuse what the rule rejects. The scene changer works against the build
 * list that FlowWorld makes from the dictionary keys.
 */
using Ravelmoor.Game.Flow;
using Ravelmoor.Game.Platform;

namespace Ravelmoor.Game.Tests.Flow;

/// <summary>The privacy button, the browser opener's address rule and the scene changer.</summary>
public class MenuServicesTests
{
    /// <summary>
    /// Notes the address and reports success, so that no real browser starts during a test.
    /// </summary>
    private sealed class RecordingBrowser : IBrowser
    {
        public List<string?> Opened { get; } = new();

        public bool Open(string? address)
        {
            Opened.Add(address);
            return true;
        }
    }

    private const string Menu = """
        objects:
          - name: Privacy
            components: [ { type: privacyButton } ]
          - name: Back
            components: [ { type: SceneChanger } ]
        """;

    [Fact]
    public void The_privacy_button_opens_the_configured_address_and_the_default_setting_is_a_web_address()
    {
        using var w = new FlowWorld(new Dictionary<string, string> { ["menu"] = Menu });
        var services = GameServices.Of(w.World);
        // Has to come before the setting is replaced below, since it checks the default. The
        // address doubles as the failure message.
        Assert.True(SystemBrowser.IsWebAddress(services.PrivacyPolicyAddress, out _), services.PrivacyPolicyAddress);
        var browser = new RecordingBrowser();
        services.Browser = browser;
        services.PrivacyPolicyAddress = "https://example.org/ravelmoor/privacy";
        w.Load("menu");
        w.World.Find("Privacy")!.GetComponent<privacyButton>()!.openPrivacyPolicy();
        Assert.Equal(["https://example.org/ravelmoor/privacy"], browser.Opened);
    }

    /// <summary>
    /// The scheme decides, in any letter case. A missing scheme, a space or line break inside, or a
    /// leading hyphen rules an address out, and null or empty text gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org:8080/p?q=1", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("https://exa mple.org/", false)]
    [InlineData("https://example.org/\n--new-window", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_count_as_web_addresses(string? address, bool web) =>
        Assert.Equal(web, SystemBrowser.IsWebAddress(address, out _));

    [Fact]
    public void The_system_opener_refuses_other_addresses_with_a_log_line()
    {
        using var w = new FlowWorld(new Dictionary<string, string> { ["menu"] = Menu });
        // The false result tells the caller that nothing was opened.
        Assert.False(new SystemBrowser(w.World.Log).Open("file:///etc/passwd"));
        Assert.Contains(w.World.Log.Lines, l => l.Contains("refused to open 'file:///etc/passwd'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_changer_loads_a_scene_by_name_and_refuses_one_that_is_not_in_the_build_list()
    {
        using var w = new FlowWorld(new Dictionary<string, string> { ["menu"] = Menu, ["other"] = "objects: []" });
        w.Load("menu");
        var changer = w.World.Find("Back")!.GetComponent<SceneChanger>()!;
        // The name differs from a listed scene only in its capital letter, so the lookup is by
        // exact case. The refusal leaves the menu loaded, and the same changer can be used again
        // for the second call.
        changer.LoadScene("Other");
        w.Step();
        Assert.Equal("menu", w.World.ActiveScene.Name);
        Assert.Contains(w.World.Log.Errors, l => l.Contains("scene 'Other' is not in the build list", StringComparison.Ordinal));
        changer.LoadScene("other");
        w.Step();
        Assert.Equal("other", w.World.ActiveScene.Name);
    }
}
