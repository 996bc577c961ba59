using Keel.Rendering;
using Keel.Scenes;
using Keel.Splines;

/// <summary>
/// Level assembly's last touch on the track: each segment's scenery that never moves is merged into one
/// mesh per material, so a segment costs a few draw calls however many banks, trees and flags it has, and
/// is still culled as a whole. Buoys, crates and anything else with a body or a behaviour keep their own
/// renderers; bushes and boulders that the quality setting hides are merged into a batch of their own that
/// the same setting switches.
/// </summary>
public partial class LevelManager
{
    public const string StaticBatchingStep = "static batching";
    public const string StaticBatchName = "Static batch";
    public const string QualityBatchName = "Static batch, by quality";

    /// <summary>Merges the static scenery of every segment; call once the track is joined and its meshes built.</summary>
    public void BatchStaticScenery()
    {
        foreach (var segment in _segments)
            if (segment.IsAlive()) BatchSegment(segment);
    }

    /// <summary>Game components that leave their object's placement and drawing alone.</summary>
    public static bool IsStaticSceneryPart(Component component) =>
        component is TrackSegment or Surface or ToggleOnLowQuality or PlacementSpots;

    private static void BatchSegment(TrackSegment segment)
    {
        // A join moves control points, and the meshes follow at the next check: take them as they end up.
        foreach (var generator in segment.GetComponentsInChildren<SplineMeshGenerator>(includeInactive: true))
            generator.EnsureUpToDate();
        var root = segment.Transform;
        var always = new List<MeshRenderer>();
        var byQuality = new List<(bool EnableOnLow, bool Active, List<MeshRenderer> Renderers)>();
        foreach (var renderer in segment.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!StaticBatching.CanMerge(renderer, root, IsStaticSceneryPart)) continue;
            var toggle = FindQualityToggle(renderer.Transform, root);
            if (toggle == null)
            {
                if (renderer.GameObject.ActiveInHierarchy) always.Add(renderer);
            }
            else if (IsActiveApartFrom(renderer.Transform, toggle.Transform))
            {
                QualityGroup(byQuality, toggle.enableOnLowQuality, toggle.GameObject.ActiveSelf).Add(renderer);
            }
        }
        StaticBatching.Combine(always, root, StaticBatchName);
        foreach (var (enableOnLow, active, renderers) in byQuality)
        {
            var group = new GameObject(QualityBatchName);
            group.Transform.SetParent(root, keepWorldPlacement: false);
            group.AddComponent<ToggleOnLowQuality>().enableOnLowQuality = enableOnLow;
            group.SetActive(active);
            StaticBatching.Combine(renderers, group.Transform, QualityBatchName);
        }
    }

    /// <summary>The nearest quality mark on the renderer's object or above it, below the segment's root.</summary>
    private static ToggleOnLowQuality? FindQualityToggle(Transform node, Transform root)
    {
        for (var t = node; t != null && t != root; t = t.Parent)
            if (t.GameObject.GetComponent<ToggleOnLowQuality>() is { } toggle) return toggle;
        return null;
    }

    /// <summary>True when everything from <paramref name="node"/> up is active, the toggled object itself aside.</summary>
    private static bool IsActiveApartFrom(Transform node, Transform toggled)
    {
        for (var t = node; t != toggled; t = t.Parent!)
            if (!t.GameObject.ActiveSelf) return false;
        return toggled.Parent == null || toggled.Parent.GameObject.ActiveInHierarchy;
    }

    private static List<MeshRenderer> QualityGroup(List<(bool EnableOnLow, bool Active, List<MeshRenderer> Renderers)> groups, bool enableOnLow, bool active)
    {
        foreach (var group in groups)
            if (group.EnableOnLow == enableOnLow && group.Active == active) return group.Renderers;
        var renderers = new List<MeshRenderer>();
        groups.Add((enableOnLow, active, renderers));
        return renderers;
    }
}
