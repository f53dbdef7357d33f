using System.Numerics;
using NearMiss.Game.Run;
using NearMiss.Game.Progression;
using NearMiss.Game.Shared;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>Keeps the race camera behind the player's car until the chase camera takes over.</summary>
public sealed class ShellFollowCamera : Component
{
    public Vector3 offset = new(0f, 3f, -8f);

    protected override void LateUpdate()
    {
        var player = TX_GamePlayHandler.Instance?.player;
        if (player == null || !player.activeInHierarchy) return;
        var target = player.transform.position;
        transform.position = new Vector3(target.X * 0.5f, target.Y + offset.Y, target.Z + offset.Z);
        transform.LookAt(target + new Vector3(0f, 1f, 6f));
    }
}
