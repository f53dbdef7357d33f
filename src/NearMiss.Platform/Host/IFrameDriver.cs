namespace NearMiss.Platform.Host;

/// <summary>
/// Takes over running a host's frames (<see cref="GameHost.FrameDriver"/>): each host frame it runs as many engine
/// frames as it likes (<see cref="Core.Engine.RunFrame"/>, with <see cref="Core.Engine.FastForward"/> for the ones not
/// shown) or none (<see cref="Core.Engine.RenderOnly"/>), before the host presents the picture. Main loop only.
/// </summary>
public interface IFrameDriver
{
    /// <param name="host">The host being stepped.</param>
    /// <param name="realSeconds">Real seconds since the driver's previous step (0 the first time; the fixed frame time headless).</param>
    void Step(GameHost host, double realSeconds);
}
