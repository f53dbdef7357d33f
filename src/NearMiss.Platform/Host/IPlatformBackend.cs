using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Rendering;
namespace NearMiss.Platform.Host;

/// <summary>
/// What a host needs from the machine: a window (or none), device input, 2D drawing and the engine systems that
/// render and play sound. The desktop backend uses Raylib; the headless backend supplies nothing visible or audible.
/// </summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    /// <summary>Window size in pixels.</summary>
    int Width { get; }
    int Height { get; }
    bool WindowShouldClose { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    IInputBackend Input { get; }
    IOverlayBackend? OverlayBackend { get; }
    /// <summary>Creates the window and adds the backend's systems (renderer, audio mixer) to the engine.</summary>
    void Initialize(Engine engine, HostOptions options);
    /// <summary>Called after the engine's frame: presents the frame, handles window keys (F11).</summary>
    void Present();
    /// <summary>Writes a PNG of the last frame; false where there is no picture (headless).</summary>
    bool SaveScreenshot(string path);
}
