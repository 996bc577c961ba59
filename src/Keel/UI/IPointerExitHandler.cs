namespace Keel.UI;

/// <summary>Told when a pointer leaves this object and its children (or is released).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
