using Tarvo.Controller.Motor;
using Tarvo.Core.Content;
using Tarvo.Tower;

namespace Tarvo.Tools.TowerBuilder.Scenes;

/// <summary>Makes the content classes of every assembly the generated files use known by name.</summary>
public static class ContentAssemblies
{
    public static void Register()
    {
        ContentTypes.Register(typeof(RouteWaypoint).Assembly);
        ContentTypes.Register(typeof(LocomotionMotor).Assembly);
        ContentTypes.Register(typeof(Tarvo.Game.Scenes.ResetToStartKey).Assembly);
        ContentTypes.Register(typeof(Orrin.ProjectSetup.PackageStartup.LaunchAllExternalTools).Assembly);
    }
}
