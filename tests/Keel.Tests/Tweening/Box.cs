namespace Keel.Tests.Tweening;

/// <summary>A value to tween that counts how often it was written.</summary>
internal sealed class Box
{
    private float _value;

    public Box(float value = 0f) => _value = value;

    public int Writes { get; private set; }

    public float Value
    {
        get => _value;
        set
        {
            _value = value;
            Writes++;
        }
    }
}
