namespace NearMiss.Game.Run;

/// <summary>The chase camera's views, in the order the camera button cycles them.</summary>
public enum CameraMode
{
    Top = 0,
    TPS = 1,
    FPS = 2,
}
