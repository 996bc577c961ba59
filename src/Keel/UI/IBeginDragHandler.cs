namespace Keel.UI;

/// <summary>Told when a pointer that went down here has moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
