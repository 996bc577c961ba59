using Keel.Audio;
using Keel.Cameras;
using Keel.Effects;
using Keel.Physics;
using Keel.Rendering;
using Keel.Tweening;
using Keel.UI;

namespace Keel;

/// <summary>
/// The one place that says which engine systems run in each phase of the frame, and in what order.
/// The engine calls a system only in the phases listed here, in the listed order, whatever order the
/// systems were installed in. A system whose type is not listed cannot be installed; a backend's
/// renderer has the <see cref="IRenderSystem"/> slot, so Keel never needs to know its type. Each slot
/// holds at most one system.
/// </summary>
/// <remarks>
/// Why this order: tweens move first so that everything after them reads final values (physics tweens
/// before the world steps, so a tweened body is simulated in the same step); particles and trails
/// simulate where game code and tweens left their emitters; cameras then follow their (tweened)
/// targets; UI layout depends on neither and runs last before drawing. At the end of the frame the
/// audio engine releases finished voices and sends 3D changes before the null output mixes the frame.
/// </remarks>
public static class FrameOrder
{
    private static readonly Type[][] Phases = BuildPhases();

    // Every listed type once, in order of first appearance: the engine's slots.
    private static readonly Type[] Slots = BuildSlots();

    // For each phase, the slot indices to run, in order.
    private static readonly int[][] PhaseSlots = BuildPhaseSlots();

    /// <summary>The system types of <paramref name="phase"/> in the order they run.</summary>
    public static IReadOnlyList<Type> SystemsIn(EnginePhase phase) => Phases[CheckPhase(phase)];

    internal static int SlotCount => Slots.Length;

    internal static Type SlotType(int slot) => Slots[slot];

    internal static int[] SlotsIn(EnginePhase phase) => PhaseSlots[(int)phase];

    /// <summary>The slot a system of this type occupies: its own type's entry, else the slot interface it implements; −1 if none.</summary>
    internal static int SlotOf(Type systemType)
    {
        for (int i = 0; i < Slots.Length; i++)
            if (Slots[i] == systemType) return i;
        for (int i = 0; i < Slots.Length; i++)
            if (Slots[i].IsInterface && Slots[i].IsAssignableFrom(systemType)) return i;
        return -1;
    }

    private static Type[][] BuildPhases()
    {
        var phases = new Type[Enum.GetValues<EnginePhase>().Length][];
        Set(phases, EnginePhase.AfterInput, typeof(UISystem));
        Set(phases, EnginePhase.PhysicsStep, typeof(TweenManager), typeof(PhysicsSystem));
        Set(phases, EnginePhase.AfterFrame);
        Set(phases, EnginePhase.AfterLateFrame, typeof(TweenManager), typeof(EffectsSystem), typeof(CameraSystem), typeof(UISystem));
        Set(phases, EnginePhase.Draw, typeof(IRenderSystem));
        Set(phases, EnginePhase.EndOfFrame, typeof(AudioSyncSystem), typeof(NullAudioOutput));
        for (int i = 0; i < phases.Length; i++)
            if (phases[i] == null) throw new InvalidOperationException($"The frame order lists no systems for phase {(EnginePhase)i}.");
        return phases;
    }

    private static void Set(Type[][] phases, EnginePhase phase, params Type[] systems)
    {
        if (phases[(int)phase] != null) throw new InvalidOperationException($"The frame order lists phase {phase} twice.");
        for (int i = 0; i < systems.Length; i++)
        {
            if (!typeof(IEngineSystem).IsAssignableFrom(systems[i]))
                throw new InvalidOperationException($"The frame order lists {systems[i].Name}, which is not an engine system.");
            if (Array.IndexOf(systems, systems[i]) != i)
                throw new InvalidOperationException($"The frame order lists {systems[i].Name} twice in phase {phase}.");
        }
        phases[(int)phase] = systems;
    }

    private static Type[] BuildSlots()
    {
        var slots = new List<Type>();
        foreach (var phase in Phases)
            foreach (var type in phase)
                if (!slots.Contains(type)) slots.Add(type);
        return slots.ToArray();
    }

    private static int[][] BuildPhaseSlots()
    {
        var result = new int[Phases.Length][];
        for (int p = 0; p < Phases.Length; p++)
        {
            result[p] = new int[Phases[p].Length];
            for (int i = 0; i < Phases[p].Length; i++) result[p][i] = Array.IndexOf(Slots, Phases[p][i]);
        }
        return result;
    }

    private static int CheckPhase(EnginePhase phase)
    {
        if ((uint)phase >= (uint)Phases.Length) throw new ArgumentOutOfRangeException(nameof(phase), phase, "Not a phase of the frame.");
        return (int)phase;
    }
}
