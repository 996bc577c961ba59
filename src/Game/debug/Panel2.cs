using Keel.Rendering;

/// <summary>The cyan test panel.</summary>
public class Panel2 : T1.DebugPanel
{
    public override Color BgColor() => new(0f, 1f, 1f, 1f);
}
