using System.Reflection;
using Tarvo.Core.Diagnostics;
using Tarvo.Core.Engine;

namespace Orrin.ProjectSetup.PackageStartup;

/// <summary>
/// Starts the attribution SDK and reads the device identifier it assigns. The SDK is not referenced at
/// build time: its classes are found by simple name among the loaded assemblies and called by reflection.
/// A found type is cached for good; a lookup that found nothing runs (and logs) again next time.
/// </summary>
public class AdjustStartup
{
    private const int Sandbox = 0;
    private const int Production = 1;

    private readonly Func<IEnumerable<Assembly>> _assemblies;
    private Type? _adjust;
    private Type? _configType;
    private Type? _environmentType;

    public AdjustStartup() : this(static () => AppDomain.CurrentDomain.GetAssemblies()) { }

    /// <summary>Looks types up in the given assemblies, in their order, instead of the application's.</summary>
    internal AdjustStartup(Func<IEnumerable<Assembly>> assemblies)
    {
        _assemblies = assemblies;
    }

    private int Environment => Production;

    /// <summary>How many times the loaded assemblies were walked; a walk per cache while lookups succeed.</summary>
    internal int TypeWalks { get; private set; }

    private Type? AdjustType => _adjust ??= Find(static t => t.Name == "Adjust", "Failed to find Adjust class.");

    private Type? AdjustConfigType => _configType ??= Find(static t => t.Name == "AdjustConfig", "Failed to find Adjust Config class.");

    private Type? AdjustEnvironmentType => _environmentType ??= Find(static t => t.IsEnum && t.Name == "AdjustEnvironment", "Failed to find Adjust Environment class.");

    /// <summary>Starts the SDK with the app token in the live environment; a missing SDK piece raises to the caller.</summary>
    public void Init(string token)
    {
        SecretText.Register(token);
        Type? configType = AdjustConfigType;
        Type? environmentType = AdjustEnvironmentType;
        Type[] parameterTypes = [typeof(string), Required(environmentType, "the attribution environment type")];
        ConstructorInfo constructor = Required(configType, "the attribution configuration class")
            .GetConstructor(BindingFlags.Public | BindingFlags.Instance, parameterTypes)
            ?? throw new MissingMethodException("The attribution configuration class has no public constructor taking (string, AdjustEnvironment).");
        object?[] arguments = [token, Environment];
        object config = Invoke(constructor, arguments)!;

        MethodInfo start = Required(AdjustType, "the attribution main class").GetMethod("start", BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException("The attribution main class has no public static 'start'.");
        Invoke(start, [config]);
    }

    /// <summary>True with the SDK's device identifier; false with an empty id when it has none (yet).</summary>
    public bool TryGetAdjustId(out string id)
    {
        id = string.Empty;
        MethodInfo? getAdid = Required(AdjustType, "the attribution main class").GetMethod("getAdid", BindingFlags.Public | BindingFlags.Static);
        if (getAdid is null) return false;
        object? result = Invoke(getAdid, null);
        if (result is null) return false;
        if (result.GetType() != typeof(string)) return false;
        id = (string)result;
        return true;
    }

    private Type? Find(Func<Type, bool> predicate, string failure)
    {
        TypeWalks++;
        foreach (Assembly assembly in _assemblies())
        {
            foreach (Type type in TypesOf(assembly))
                if (predicate(type)) return type;
        }
        if (GameEngine.Current is { } engine) engine.Log.Error(failure);
        else Console.Error.WriteLine(failure);
        return null;
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(static t => t is not null).ToArray()!; }
    }

    private static Type Required(Type? type, string what) =>
        type ?? throw new TypeLoadException($"Cannot start attribution: {what} was not found.");

    /// <summary>Calls through reflection and lets the callee's own error through, not the reflection wrapper.</summary>
    private static object? Invoke(MethodBase method, object?[]? arguments)
    {
        try
        {
            return method is ConstructorInfo constructor ? constructor.Invoke(arguments) : method.Invoke(null, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
