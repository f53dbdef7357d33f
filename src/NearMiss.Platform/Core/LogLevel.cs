namespace NearMiss.Platform.Core;

public enum LogLevel { Info, Warning, Error }
