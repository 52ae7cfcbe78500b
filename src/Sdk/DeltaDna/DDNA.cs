using System.Collections;
using System.Globalization;
using System.Text.Json;
using Tarvo.Core.Engine;
using Tarvo.Core.Storage;

namespace Tarvo.Sdk.DeltaDna;

/// <summary>
/// The analytics service's stand-in: a single instance on its own kept-alive object. It answers the
/// consent question from a routine on the main thread, keeps the consent record in Analytics/consent.json
/// and, only after it has started, appends events to Analytics/events.jsonl in the user's data folder.
/// </summary>
public sealed class DDNA : Component
{
    public const string FOLDER = "Analytics";
    public const string EventsFile = "events.jsonl";
    public const string ConsentFile = "consent.json";

    private static DDNA? s_instance;

    /// <summary>The instance of the engine whose frame is running; made on first use.</summary>
    public static DDNA Instance
    {
        get
        {
            GameEngine engine = GameEngine.Current ?? throw new InvalidOperationException("The analytics service needs a running engine.");
            DDNA? existing = s_instance;
            if (IsLive(existing) && ReferenceEquals(existing!.Engine, engine)) return existing;
            SceneObject obj = engine.CreateObject("DDNA");
            engine.KeepAlive(obj);
            s_instance = obj.AddComponent<DDNA>();
            return s_instance;
        }
    }

    /// <summary>The settings the service keeps itself; Analytics/settings.json when present.</summary>
    public DdnaSettings Settings { get; private set; } = new();

    public bool HasStarted { get; private set; }

    /// <summary>How many times the service was started in this run.</summary>
    public int StartCount { get; private set; }

    /// <summary>The player's recorded answers, or null before any were given.</summary>
    public (bool DataUse, bool DataExport)? PiplConsent { get; private set; }

    private bool _toldUnwritable;

    protected override void OnCreated()
    {
        try { Settings = DdnaSettings.Load(Path.Combine(SdkDataFolder.For(FOLDER), "settings.json"), Log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Unwritable(e); }
    }

    /// <summary>One warning for a data folder that cannot be written; the service goes on without its files.</summary>
    private void Unwritable(Exception e)
    {
        if (_toldUnwritable) return;
        _toldUnwritable = true;
        Log.Warning($"[DDNA] The data folder cannot be written ({SdkDataFolder.WhyNot(e)}); consent and events are kept for this run only.");
    }

    /// <summary>Answers on a later frame, from a routine on the main thread, whether PIPL consent is needed.</summary>
    public void IsPiplConsentRequired(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Log.Info("[DDNA] Asked whether PIPL consent is required.");
        StartRoutine(AnswerConsentQuestion(callback));
    }

    public void SetPiplConsent(bool dataUse, bool dataExport)
    {
        PiplConsent = (dataUse, dataExport);
        string json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["dataUse"] = dataUse,
            ["dataExport"] = dataExport,
            ["recordedUtc"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        });
        try { AtomicFile.WriteText(Path.Combine(SdkDataFolder.For(FOLDER), ConsentFile), json); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Unwritable(e); }
    }

    /// <summary>Starts with the stored settings; the start itself is the first event.</summary>
    public void StartSDK()
    {
        HasStarted = true;
        StartCount++;
        Log.Info("[DDNA] Started.");
        RecordEvent("gameStarted");
    }

    /// <summary>Appends an event once started; before that the event is dropped with a warning.</summary>
    public void RecordEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(eventName);
        if (!HasStarted)
        {
            Log.Warning($"[DDNA] Event '{eventName}' dropped: the service has not started.");
            return;
        }
        var record = new Dictionary<string, object?>
        {
            ["eventName"] = eventName,
            ["eventTimestamp"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["dataUseConsent"] = PiplConsent?.DataUse,
            ["dataExportConsent"] = PiplConsent?.DataExport,
            ["eventParams"] = parameters ?? new Dictionary<string, object?>(),
        };
        try { AppendFile.AppendText(Path.Combine(SdkDataFolder.For(FOLDER), EventsFile), JsonSerializer.Serialize(record) + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Unwritable(e); }
    }

    private IEnumerator AnswerConsentQuestion(Action<bool> callback)
    {
        // The service answers on a later frame, never inside the call that asked.
        yield return null;
        callback(Settings.PiplConsentRequired);
    }
}
