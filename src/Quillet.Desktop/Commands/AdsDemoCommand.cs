/*
 * Defines the ads command, which shows a banner and a rewarded video from a simulated network.
 * Create declares the options and an action that turns their parsed values into AdNetworkSettings,
 * then hands Build to DesktopHost.Run as the callback that fills the window's session. Build
 * installs the ads layer with these settings and loads a scene of one node carrying the manager
 * and the demo driver.
 */
using System.CommandLine;
using Quillet.Desktop.Ads;
using Quillet.Desktop.Demos;
using Quillet.Desktop.Window;
using Quillet.Platform.Ads;
using Quillet.Platform.Core;

namespace Quillet.Desktop.Commands;

/// <summary><c>quillet ads</c>: the ad manager on the house network in a window, with a banner and a rewarded video.</summary>
public static class AdsDemoCommand
{
    public static Command Create()
    {
        var screenshot = new ScreenshotOptions();
        var creatives = new Option<DirectoryInfo>("--creatives")
        {
            Description = "Folder with banners/, interstitials/ and videos/ of PNG pictures",
            DefaultValueFactory = _ => new DirectoryInfo(ContentFolder.PathOf("ads")),
        }.ExistingFolder();
        // The defaults, fill 1 and failure 0, ask for a network that answers each request with an
        // ad; change them to exercise the unfilled and failed paths.
        var fillRate = RateOption("--fill-rate", "Share of requests that get an ad", 1);
        var failureRate = RateOption("--failure-rate", "Share of requests that fail with a network error", 0);
        // Only a lower bound is given, so long waits can be tried as well.
        var latency = new Option<double>("--latency")
        {
            Description = "Seconds before a load is answered",
            DefaultValueFactory = _ => 0.5,
        }.InRange(0);
        var video = new Option<double>("--video-seconds")
        {
            Description = "How long the rewarded video plays before it can be closed",
            DefaultValueFactory = _ => 5,
        }.InRange(0);

        var command = new Command("ads", "Show the house ads: a banner at the bottom and a rewarded video");
        screenshot.AddTo(command);
        command.Options.Add(creatives);
        command.Options.Add(fillRate);
        command.Options.Add(failureRate);
        command.Options.Add(latency);
        command.Options.Add(video);
        command.SetAction(result =>
        {
            var settings = new AdNetworkSettings
            {
                FillRate = result.GetValue(fillRate),
                FailureRate = result.GetValue(failureRate),
                LoadLatencySeconds = result.GetValue(latency),
                VideoSeconds = result.GetValue(video),
            };
            // The option has a default folder, so the value is not null even when the user leaves
            // it out.
            var folder = result.GetValue(creatives)!.FullName;
            return DesktopHost.Run("Quillet ads", session => Build(session, folder, settings), screenshot.Read(result));
        });
        return command;
    }

    private static void Build(DesktopSession session, string folder, AdNetworkSettings settings)
    {
        // The layer goes in before the scene is loaded, so it is already in place when the node's
        // components start to run.
        AdsLayer.Install(session, folder, settings);
        var node = new SceneNode("Ads");
        node.AddComponent<AdManager>();
        node.AddComponent<AdsDemoDriver>();
        session.World.Load(node);
    }

    /// <summary>
    /// The value is what the option yields when it is absent. The range is appended to the
    /// description so that the help text states the limit Probability is there to enforce.
    /// </summary>
    private static Option<double> RateOption(string name, string description, double value) =>
        new Option<double>(name) { Description = description + " (0 to 1)", DefaultValueFactory = _ => value }.Probability();
}
