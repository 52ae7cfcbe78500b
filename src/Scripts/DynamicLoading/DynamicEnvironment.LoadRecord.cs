using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Loading;

public sealed partial class DynamicEnvironment
{
    /// <summary>One load: owned by its completion handler, which acts only while its token is uncancelled.</summary>
    private sealed class LoadRecord(DynamicEnvironment owner)
    {
        public CancellationToken Token;
        public ResourceRequest? Request;

        public void OnCompleted(ResourceRequest request)
        {
            if (Token.IsCancellationRequested || !EngineObject.IsLive(owner)) return;
            owner.Spawn(request);
        }
    }
}
