namespace NearMiss.Platform.Core;

/// <summary>An exception a component threw, rethrown by hosts that fail loudly (headless tests).</summary>
public sealed class ComponentException(string where, Exception inner) : Exception($"{where}: {inner.Message}", inner);
