using System.Globalization;

namespace Torvane.Packages.Analytics;

/// <summary>One named parameter of an analytics event: a text, a double or an integer.</summary>
public readonly struct AnalyticsParameter
{
    internal readonly SdkParameter Value;
    public AnalyticsParameter(string name, string value) => Value = SdkParameter.Of(name, value ?? "");
    public AnalyticsParameter(string name, double value) => Value = SdkParameter.Of(name, value);
    public AnalyticsParameter(string name, long value) => Value = SdkParameter.Of(name, value);
    public string Name => Value.Name;
    public override string ToString() => Value.ToString();
}

/// <summary>Raised by the analytics SDK for a call it refuses (a bad event or parameter name).</summary>
public sealed class AnalyticsException : Exception
{
    public AnalyticsException(string message) : base(message) { }
}

/// <summary>
/// The simulated analytics SDK: events by name with named text, double and integer parameters, recorded in the local
/// database (<see cref="SdkEventLog"/>) as the SDK "analytics". Names follow the usual rules of such SDKs: 1 to 40
/// letters, digits and underscores, starting with a letter; a bad name raises <see cref="AnalyticsException"/>. With
/// collection switched off, events are dropped. Events sent before the dependency check are recorded as well.
/// </summary>
public static class AnalyticsSdk
{
    private sealed class State
    {
        public bool CollectionEnabled = true;
    }

    private static readonly WorldLocal<State> S = new(() => new State());

    /// <summary>Whether events are collected; on until switched off.</summary>
    public static bool IsCollectionEnabled => S.Value.CollectionEnabled;

    /// <summary>Switches collection on or off.</summary>
    public static void SetAnalyticsCollectionEnabled(bool enabled) => S.Value.CollectionEnabled = enabled;

    public static void LogEvent(string name) => Send(name, Array.Empty<SdkParameter>());

    public static void LogEvent(string name, string parameterName, string value) => Send(name, new[] { SdkParameter.Of(parameterName, value ?? "") });

    public static void LogEvent(string name, string parameterName, double value) => Send(name, new[] { SdkParameter.Of(parameterName, value) });

    public static void LogEvent(string name, string parameterName, long value) => Send(name, new[] { SdkParameter.Of(parameterName, value) });

    public static void LogEvent(string name, string parameterName, int value) => LogEvent(name, parameterName, (long)value);

    /// <summary>An event with parameters, kept in the order given.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var ps = new SdkParameter[parameters?.Length ?? 0];
        for (int i = 0; i < ps.Length; i++) ps[i] = parameters![i].Value;
        Send(name, ps);
    }

    private static void Send(string name, SdkParameter[] ps)
    {
        CheckName("event", name);
        foreach (var p in ps) CheckName("parameter", p.Name);
        if (!IsCollectionEnabled) return;
        SdkEventLog.Record(SdkEventLog.AnalyticsSdk, name, ps);
    }

    private static void CheckName(string what, string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new AnalyticsException($"analytics: {what} name is empty");
        if (name.Length > 40) throw new AnalyticsException($"analytics: {what} name '{name}' is longer than 40 characters");
        if (!char.IsAsciiLetter(name[0])) throw new AnalyticsException($"analytics: {what} name '{name}' does not start with a letter");
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
                throw new AnalyticsException(string.Create(CultureInfo.InvariantCulture, $"analytics: {what} name '{name}' has the character '{c}' (only letters, digits and '_')"));
    }
}
