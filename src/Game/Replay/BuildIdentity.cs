using System.Reflection;
using System.Security.Cryptography;

namespace Tarvo.Game.Replay;

/// <summary>
/// Names this build of the game's code: a hash of the module ids of the assemblies that decide
/// what a frame does. Rebuilding changed code changes it; a replay only plays back on the build
/// that recorded it, because anything else may not end where the recording did.
/// </summary>
public static class BuildIdentity
{
    private static readonly Lazy<string> s_current = new(Compute);

    public static string Current => s_current.Value;

    private static string Compute()
    {
        Assembly[] assemblies =
        [
            typeof(Core.Engine.GameEngine).Assembly,
            typeof(Controller.Motor.LocomotionMotor).Assembly,
            typeof(Loading.DynamicEnvironment).Assembly,
            typeof(BuildIdentity).Assembly,
        ];
        var bytes = new List<byte>();
        foreach (Assembly a in assemblies) bytes.AddRange(a.ManifestModule.ModuleVersionId.ToByteArray());
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()), 0, 8).ToLowerInvariant();
    }
}
