namespace NearMiss.Platform.Core;

/// <summary>
/// A subsystem driven by the frame loop (physics, audio, UI, rendering). Hooks run on the main loop in this order:
/// <see cref="BeforeFrame"/> → per fixed step: FixedUpdate of components, then <see cref="FixedStep"/> →
/// <see cref="AfterFixedSteps"/> → Update →
/// routines → LateUpdate → <see cref="AfterLateUpdate"/> → <see cref="Render"/> → <see cref="EndOfFrame"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first within a hook.</summary>
    int Order => 0;
    void BeforeFrame() { }
    /// <param name="dt">The fixed step in seconds.</param>
    void FixedStep(float dt) { }
    /// <summary>Once per frame after its fixed steps (none when paused), before Update: interpolated poses go here.</summary>
    void AfterFixedSteps() { }
    void AfterLateUpdate() { }
    void Render() { }
    void EndOfFrame() { }
    /// <summary>A new scene is about to be built (the old one is gone).</summary>
    void SceneBegin() { }
    void Shutdown() { }
}
