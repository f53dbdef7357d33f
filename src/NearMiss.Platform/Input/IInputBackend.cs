namespace NearMiss.Platform.Input;

/// <summary>Raw device state, sampled once per frame by the host (main loop).</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="snapshot"/>: the keys (indexed by <see cref="KeyCode"/>) and the pointer and gamepad state.</summary>
    void Poll(InputSnapshot snapshot);
}
