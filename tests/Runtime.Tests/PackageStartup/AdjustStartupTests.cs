/*
 * Checks how AdjustStartup finds the SDK's classes by name in a list of assemblies, starts it and
 * asks for its identifier. Each test hands over its own assembly list, whose order decides which
 * class of a name is taken. Results are read from the real SDK's files in the scope's data folder,
 * or from the static Decoy class, which records its starts and answers with a preset value. The
 * walk counter shows which lookups were remembered.
 */
using System.Reflection;
using System.Reflection.Emit;
using Orrin.ProjectSetup.PackageStartup;
using Tarvo.Core.Diagnostics;
using Tarvo.Runtime.Tests.Support;
using Decoy = Tarvo.Runtime.Decoys.Adjust;
using SdkAdjust = Tarvo.Sdk.Attribution.Adjust;

namespace Tarvo.Runtime.Tests.PackageStartup;

public sealed class AdjustStartupTests
{
    private const string Token = "t0kenQ7xw2mz";
    private static readonly Assembly Sdk = typeof(SdkAdjust).Assembly;
    private static readonly Assembly Decoys = typeof(Decoy).Assembly;
    /// <summary>
    /// The startup's own assembly, which serves as one where the lookup finds none of the classes.
    /// </summary>
    private static readonly Assembly NoSdk = typeof(AdjustStartup).Assembly;

    /// <summary>
    /// The decoy's state is static and outlives a test. xUnit creates a new instance for each test,
    /// so resetting here keeps them independent.
    /// </summary>
    public AdjustStartupTests()
    {
        Decoy.Started.Clear();
        Decoy.StartFailure = null;
        Decoy.Adid = null;
    }

    [Fact]
    public void Init_starts_the_sdk_in_production_and_the_identifier_is_kept_in_the_data_folder_without_the_token()
    {
        using var scope = new ServiceScope();
        // The assembly without the classes comes first, so the lookup has to go on to the next
        // one.
        var startup = new AdjustStartup(() => [NoSdk, Sdk]);
        startup.Init(Token);

        Assert.True(startup.TryGetAdjustId(out string id));
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(scope.File("Attribution", "adid.txt")));
        string starts = File.ReadAllText(scope.File("Attribution", "starts.log"));
        Assert.Contains("start environment=Production", starts, StringComparison.Ordinal);
        Assert.DoesNotContain(Token, starts, StringComparison.Ordinal);
        Assert.Contains("[Adjust] Started in the Production environment.", scope.Lines);

        // A second start walks no assembly again and starts the SDK again, with the same identifier.
        int walks = startup.TypeWalks;
        startup.Init(Token);
        // One walk each for the configuration, the environment and the main class. The identifier
        // query above had already run, so a fourth walk would mean it did not reuse the main
        // class.
        Assert.Equal(3, walks);
        Assert.Equal(3, startup.TypeWalks);
        Assert.Equal(2, File.ReadAllLines(scope.File("Attribution", "starts.log")).Length);
        Assert.True(startup.TryGetAdjustId(out string again));
        Assert.Equal(id, again);
    }

    [Fact]
    public void The_first_class_of_a_name_wins_whatever_its_namespace_but_the_environment_must_be_an_enumeration()
    {
        using var scope = new ServiceScope();
        // The decoys come first, so their main class wins. Their AdjustEnvironment is a class and
        // is passed over, and the search goes on to the SDK's enumeration.
        var startup = new AdjustStartup(() => [Decoys, Sdk]);
        startup.Init(Token);

        // The decoy main class took the start; the configuration is the SDK's, built with the SDK's enumeration.
        object config = Assert.Single(Decoy.Started);
        Assert.IsType<Tarvo.Sdk.Attribution.AdjustConfig>(config);
        Assert.Equal(Tarvo.Sdk.Attribution.AdjustEnvironment.Production, ((Tarvo.Sdk.Attribution.AdjustConfig)config).Environment);
        // The SDK writes this file when it starts, so its absence shows that only the decoy was
        // called.
        Assert.False(File.Exists(scope.File("Attribution", "starts.log")));
        Assert.Empty(scope.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Without_the_sdk_init_logs_the_configuration_and_environment_misses_then_fails_and_looks_again_next_time()
    {
        using var scope = new ServiceScope();
        var startup = new AdjustStartup(() => [NoSdk]);
        Assert.Throws<TypeLoadException>(() => startup.Init(Token));
        // There is no message about the main class: Init fails before it looks for that one.
        Assert.Equal(["Failed to find Adjust Config class.", "Failed to find Adjust Environment class."], scope.Log.Messages(LogLevel.Error));

        Assert.Throws<TypeLoadException>(() => startup.Init(Token));
        Assert.Equal(4, scope.Log.Messages(LogLevel.Error).Count());
        // Two walks for each of the two Init calls. A miss is not remembered, so an assembly that
        // appears later can still be found.
        Assert.Equal(4, startup.TypeWalks);

        Assert.Throws<TypeLoadException>(() => startup.TryGetAdjustId(out _));
        Assert.Equal("Failed to find Adjust class.", scope.Log.Messages(LogLevel.Error).Last());
    }

    [Fact]
    public void What_the_sdk_start_raises_reaches_the_caller_unwrapped()
    {
        using var scope = new ServiceScope();
        var failure = new InvalidOperationException("network down");
        Decoy.StartFailure = failure;
        var startup = new AdjustStartup(() => [Decoys, Sdk]);
        // A reflective call normally wraps what its target throws in a TargetInvocationException.
        // Throws accepts only the exact type, and Same asks for the very same object.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => startup.Init(Token)));
    }

    [Theory]
    [InlineData(null, false, "")]
    [InlineData(42, false, "")]
    [InlineData("abc-123", true, "abc-123")]
    public void The_identifier_query_gives_true_only_for_a_string(object? answer, bool expected, string expectedId)
    {
        using var scope = new ServiceScope();
        Decoy.Adid = answer;
        // The decoy assembly alone is enough, so the query needs no configuration class.
        var startup = new AdjustStartup(() => [Decoys]);
        Assert.Equal(expected, startup.TryGetAdjustId(out string id));
        Assert.Equal(expectedId, id);
    }

    [Fact]
    public void A_main_class_without_the_identifier_query_gives_false()
    {
        using var scope = new ServiceScope();
        // Emits a public class named Adjust without any methods. Listed before the SDK, it wins
        // the lookup.
        AssemblyBuilder bare = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("BareAdjust"), AssemblyBuilderAccess.Run);
        bare.DefineDynamicModule("BareAdjust").DefineType("Elsewhere.Adjust", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        var startup = new AdjustStartup(() => [bare, Sdk]);
        Assert.False(startup.TryGetAdjustId(out string id));
        Assert.Equal(string.Empty, id);
        // The configuration and environment come from the SDK, but the winning main class has no
        // start method, and Init does not fall back to the SDK's.
        Assert.Throws<MissingMethodException>(() => startup.Init(Token));
    }
}
