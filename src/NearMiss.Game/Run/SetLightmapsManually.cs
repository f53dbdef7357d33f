using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// Makes a road copy look like its lit authored piece. There are no baked light maps here, so the reference
/// renderers' material settings are copied to the target's, pairwise in hierarchy order.
/// </summary>
public class SetLightmapsManually : Component
{
    public MeshRenderer[] referenceRenderers = [];
    public MeshRenderer[] targetRenderers = [];

    private static SetLightmapsManually? s_instance;
    private static Engine? s_engine;

    /// <summary>The scene's instance, found or made on an object "SetLightmaps" on first use.</summary>
    public static SetLightmapsManually Instance
    {
        get
        {
            if (s_instance != null && s_engine == Engine.Current && s_instance.IsAlive) return s_instance;
            s_engine = Engine.Current;
            s_instance = FindObjectOfType<SetLightmapsManually>()
                ?? new GameObject("SetLightmaps").AddComponent<SetLightmapsManually>();
            return s_instance;
        }
    }

    public void AlignLightmaps(GameObject reference, GameObject target)
    {
        referenceRenderers = reference.GetComponentsInChildren<MeshRenderer>(true);
        targetRenderers = target.GetComponentsInChildren<MeshRenderer>(true);
        int n = Math.Min(referenceRenderers.Length, targetRenderers.Length);
        for (int i = 0; i < n; i++)
        {
            var from = referenceRenderers[i];
            var to = targetRenderers[i];
            to.sharedMaterials = from.sharedMaterials;
            to.shadowCastingMode = from.shadowCastingMode;
            to.receiveShadows = from.receiveShadows;
            to.sortingOrder = from.sortingOrder;
        }
    }
}
