using System.Globalization;

namespace Gemfall.Platform;

/// <summary>The outcome of the analytics service's readiness check.</summary>
public enum AnalyticsStatus
{
    Available,

    /// <summary>The data folder cannot be written.</summary>
    UnavailableNotWritable,

    UnavailableOther,
}

/// <summary>One named parameter of an event: a text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, long Number)
{
    public bool IsNumber => Text is null;

    public AnalyticsParameter(string name, string text)
        : this(name, text ?? "", 0L)
    {
    }

    public AnalyticsParameter(string name, long number)
        : this(name, null, number)
    {
    }

    public override string ToString() => Name + "=" + (Text ?? Number.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The service's predefined event and parameter names.</summary>
public static class AnalyticsNames
{
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterItemName = "item_name";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";
}

/// <summary>
/// An analytics service: an asynchronous readiness check, collection on or off, and named
/// events with parameters. Safe to call from any thread.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Makes sure the service can run, repairing what it can; completes off the game thread.</summary>
    Task<AnalyticsStatus> CheckAndFixDependenciesAsync();

    /// <summary>
    /// On: queued events are written and later ones follow. Off: queued events are dropped and
    /// later ones are not kept. Until either is set, events are queued.
    /// </summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
