namespace NearMiss.Platform.UI.Widgets;

/// <summary>What a text field accepts and how it shows it (<see cref="Password"/> shows one mask character per letter).</summary>
public enum InputContentType { Standard, Password, IntegerNumber, DecimalNumber, Alphanumeric, Pin }
