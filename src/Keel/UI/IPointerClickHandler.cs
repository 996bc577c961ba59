namespace Keel.UI;

/// <summary>Told when a pointer goes down and up on this object without dragging something else.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
