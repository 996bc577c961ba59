using Keel.Rendering;

/// <summary>The magenta test panel.</summary>
public class Panel3 : T1.DebugPanel
{
    public override Color BgColor() => new(1f, 0f, 1f, 1f);
}
