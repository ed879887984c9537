using Gemfall.Platform;

namespace Gemfall.Game;

/// <summary>
/// Reports level starts and ends and purchases with crystals. The events go through the
/// engine's analytics client whether or not a controller exists; the controller runs the
/// client's readiness check on its first frame and switches collection on when it passes,
/// unless the player switched statistics off in the settings.
/// </summary>
public sealed class AnalyticsController : Behaviour
{
    private const string Crystal = "crystal";

    private static readonly RunInstance<AnalyticsController> Registry = new();

    private bool ready;

    /// <summary>
    /// The registered instance. While none is registered, the loaded scene is searched for one,
    /// which is then registered and kept across scene loads.
    /// </summary>
    public static AnalyticsController? instance => Registry.Value;

    /// <summary>The readiness check started on the first frame; its outcome is handled on the game thread.</summary>
    internal Task? Check { get; private set; }

    public override void Start()
    {
        if (Registry.Value != this)
        {
            return;
        }
        var client = AdServices.Install(Engine).Analytics!;
        if (!PrefManager.loadAnalytics())
        {
            client.SetAnalyticsCollectionEnabled(false);
        }
        var engine = Engine;
        Check = client.CheckAndFixDependenciesAsync().ContinueWith(
            t => engine.Post(() => Checked(t.IsCompletedSuccessfully ? t.Result : AnalyticsStatus.UnavailableOther)),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    public void levelStart() => levelStart(Engine);

    public void levelEnd(string result) => levelEnd(Engine, result);

    public void buyBuff(string item, int price) => buyBuff(Engine, item, price);

    public void error(string message) => error(Engine, message);

    public static void levelStart(Engine engine)
    {
        engine.Analytics?.LogEvent(AnalyticsNames.EventLevelStart, new AnalyticsParameter(AnalyticsNames.ParameterLevelName, (long)Temp.currentLevel));
        engine.Log.Info("LogEvent - Level start");
    }

    /// <param name="result">"win" or "lose".</param>
    public static void levelEnd(Engine engine, string result)
    {
        engine.Analytics?.LogEvent(
            AnalyticsNames.EventLevelEnd,
            new AnalyticsParameter(AnalyticsNames.ParameterLevelName, (long)Temp.currentLevel),
            new AnalyticsParameter(AnalyticsNames.ParameterSuccess, result));
        engine.Log.Info("LogEvent - Level end");
    }

    /// <summary>A purchase with crystals: the item's name and the price paid.</summary>
    public static void buyBuff(Engine engine, string item, int price)
    {
        engine.Analytics?.LogEvent(
            AnalyticsNames.EventSpendVirtualCurrency,
            new AnalyticsParameter(AnalyticsNames.ParameterItemName, item),
            new AnalyticsParameter(AnalyticsNames.ParameterVirtualCurrencyName, Crystal),
            new AnalyticsParameter(AnalyticsNames.ParameterValue, (long)price));
        engine.Log.Info("LogEvent - buy buff");
    }

    public static void error(Engine engine, string message)
    {
        engine.Analytics?.LogEvent("error", new AnalyticsParameter("description", message));
        engine.Log.Info("LogEvent - error. " + message);
    }

    /// <summary>The player's switch in the settings: stored at once; off drops what is held and keeps nothing more.</summary>
    public void setCollection(bool on) => SetCollection(Engine, on);

    /// <summary>The same, for a caller with no controller at hand: it starts collecting only once the controller is ready.</summary>
    public static void SetCollection(Engine engine, bool on)
    {
        PrefManager.saveAnalytics(on ? 1 : 0);
        if (!on)
        {
            engine.Analytics?.SetAnalyticsCollectionEnabled(false);
        }
        else if (instance is { ready: true } analytics)
        {
            analytics.InitializeAnalytics();
        }
    }

    protected override void OnAdded() => Registry.Claim(this);

    private void Checked(AnalyticsStatus status)
    {
        if (status != AnalyticsStatus.Available)
        {
            Log.Error($"Could not resolve all analytics dependencies: {status}. Play statistics are not kept.");
            return;
        }
        ready = true;
        if (PrefManager.loadAnalytics())
        {
            InitializeAnalytics();
        }
    }

    private void InitializeAnalytics()
    {
        Log.Info("Enabling data collection.");
        Engine.Analytics?.SetAnalyticsCollectionEnabled(true);
    }
}
