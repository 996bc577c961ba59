namespace Keel.UI;

/// <summary>Takes the mouse wheel (<see cref="PointerEventData.ScrollDelta"/>) over its object or any child of it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
