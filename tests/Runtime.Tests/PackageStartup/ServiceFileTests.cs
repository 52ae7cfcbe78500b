/*
 * Plants symbolic links in the Attribution folder, pointing at a file outside it, then runs
 * AdjustStartup.Init and checks that the outside file keeps its text. One test puts links at
 * temporary names the identifier write might use; the other puts one where starts.log is appended.
 * The folder and links must exist before Init, which does the writing.
 */
using System.Globalization;
using System.Reflection;
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Diagnostics;
using Tarvo.Runtime.Tests.Support;
using SdkAdjust = Tarvo.Sdk.Attribution.Adjust;

namespace Tarvo.Runtime.Tests.PackageStartup;

/// <summary>The services' own files: written whole through fresh temporaries, never through a link planted in the data folder.</summary>
public sealed class ServiceFileTests
{
    private static readonly Assembly Sdk = typeof(SdkAdjust).Assembly;
    /// <summary>
    /// Listed ahead of the SDK in the lookups below, so the search has to get past the startup
    /// code's own assembly first.
    /// </summary>
    private static readonly Assembly NoSdk = typeof(AdjustStartup).Assembly;

    [Fact]
    public void A_link_planted_at_a_guessable_temporary_name_cannot_redirect_the_identifier_write()
    {
        using var scope = new ServiceScope();
        string folder = Directory.CreateDirectory(Path.Combine(scope.Folder, "Attribution")).FullName;
        string victim = Path.Combine(scope.Folder, "outside.txt");
        File.WriteAllText(victim, "not the game's");
        // Init runs in this same process, so a temporary name built from the process id would
        // match one of the links.
        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (string name in new[] { $"adid.txt.{pid}.tmp", $"adid.txt.tmp", $".adid.txt.{pid}.tmp" })
            File.CreateSymbolicLink(Path.Combine(folder, name), victim);

        new AdjustStartup(() => [NoSdk, Sdk]).Init("t0kenQ7xw2mz");

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(Path.Combine(folder, "adid.txt")));
        // Nothing but the two files and the planted links: no temporary is left behind.
        Assert.Equal(["adid.txt", "starts.log"], Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => new FileInfo(Path.Combine(folder, n!)).LinkTarget is null).Order());
    }

    [Fact]
    public void A_link_in_place_of_an_appended_file_is_refused_with_one_warning_and_the_service_still_starts()
    {
        using var scope = new ServiceScope();
        string folder = Directory.CreateDirectory(Path.Combine(scope.Folder, "Attribution")).FullName;
        string victim = Path.Combine(scope.Folder, "outside.txt");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(Path.Combine(folder, "starts.log"), victim);

        new AdjustStartup(() => [NoSdk, Sdk]).Init("t0kenQ7xw2mz");

        Assert.Equal("not the game's", File.ReadAllText(victim));
        // The refusal may cost one warning and no more: a repeated one fails here, and the start
        // line is still expected below.
        string warning = Assert.Single(scope.Log.Messages(LogLevel.Warning));
        Assert.StartsWith("[Adjust] The data folder cannot be written (is a link", warning);
        Assert.Contains("[Adjust] Started in the Production environment.", scope.Lines);
    }
}
