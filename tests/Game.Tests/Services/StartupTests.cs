/*
 * Starts the real game as a separate process on a small content folder made for the test, then
 * judges it by its exit code, its log, its crash reports and the other files it leaves in the data
 * folder. The boot scene holds the service launcher and one component that fails on purpose. One
 * test has the failure happen inside an engine callback, which the game must outlive; the other
 * has it go unhandled, which must end the process. Both check that the configured token is masked
 * in the report.
 */
using System.Text.Json;
using Tarvo.Game.Tests.Support;

namespace Tarvo.Game.Tests.Services;

/// <summary>The built game started from a boot scene with the service launcher, as a player starts it.</summary>
public class StartupTests
{
    /// <summary>
    /// Reads the identifier from the game's own content at run time, so the tests look for whatever
    /// value is configured and hold no copy of it.
    /// </summary>
    private static string ConfiguredValue(string asset, string field)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "assets", asset)));
        return doc.RootElement.GetProperty("fields").GetProperty(field).GetString()!;
    }

    /// <summary>
    /// The failing component's type name decides how the run goes wrong; the rest of the content is
    /// the same for both tests.
    /// </summary>
    private static string MakeBootContent(string folder, string failingComponent = "Tarvo.Game.Tests.Support.FailsOnceCrashReportingIsUp")
    {
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        foreach (string asset in new[] { "adjust-config.json", "max-sdk-config.json", "render-settings.json" })
            File.Copy(Path.Combine(GameProcess.ContentRoot, "assets", asset), Path.Combine(content, "assets", asset));
        // The boot scene is the only one in the build list, and the tests pass no scene argument,
        // so the game has to start there by itself.
        File.WriteAllText(Path.Combine(content, "build.json"), """{ "scenes": [ "scenes/boot.json" ] }""");
        // The type is filled in by replacing the word FAILING, which leaves the JSON braces as
        // they are. The failing component gets the same config asset as the launcher, so it has a
        // real token to put into its exception message.
        File.WriteAllText(Path.Combine(content, "scenes", "boot.json"), """
            {
              "objects": [
                {
                  "id": "services",
                  "name": "External Services",
                  "components": [
                    {
                      "type": "Orrin.ProjectSetup.PackageStartup.LaunchAllExternalTools",
                      "fields": {
                        "launchOnStart": true,
                        "adjustConfig": { "asset": "assets/adjust-config.json" },
                        "maxConfig": { "asset": "assets/max-sdk-config.json" }
                      }
                    }
                  ]
                },
                {
                  "id": "faulty",
                  "name": "Faulty Sensor",
                  "components": [
                    {
                      "type": "FAILING",
                      "fields": { "_config": { "asset": "assets/adjust-config.json" } }
                    }
                  ]
                }
              ]
            }
            """.Replace("FAILING", failingComponent, StringComparison.Ordinal));
        return content;
    }

    [SkippableFact]
    public void The_boot_scene_starts_the_three_services_in_order_and_a_callback_error_leaves_a_report_without_identifiers()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-startup-").FullName;
        try
        {
            string content = MakeBootContent(folder);
            string data = Path.Combine(folder, "data");
            var (exit, output) = GameProcess.RunWithDataFolder(data, "--content", content, "--window", "320x180", "--frames", "90");
            // A zero exit shows that the exception thrown in the callback did not stop the game
            // from running out its 90 frames.
            Assert.True(exit == 0, output);

            string[] log = File.ReadAllLines(Path.Combine(data, "Logs", "tarvo.log"));
            // Gives the index of the first log line holding the text, or -1 when there is none. A
            // missing line therefore fails the order checks too: with attribution at 0 or later, a
            // crash index of -1 breaks the chain.
            int Line(string text) => Array.FindIndex(log, l => l.Contains(text, StringComparison.Ordinal));
            int attribution = Line("[Adjust] Started in the Production environment."), crash = Line("[Firebase] Checking dependencies."), analytics = Line("[DDNA] Asked whether PIPL consent is required.");
            Assert.True(attribution >= 0 && attribution < crash && crash < analytics, "The services did not start in order:\n" + string.Join('\n', log));
            Assert.True(Line("[DDNA] Started.") > analytics);
            Assert.True(Line("[Crashlytics] Collecting crash reports.") > crash);
            Assert.True(Line("FailsOnceCrashReportingIsUp.Frame on 'Faulty Sensor' failed: System.InvalidOperationException") >= 0, string.Join('\n', log));

            string report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "CrashReports"), "crash-*.txt")));
            Assert.Contains("Fatal: True", report, StringComparison.Ordinal);
            Assert.Contains("Origin: engine callback", report, StringComparison.Ordinal);
            // The asterisks stand where the token was, so the report keeps the message but not the
            // identifier.
            Assert.Contains("The ledge sensor rejected token ********", report, StringComparison.Ordinal);
            // These two files prove that the services wrote their own data, so the search below
            // has more to go through than the log and the report.
            Assert.True(File.Exists(Path.Combine(data, "Attribution", "adid.txt")));
            Assert.True(File.Exists(Path.Combine(data, "Analytics", "events.jsonl")));

            // No configured identifier anywhere the game wrote or printed.
            string[] secrets = [ConfiguredValue("adjust-config.json", "AppToken"), ConfiguredValue("max-sdk-config.json", "SdkKey")];
            // The process has ended by now, so the search covers everything it left behind,
            // whichever service wrote it.
            foreach (string file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
            {
                string text = File.ReadAllText(file);
                foreach (string secret in secrets) Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{file} holds a configured identifier.");
            }
            foreach (string secret in secrets) Assert.DoesNotContain(secret, output, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [SkippableFact]
    public void An_unhandled_exception_ends_the_game_with_a_fatal_report_in_the_data_folder()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display to open a window on.");
        string folder = Directory.CreateTempSubdirectory("tarvo-crash-").FullName;
        try
        {
            // This component waits until crash reporting is set up and then throws on a thread of
            // its own, outside the engine's callback handling.
            string content = MakeBootContent(folder, "Tarvo.Game.Tests.Support.CrashesOnceCrashReportingIsUp");
            string data = Path.Combine(folder, "data");
            var (exit, output) = GameProcess.RunWithDataFolder(data, "--content", content, "--window", "320x180", "--frames", "90");
            // Only a non-zero code is asked for, not a particular one. If crash reporting never
            // came up, nothing would be thrown, the 90 frames would run out normally and this
            // check would fail.
            Assert.True(exit != 0, "The game should have crashed:\n" + output);

            string report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(data, "CrashReports"), "crash-*.txt")));
            Assert.Contains("Fatal: True", report, StringComparison.Ordinal);
            Assert.Contains("Origin: unhandled exception", report, StringComparison.Ordinal);
            // The mask also shows that the config reached the component: without it the message
            // would end in an empty token, and there would be nothing to mask.
            Assert.Contains("The rope snapped at token ********", report, StringComparison.Ordinal);
            Assert.DoesNotContain(ConfiguredValue("adjust-config.json", "AppToken"), report, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
