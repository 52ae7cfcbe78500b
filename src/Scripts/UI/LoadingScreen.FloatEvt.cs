using Tarvo.Core.Events;

namespace Tarvo.UI;

public sealed partial class LoadingScreen
{
    /// <summary>Designer callbacks that take the progress value.</summary>
    public sealed class FloatEvt : CallbackList<float>;
}
