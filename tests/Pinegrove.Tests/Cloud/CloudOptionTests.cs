/*
 * Covers the way from the command line to a configured cloud handler. The first test checks which
 * addresses DesktopOptions accepts, and the second builds the loading scene with an address and
 * looks at the handler its CloudSaveBehavior offers.
 */
using Pinegrove.Desktop;
using Pinegrove.Engine;

namespace Pinegrove.Tests.Cloud;

/// <summary>The desktop's --cloud-url and the loading scene's cloud behaviour.</summary>
public sealed class CloudOptionTests
{
    /// <summary>
    /// No option gives an empty address, which means no cloud; a null url marks a case that must be
    /// rejected. The error column holds only the start of the expected message.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", null)]
    [InlineData(new[] { "--cloud-url", "http://127.0.0.1:5180/saves" }, "http://127.0.0.1:5180/saves", null)]
    [InlineData(new[] { "--cloud-url", "https://saves.example.org/saves/" }, "https://saves.example.org/saves/", null)]
    [InlineData(new[] { "--cloud-url", "http://localhost:5180/saves" }, "http://localhost:5180/saves", null)]
    [InlineData(new[] { "--cloud-url", "http://saves.example.org/saves" }, null, "--cloud-url must use https")]
    [InlineData(new[] { "--cloud-url", "saves" }, null, "--cloud-url needs an absolute")]
    [InlineData(new[] { "--cloud-url" }, null, "--cloud-url needs an absolute")]
    public void The_cloud_address_is_off_by_default_and_must_be_https_unless_on_this_computer(string[] args, string? url, string? error)
    {
        var options = DesktopOptions.Parse(args, out var problem);
        if (error == null)
        {
            Assert.Null(problem);
            Assert.Equal(url, options!.CloudUrl);
        }
        else
        {
            Assert.Null(options);
            Assert.StartsWith(error, problem, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:5180/saves", true)]
    public void The_loading_scene_offers_the_save_service_a_handler_for_the_given_address(string url, bool configured)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var parts = LoadingScene.Build(SceneManager.GetActiveScene(), new ProjectInitSettings(), url);
        // Inactive objects are searched too, so the behaviour is found whether or not its object
        // has been switched on.
        var behavior = parts.Initializer.SceneObject.GetComponentInChildren<CloudSaveBehavior>(includeInactive: true);
        Assert.NotNull(behavior);
        // The pattern is false both for no handler and for one that is unavailable, so either
        // counts as not configured.
        Assert.Equal(configured, behavior.GetConfiguredHandler() is { IsAvailable: true });
        // Repeated calls must return the same instance and not build a new handler each time.
        Assert.Same(behavior.GetConfiguredHandler(), behavior.GetConfiguredHandler());
        Assert.Empty(log.Errors);
    }
}
