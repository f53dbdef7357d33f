using System.Numerics;
using NearMiss.Game.Content.Road;
using NearMiss.Game.Content.Traffic;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Scenes;

/// <summary>Adds the traffic pool and its lanes to a race scene.</summary>
public static class TrafficSceneBuilder
{
    /// <summary>Lane centres (x, metres), leftmost first: two oncoming lanes, then the player's two (the painted lanes).</summary>
    public static readonly float[] Lanes = RoadLayout.Lanes;

    public static TrafficPooling Build()
    {
        GameLayers.Register();
        var root = new GameObject("TrafficPooling");
        var lines = new Transform[Lanes.Length];
        for (int i = 0; i < Lanes.Length; i++)
        {
            var lane = new GameObject("Lane" + i);
            lane.transform.SetParent(root.transform, false);
            lane.transform.position = new Vector3(Lanes[i], 0f, 0f);
            lines[i] = lane.transform;
        }
        return (TrafficPooling)root.AddComponent(new TrafficPooling
        {
            lines = lines,
            trafficCars = TrafficCarTemplates.Entries,
        });
    }
}
