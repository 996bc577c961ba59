using Keel.Rendering;

/// <summary>The yellow test panel.</summary>
public class Panel1 : T1.DebugPanel
{
    public override Color BgColor() => new(1f, 235f / 255f, 4f / 255f, 1f);
}
