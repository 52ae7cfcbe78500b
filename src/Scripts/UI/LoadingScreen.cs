using System.Collections;
using Tarvo.Core.Content;
using Tarvo.Core.Designer;
using Tarvo.Core.Engine;

namespace Tarvo.UI;

/// <summary>
/// The loading scene's component: loads the scene after this one in the build list, reports the
/// progress to its bound display and lets the new scene in once it is ready and the minimum time is up.
/// </summary>
[OnePerObject]
public sealed partial class LoadingScreen : Component
{
    // A held scene load stops here; it is the load's "ready" mark.
    private const float ReadyProgress = 0.9f;
    private const float StartDelay = 0.1f;

    private static readonly WaitSeconds s_startDelay = new(StartDelay);

    [DesignerField, Tooltip("The minimum amount of time that must pass before the scene can load"), Min(0f)]
    public float MinLoadTime { get; private set; }

    [DesignerField, Tooltip("Function(s) that will be raised with the updated progression value")]
    public FloatEvt? OnProgressUpdated { get; private set; } = new();

    protected override void OnEnabled()
    {
        OnProgressUpdated?.Invoke(0f);
        StartRoutine(LoadNextScene_CR());
    }

    private SceneLoadOperation? _load;

    // A disabled screen stops reporting and abandons its load, which would otherwise wait for
    // activation for ever with the parsed scene in hand; enabling it again starts over with a new load.
    protected override void OnDisabled()
    {
        StopAllRoutines();
        _load?.Cancel();
        _load = null;
    }

    private IEnumerator LoadNextScene_CR()
    {
        yield return s_startDelay;

        SceneManager scenes = Engine.Content.Scenes;
        int next = (scenes.ActiveSceneBuildIndex + 1) % scenes.SceneCount;
        if (next < 0) next = 0;
        SceneLoadOperation load = scenes.LoadSceneAsync(next, LoadSceneMode.Single);
        load.AllowSceneActivation = false;
        _load = load;

        if (MinLoadTime > 0f)
        {
            float timer = 0f;
            while (timer < MinLoadTime)
            {
                yield return null;
                timer += Time.FrameDeltaTime;
                OnProgressUpdated?.Invoke(load.Progress / ReadyProgress * Math.Clamp(timer / MinLoadTime, 0f, 1f));
            }
        }

        while (load.Progress < ReadyProgress)
        {
            yield return null;
            OnProgressUpdated?.Invoke(load.Progress / ReadyProgress);
        }

        load.AllowSceneActivation = true;
    }
}
