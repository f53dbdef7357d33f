/*
 * Answers the host as platform, input device and overlay from a single object, with empty methods
 * and fixed replies where a real machine would act. Initialize takes the requested window size;
 * until then the size reads 1280 by 720.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Platform.Host.Headless;

/// <summary>No window, no audio, no GPU: input comes only from script; the overlay is counted and dropped.</summary>
public sealed class HeadlessBackend : IPlatformBackend, IInputBackend, IOverlayBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool WindowShouldClose => false;
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public IInputBackend Input => this;
    public IOverlayBackend? OverlayBackend => this;
    public bool DiscardsDrawing => true;

    /// <summary>
    /// Only the size is taken from the options; no system is added to the engine here.
    /// </summary>
    public void Initialize(Engine engine, HostOptions options) { Width = options.Width; Height = options.Height; }
    public void Poll(InputSnapshot snapshot) { }
    public void Present() { }
    public bool SaveScreenshot(string path) => false;
    public void DrawRect(float x, float y, float w, float h, Color color) { }
    public void DrawText(string text, float x, float y, float size, Color color) { }
    /// <summary>
    /// Estimates the width as 0.55 of the size per character, on one line: "Hello" at size 20
    /// measures 55 by 20. The span overload repeats the formula, and the two must agree or layout
    /// would depend on which one is called.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.55f, size);
    public void DrawText(ReadOnlySpan<char> text, float x, float y, float size, Color color) { }
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.55f, size);
    public void Dispose() { }
}
