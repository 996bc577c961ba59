/*
 * Rewrites the input meshes and the spot group of the SplineMeshGenerator on the same object from
 * a list of GenerationData, then forces a rebuild. Apply passes on the authored customData, while
 * ApplyData takes a list from its caller. The two modules are linked by index: a group item names
 * a position in the input mesh list, so both are cleared and refilled together.
 */
using Keel.Platform;
using Keel.Scenes;
using Keel.Splines;

/// <summary>Authoring tool: fills a segment's mesh generator with weighted random mesh variants.</summary>
public class GeneratorHelper : Component
{
    public const string InputMeshesModuleName = "Input Meshes";
    public const string VolumeSpotsModuleName = "Volume Spots";
    public const string DeformMeshModuleName = "Deform Mesh";
    public const string GroupName = "Group";

    public List<GenerationData> customData = new();

    /// <summary>Resets the bent mesh's lateral scale to 1 so the variants are not stretched with it.</summary>
    public bool overrideScale = true;

    /// <summary>
    /// An empty customData leaves the generator as it is, whereas ApplyData with an empty list
    /// clears its meshes.
    /// </summary>
    public void Apply()
    {
        if (customData.Count > 0) ApplyData(customData);
    }

    /// <summary>Makes the generator scatter the given variants along its spline, picked at random by weight.</summary>
    public void ApplyData(List<GenerationData> list)
    {
        var generator = GetComponent<SplineMeshGenerator>();
        if (generator == null)
        {
            Log.Warning($"Generator helper '{Name}' has no spline mesh generator on its object.");
            return;
        }
        var inputs = generator.GetModule<InputMeshesModule>(InputMeshesModuleName);
        var spots = generator.GetModule<VolumeSpotsModule>(VolumeSpotsModuleName);
        // Runs before the module check, so the scale is reset even when the variants cannot be
        // applied.
        if (overrideScale && generator.GetModule<DeformMeshModule>(DeformMeshModuleName) is { } deform) deform.ScaleX = 1f;
        if (inputs == null || spots == null)
        {
            Log.Warning($"Generator helper '{Name}': the generator needs the \"{InputMeshesModuleName}\" and \"{VolumeSpotsModuleName}\" modules.");
            return;
        }

        spots.ClearGroups();
        inputs.ClearMeshes();
        var group = spots.AddGroup(GroupName);
        group.ClearItems();
        foreach (var entry in list)
        {
            if (entry == null) continue;
            // Read before the add, so it is the new mesh's position: entries A, null, B give items
            // 0 and 1.
            int index = inputs.Meshes.Count;
            inputs.Meshes.Add(ToInputMesh(entry));
            group.AddItem(entry.randomWeight, index);
        }
        group.Pick = VolumeSpotPick.Random;
        group.SetRepeatingRange(0, inputs.Meshes.Count - 1);
        generator.ForceRebuild();
    }

    private static InputMesh ToInputMesh(GenerationData entry)
    {
        // The offset grows with the mesh: the default z of -1.5 at a z scale of 2 becomes -3.
        var input = new InputMesh
        {
            Mesh = entry.mesh,
            Scale = entry.scale,
            Translation = entry.unscaledTranslation * entry.scale,
        };
        if (entry.material != null) input.Materials.Add(entry.material);
        return input;
    }
}
