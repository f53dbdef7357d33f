namespace NearMiss.Game.Services;

/// <summary>One named parameter of an analytics event: a text or a 64-bit whole number.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string text)
    {
        this.name = name;
        this.text = text ?? "";
        number = 0;
    }

    public AnalyticsParameter(string name, long number)
    {
        this.name = name;
        text = null;
        this.number = number;
    }

    public string name { get; }
    /// <summary>The text value, or null when the value is <see cref="number"/>.</summary>
    public string? text { get; }
    public long number { get; }
    public bool isText => text != null;

    public override string ToString() => name + "=" + (text ?? number.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
