using Tarvo.Core.Designer;
using Tarvo.Core.Mathematics;

namespace Tarvo.Loading;

public sealed partial class EnvironmentLoadingManager
{
    /// <summary>One section of the column: its environment and the height band in which it is wanted.</summary>
    public struct SectionMarker
    {
        [Tooltip("The environment object in the scene that is to be managed")]
        public DynamicEnvironment? Environment;

        [Tooltip("The min/max bounds for the height of the environment that determines when it will be loaded")]
        public Vec2 HeightBounds;

        public SectionMarker(DynamicEnvironment? environment, Vec2 heightBounds)
        {
            Environment = environment;
            HeightBounds = heightBounds;
        }
    }
}
