using Tarvo.Core.Engine;

namespace Orrin.ProjectSetup.PackageStartup;

/// <summary>Marks a scene as carrying the social SDK; the game starts nothing for it.</summary>
public class FacebookStartup : Component;
