namespace Keel.UI;

/// <summary>Told when a pointer goes down on this object (or a child without its own handler).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
