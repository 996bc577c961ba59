using System.Numerics;
using Keel.Platform;
using Keel.Timing;

namespace Keel.Input;

/// <summary>
/// Fingers and their down, update and up notifications, fed once per frame from the input source.
/// Finger objects are reused, so keep a finger only while it is active. A lifting finger is still in
/// <see cref="Fingers"/> (flagged <see cref="Finger.Up"/>) while its <see cref="FingerUp"/> runs and
/// leaves right after, so a handler that sees a count of one knows the last finger is lifting.
/// </summary>
public static class Touch
{
    /// <summary>Deltas are scaled to a 200-dpi reference screen so drags feel alike on every display.</summary>
    public const float ReferenceDpi = 200f;

    private static readonly List<Finger> Active = new();
    private static readonly List<Finger> Spare = new();
    private static readonly List<Finger> Released = new();
    private static readonly List<PointerState> Pointers = new();
    private static readonly HashSet<Key> Keys = new();

    public static event Action<Finger>? FingerDown;
    public static event Action<Finger>? FingerUpdate;
    /// <summary>
    /// Raised for each finger lifted this frame, one at a time in the order they went down; the finger
    /// and those lifted after it in the same frame are still counted.
    /// </summary>
    public static event Action<Finger>? FingerUp;

    /// <summary>The fingers on the screen, in the order they went down (a lifting finger until its FingerUp has run).</summary>
    public static IReadOnlyList<Finger> Fingers => Active;

    /// <summary>Answers whether a screen point is over a UI element that takes pointer input.</summary>
    public static Func<Vector2, bool>? UiHitTest { get; set; }

    public static float DensityScale => ReferenceDpi / Screen.Dpi;

    public static IInputSource? Source { get; set; }

    /// <summary>
    /// When set, every frame's poll (pointers, keys, hover and wheel, exactly as the source gave them) is
    /// appended to it before the notifications run, whichever source is installed. <see cref="InputPlayback"/>
    /// feeds it back. The engine's reset clears it.
    /// </summary>
    public static InputRecording? Recording { get; set; }

    /// <summary>The hovering mouse, when no finger is down: UI highlights follow it. Not a finger.</summary>
    public static Vector2? HoverPosition { get; private set; }

    /// <summary>
    /// How far the mouse wheel turned this frame, in notches (see <see cref="IInputSource.TryGetScroll"/>);
    /// zero when it did not. A source's non-finite value reads as zero.
    /// </summary>
    public static Vector2 ScrollDelta { get; private set; }

    /// <summary>
    /// Where the wheel points: the first finger down (the mouse with its button held), else the hovering
    /// mouse; null when neither.
    /// </summary>
    public static Vector2? ScrollPosition => Active.Count > 0 ? Active[0].ScreenPosition : HoverPosition;

    public static bool IsOverUI(Vector2 screenPosition) => UiHitTest != null && UiHitTest(screenPosition);

    /// <summary>Fills <paramref name="results"/> with active fingers, optionally leaving out those that started over the UI.</summary>
    public static void GetFingers(List<Finger> results, bool ignoreStartedOverUI = false)
    {
        results.Clear();
        foreach (var f in Active)
            if (!ignoreStartedOverUI || !f.StartedOverUI) results.Add(f);
    }

    /// <summary>Fingers on the screen that are not over the UI right now.</summary>
    public static int CountFingersNotOverUI()
    {
        int n = 0;
        foreach (var f in Active)
            if (!f.IsOverUI) n++;
        return n;
    }

    internal static void Reset()
    {
        Active.Clear();
        Spare.Clear();
        Released.Clear();
        FingerDown = null;
        FingerUpdate = null;
        FingerUp = null;
        UiHitTest = null;
        Source = null;
        Recording = null;
        HoverPosition = null;
        ScrollDelta = Vector2.Zero;
        Keyboard.Reset();
    }

    /// <summary>Reads the source and raises this frame's finger notifications.</summary>
    internal static void Update()
    {
        RecycleReleased();
        Pointers.Clear();
        Keys.Clear();
        Source?.Poll(Pointers, Keys);
        Keyboard.Update(Keys);
        HoverPosition = Source != null && Source.TryGetHover(out var hover) ? hover : null;
        var scroll = Source != null && Source.TryGetScroll(out var wheel) && wheel != Vector2.Zero ? wheel : Vector2.Zero;
        Recording?.Capture(Pointers, Keys, HoverPosition, scroll);
        ScrollDelta = float.IsFinite(scroll.X) && float.IsFinite(scroll.Y) ? scroll : Vector2.Zero;

        foreach (var f in Active)
        {
            f.LastScreenPosition = f.ScreenPosition;
            f.Down = false;
        }
        foreach (var p in Pointers) Apply(p);
        ReleaseMissing();

        foreach (var f in Active)
            if (f.Down) Raise(FingerDown, f);
        foreach (var f in Active)
            if (!f.Down && !f.Up) Raise(FingerUpdate, f);
        RaiseReleased();
    }

    // Each lifting finger leaves the list right after its own notification, so when two lift in
    // the same frame the second still sees itself as the last one.
    private static void RaiseReleased()
    {
        int i = 0;
        while (i < Active.Count)
        {
            var f = Active[i];
            if (!f.Up)
            {
                i++;
                continue;
            }
            Raise(FingerUp, f);
            f.IsActive = false;
            // A handler may have reset the engine, which empties the list.
            if (i < Active.Count && ReferenceEquals(Active[i], f)) Active.RemoveAt(i);
        }
    }

    private static void Apply(PointerState p)
    {
        var finger = FindActive(p.Id);
        if (finger == null)
        {
            if (!p.Pressed) return;
            finger = Rent();
            finger.Id = p.Id;
            finger.ScreenPosition = p.Position;
            finger.StartScreenPosition = p.Position;
            finger.LastScreenPosition = p.Position;
            finger.StartTime = Time.RealTimeSinceStartup;
            finger.StartedOverUI = IsOverUI(p.Position);
            finger.IsActive = true;
            finger.Down = true;
            finger.Up = false;
            Active.Add(finger);
            return;
        }
        if (finger.Up) return;
        finger.ScreenPosition = p.Position;
        if (!p.Pressed) Release(finger);
    }

    private static void ReleaseMissing()
    {
        for (int i = Active.Count - 1; i >= 0; i--)
        {
            var f = Active[i];
            if (!f.Up && !ContainsPointer(f.Id)) Release(f);
        }
    }

    private static bool ContainsPointer(int id)
    {
        foreach (var p in Pointers)
            if (p.Id == id) return true;
        return false;
    }

    private static void Release(Finger f)
    {
        f.Up = true;
        Released.Add(f);
    }

    private static void RecycleReleased()
    {
        foreach (var f in Released)
        {
            f.Up = false;
            Spare.Add(f);
        }
        Released.Clear();
    }

    private static Finger? FindActive(int id)
    {
        foreach (var f in Active)
            if (f.Id == id) return f;
        return null;
    }

    private static Finger Rent()
    {
        if (Spare.Count == 0) return new Finger();
        var f = Spare[^1];
        Spare.RemoveAt(Spare.Count - 1);
        return f;
    }

    private static void Raise(Action<Finger>? handler, Finger f)
    {
        if (handler == null) return;
        try
        {
            handler(f);
        }
        catch (Exception e)
        {
            Log.Exception(e, "finger notification");
        }
    }
}
