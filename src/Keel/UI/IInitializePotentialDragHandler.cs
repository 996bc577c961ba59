namespace Keel.UI;

/// <summary>Told when a pointer goes down on this object, which would receive a drag if one starts.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
