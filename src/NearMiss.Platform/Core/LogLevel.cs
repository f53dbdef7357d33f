namespace NearMiss.Platform.Core;

/// <summary>How much a log line matters; <see cref="Debug"/> lines are written only while <see cref="Log.Verbose"/>.</summary>
public enum LogLevel { Debug, Info, Warning, Error }
