/*
 * Awake measures the authored pieces, then lays their copies out in a chain, and from then on
 * Update only repositions those copies as the camera advances. Layout and recycling both walk
 * roads in order while index steps through roadLength beside it, so the two lists must keep the
 * same repeating order. This pairing relies on each entry of roadObjects having a template,
 * because entries without one add no copy.
 */
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// Keeps the highway endless: copies the authored pieces into a pool laid end to end along +z and moves every copy
/// that fell far enough behind the camera to the far end of the chain. Nothing is created or destroyed after set-up.
/// </summary>
public class RoadPooling : Component
{
    public Transform? reference;
    public bool animateNow = true;
    /// <summary>
    /// Copies of each authored piece, not of the whole pool: 10 with 3 pieces gives 30 roads.
    /// </summary>
    public int roadAmountInPool = 10;
    public float[] roadLength = [];
    /// <summary>Layer mask of the asphalt whose renderers measure a piece.</summary>
    public int asphaltLayer;
    public RoadObjects[] roadObjects = [];
    public List<GameObject> roads = new();
    /// <summary>Authoring aid only.</summary>
    public float roadWidth = 13.5f;
    public int index;

    private GameObject? _allRoads;

    protected override void Awake()
    {
        reference = Camera.main?.transform;
        roadLength = new float[roadObjects.Length];
        for (int i = 0; i < roadObjects.Length; i++) roadLength[i] = GetRoadLength(i);
        BuildPool();
    }

    /// <summary>Length along z of authored piece <paramref name="roadIndex"/>, from the bounds of its asphalt renderers.</summary>
    public float GetRoadLength(int roadIndex)
    {
        var template = roadIndex >= 0 && roadIndex < roadObjects.Length ? roadObjects[roadIndex].template : null;
        if (template == null) return 0f;
        // Measured at the origin without rotation, because the bounds are axis-aligned and only
        // then does their z size equal the piece's length.
        var copy = Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var renderers = copy.GetComponentsInChildren<MeshRenderer>(true);
        float length = 0f;
        if (renderers.Length > 0)
        {
            // The first renderer seeds the box whatever its layer; the loop then adds only
            // asphalt, leaving out a renderer on the root.
            var box = renderers[0].bounds;
            var rootRenderer = copy.GetComponent<MeshRenderer>();
            for (int i = 0; i < renderers.Length; i++)
            {
                var r = renderers[i];
                if (r == rootRenderer) continue;
                // Compares for equality, so asphaltLayer must hold exactly one layer bit.
                if ((1 << r.gameObject.layer) == asphaltLayer) box.Encapsulate(r.bounds);
            }
            length = box.size.Z;
        }
        GameObject.DestroyImmediate(copy);
        return length;
    }

    private void BuildPool()
    {
        _allRoads = new GameObject("All Roads");
        _allRoads.transform.position = Vector3.Zero;
        _allRoads.transform.rotation = Quaternion.Identity;
        int pieces = roadObjects.Length;
        if (pieces == 0) return;

        for (int n = 0; n < roadAmountInPool; n++)
        {
            for (int i = 0; i < pieces; i++)
            {
                var authored = roadObjects[i];
                if (authored.template == null) continue;
                var origin = authored.roadObject != null ? authored.roadObject.transform : null;
                var copy = Instantiate(authored.template,
                    origin != null ? origin.position : Vector3.Zero,
                    origin != null ? origin.rotation : Quaternion.Identity);
                roads.Add(copy);
                if (authored.roadObject != null) SetLightmapsManually.Instance.AlignLightmaps(authored.roadObject, copy);
                copy.transform.SetParent(_allRoads.transform, true);
            }
        }

        index = 0;
        for (int j = 1; j < roads.Count; j++)
        {
            var previous = roads[j - 1].transform.position;
            var t = roads[j].transform;
            // Here index belongs to the previous copy, whose length sets the gap. With lengths 100
            // and 60 and the first copy at z 0, the next ones land at 100, 160 and 260.
            t.position = new Vector3(0f, t.position.Y, previous.Z + roadLength[index]);
            index = index + 1 >= pieces ? 0 : index + 1;
        }

        foreach (var authored in roadObjects) authored.roadObject?.SetActive(false);
        index = 0;
    }

    protected override void Update()
    {
        if (!animateNow) return;
        if (reference == null || !reference.gameObject.activeInHierarchy)
        {
            reference = Camera.main?.transform;
            if (reference == null) return;
        }
        int pieces = roadObjects.Length;
        if (pieces == 0) return;
        float cameraZ = reference.position.Z;
        int count = roads.Count;
        for (int j = 0; j < count; j++)
        {
            var t = roads[j].transform;
            var p = t.position;
            float length = roadLength[index];
            // With 10 copies of length 100, the one at z 0 moves once the camera passes 200 and
            // lands at 1000, right behind the copy at 900. The jump is the copy's own length times
            // the count, so it closes up exactly when the pieces are equally long.
            if (cameraZ > p.Z + 2f * length) t.position = new Vector3(0f, p.Y, p.Z + length * count);
            // Never reset between frames: it is back at 0 after the loop because count is a
            // multiple of pieces.
            index = index + 1 >= pieces ? 0 : index + 1;
        }
    }
}
